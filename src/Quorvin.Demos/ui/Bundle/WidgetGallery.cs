/*
 * Lays out sample widgets on one screen, with states such as hover and press set by hand so that
 * they show without any input. Build creates a stretched root under the canvas and adds the groups
 * from top to bottom, most of them placed from the shared left margin col. Some steps depend on
 * order: the user field is focused after the other inputs exist, its caret is placed after its
 * text is set, and the list is scrolled after Init has given it rows.
 */
using System.Numerics;
using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>
/// Every kind of widget in its interesting states, to check a renderer by eye: buttons (normal, hovered-looking,
/// pressed-looking, disabled), toggles, a focused input with its caret, a password input, a drop-down, a clipped
/// list, fills and a transformed group whose rotation, scale and opacity pass down to its children.
/// </summary>
public static class WidgetGallery
{
    public static Node Build(Node canvas)
    {
        var screen = canvas.AddChild("Widgets");
        screen.Stretch();
        var bg = screen.AddComponent<Panel>();
        bg.Color = Color.Hex(0x1B2440FF);
        bg.GradientBottom = Color.Hex(0x0C1226FF);

        var title = Ui.Ui.Label(screen, "Title", "Bộ điều khiển — kiểm tra hiển thị", Theme.FontTitle, Theme.Accent, HAlign.Left, 1200, 70);
        title.Bold = true;
        title.Node.Anchored(0, 1).At(60, -30);

        var col = 60f;
        var buttons = new[] { ("Normal", ButtonStyle.Primary), ("Hover", ButtonStyle.Accent), ("Pressed", ButtonStyle.Neutral), ("Disabled", ButtonStyle.Danger) };
        for (var i = 0; i < buttons.Length; i++)
        {
            // The name selects the caption, the tint and the disabled flag below, so renaming an
            // entry sends it to the default branches: the last caption and a white tint.
            var (name, style) = buttons[i];
            var b = Ui.Ui.Button(screen, name, name switch { "Normal" => "Chơi ngay", "Hover" => "Nạp Xu", "Pressed" => "Bạn bè", _ => "Rời bàn" }, 300, 84, style);
            // Steps of 330 put the buttons at x = 60, 390, 720 and 1050, leaving 30 between
            // buttons 300 wide.
            b.Node.Anchored(0, 1).At(col + i * 330, -140);
            var panel = b.Node.GetComponent<Panel>()!;
            // Copies the button's own tint for the state onto its panel, because no pointer is
            // there to cause it. The lookup relies on Button putting a Panel on its own node.
            panel.StateTint = name switch { "Hover" => b.HoverTint, "Pressed" => b.PressedTint, "Disabled" => b.DisabledTint, _ => Color.White };
            if (name == "Disabled") b.Interactable = false;
        }

        Ui.Ui.Toggle(screen, "SoundOn", "Âm thanh: bật", 420, 64, isOn: true).Node.Anchored(0, 1).At(col, -270);
        Ui.Ui.Toggle(screen, "InviteOff", "Nhận lời mời: tắt", 420, 64, isOn: false).Node.Anchored(0, 1).At(col + 460, -270);

        var user = Ui.Ui.Input(screen, "User", "Tên đăng nhập");
        user.Node.Anchored(0, 1).At(col, -370);
        user.Text = "Trần Quốc Tuấn";
        var pass = Ui.Ui.Input(screen, "Pass", "Mật khẩu", contentType: ContentType.Password);
        pass.Node.Anchored(0, 1).At(col, -480);
        pass.Text = "bimat123";
        var empty = Ui.Ui.Input(screen, "Empty", "Nhập mã quà tặng…");
        empty.Node.Anchored(0, 1).At(col, -590);
        // Focused last, so the caret shows in it.
        user.Focus();
        // Puts the caret after the last character; it is read from Text, so the text must already
        // be set.
        user.CaretPosition = user.Text.Length;

        var drop = Ui.Ui.Dropdown(screen, "Area", ["Khu bình dân", "Khu trung lưu", "Khu đại gia"]);
        drop.Node.Anchored(0, 1).At(col + 700, -370);

        var list = Ui.Ui.ScrollList(screen, "Rooms", 520, 420, 76);
        list.Node.Anchored(1, 1).At(-60, -140);
        list.Node.GetComponent<Panel>()!.Color = Color.Hex(0x00000055);
        // Clips the rows to the list's box; without it the half-scrolled first row would stick out
        // above the edge.
        list.Node.Ensure<Mask>();
        list.Init(40, (l, i) =>
        {
            // The factory builds only the look of a row. The text is written outside it, on every
            // callback, so a row that is handed out again still shows the right index.
            var row = l.NewRow("room", () =>
            {
                var r = new Node("Row") { Size = new Vector2(500, 76) };
                var p = r.AddComponent<Panel>();
                p.Color = Theme.SurfaceAlt;
                p.CornerRadius = 12;
                var t = Ui.Ui.Label(r, "Text", "", 28, Theme.TextColor, HAlign.Left, 460, 76);
                t.Node.Stretch(20, 20, 0, 0);
                return r;
            });
            // The child name must match the one given in the factory. For i = 3 the row reads
            // table 04, a price of 4000 with group separators, and 4/4; for i = 4 the last part
            // starts over at 1/4.
            row.Find("Text")!.GetComponent<Text>()!.Value = $"Bàn {i + 1:00}  <color=#F2B134>{(i + 1) * 1000:N0} Xu</color>  {i % 4 + 1}/4";
            return row;
        });
        // Half of the 76 row height, so the top row is cut through the middle and the clipping can
        // be seen.
        list.Offset = 38;

        var fills = Ui.Ui.Node(screen, "Fills", 560, 200);
        fills.Anchored(1, 0).At(-60, 60);
        for (var i = 0; i < 3; i++)
        {
            // A radius of 80 on a 160 square makes a circle, and the 140 fill inside leaves a rim
            // of 10.
            var track = Ui.Ui.Panel(fills, "Track" + i, 160, 160, Color.Hex(0x00000066), 80, shadow: false);
            track.Node.Anchored(0, 0.5f).At(i * 190, 0);
            var f = Ui.Ui.Picture(track.Node, "Fill", EHeader.WhiteSprite, 140, 140);
            f.Color = i == 0 ? Theme.Primary : i == 1 ? Theme.Accent : Theme.Danger;
            // Gives three cases: a radial quarter, a radial 0.7 and a vertical 0.7.
            f.FillMethod = i == 2 ? FillMethod.Vertical : FillMethod.Radial360;
            f.FillAmount = i == 0 ? 0.25f : 0.7f;
        }

        var group = Ui.Ui.Node(screen, "Transformed", 420, 260);
        group.Anchored(0, 0).At(col + 520, 80);
        group.Rotation = 12;
        group.Scale = new Vector2(1.1f, 1.1f);
        group.Opacity = 0.75f;
        var gp = group.AddComponent<Panel>();
        gp.Color = Theme.Surface;
        gp.CornerRadius = 30;
        gp.BorderColor = Theme.Accent;
        gp.BorderWidth = 3;
        var card = Ui.Ui.Picture(group, "Card", "cards/normal_12_3", 120, 168);
        card.Node.At(-110, 0);
        // Adds to the group's rotation of 12, so the card ends up at -8 on screen; the group's
        // scale draws it at 132 by 184.8.
        card.Node.Rotation = -20;
        Ui.Ui.Label(group, "Text", "<color=#F2B134>Xoay</color> · phóng · mờ", 30, Theme.TextColor, HAlign.Center, 260, 60).Node.At(70, 0);
        return screen;
    }
}
