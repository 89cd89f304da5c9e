/*
 * Builds one static screen that puts card art, category labels, special-hand banners and sample
 * widgets side by side. Build adds a stretched root to the given canvas, lays the felt down first,
 * then passes the root to one helper for each group and returns it. The helpers share no state and
 * hand nothing back; each hangs its nodes under the root and places them by an anchor plus an
 * offset, where positive y is up. Card, label and banner images are looked up through
 * BundleManager, so the screen also exercises those lookups.
 */
using System.Numerics;
using Quorvin.Mb;
using Quorvin.Ui;
using Quorvin.View;

namespace Quorvin.View;

/// <summary>
/// A screen that shows the art and the widgets together: a fan of all 52 cards and the back, the nine category
/// labels and the special-hand banners, a player header, a toast and the confirmation dialog.
/// </summary>
public static class Showcase
{
    public static Node Build(Node canvas)
    {
        var screen = canvas.AddChild("Showcase");
        screen.Stretch();
        var felt = screen.AddComponent<Panel>();
        felt.Color = Color.Hex(0x17784AFF);
        felt.GradientBottom = Color.Hex(0x073A22FF);
        // Has to stay ahead of the other children: later siblings are drawn over it, and a
        // stretched picture added last would cover them.
        var feltPicture = Ui.Ui.Picture(screen, "Felt", "ui/felt-0", 1920, 1080);
        feltPicture.Node.Stretch();

        Fan(screen);
        Labels(screen);
        Specials(screen);

        var header = EHeader.Create(screen);
        header.Node.Anchored(0, 1).At(24, -24);
        // The name needs glyphs with stacked Vietnamese diacritics, and the eight-digit balance
        // shows how the header copes with a long number.
        header.Load(new Player
        {
            DisplayName = "Nguyễn Thị Ánh Dương",
            Zen = 12_345_678,
            Lv = 7,
            Exp = 180,
        });

        Toast(screen, "Chào mừng bạn đến với Mậu Binh! Chúc may mắn ♠♥♦♣");
        Confirm(screen, "Xác nhận", "Bạn có chắc muốn rời bàn chơi không?\nVán đang chơi sẽ bị xử thua.");
        return screen;
    }

    private static void Fan(Node screen)
    {
        var fan = Ui.Ui.Node(screen, "Fan", 10, 10);
        fan.Anchored(0.5f, 0).At(20, -50);
        for (var i = 0; i < 52; i++)
        {
            // Walks the deck suit by suit: i = 0 gives Value 0, Type 0; i = 13 gives Value 0, Type
            // 1; i = 51 gives Value 12, Type 3.
            var card = new Card { Value = i % 13, Type = i / 13 };
            var holder = Ui.Ui.Node(fan, card.CId, 10, 10);
            // Spreads the cards evenly from 66 degrees at i = 0 to -66 at i = 51, about 2.6
            // degrees apart. The 51f keeps the division in floating point and makes the last card
            // land exactly on the end angle.
            holder.Rotation = 66f - 132f * i / 51f;
            var pic = Ui.Ui.Picture(holder, "Face", BundleManager.CardSprite(card) ?? "cards/" + card.CId, 120, 168);
            // With its pivot at the bottom centre and 300 units above the holder, the card swings
            // on an arc of that radius when the holder turns. Rotating the picture itself would
            // only spin it in place.
            pic.Node.Pivot = new Vector2(0.5f, 0);
            pic.Node.Position = new Vector2(0, 300);
        }
        var back = Ui.Ui.Picture(screen, "Back", "cards/back", 150, 210);
        back.Node.Anchored(0.5f, 0).At(20, 120);
        back.Node.Rotation = -8;
    }

    private static void Labels(Node screen)
    {
        var grid = Ui.Ui.Node(screen, "Labels", 420, 840);
        // Nine labels of 86 with eight gaps of 6 take 822 of the 840 height, so a tenth would run
        // past the column.
        grid.Anchored(1, 1).At(-24, -24);
        var layout = grid.AddComponent<VerticalLayout>();
        layout.Spacing = 6;
        foreach (var (category, hand) in new[]
                 {
                     (MbPartType.MAU, 0), (MbPartType.ZACH, 0), (MbPartType.THU, 0), (MbPartType.SAM, 2),
                     (MbPartType.SANH, 0), (MbPartType.THUNG, 0), (MbPartType.CULU, 1), (MbPartType.TQ, 0),
                     (MbPartType.TPS, 0),
                 })
        {
            // The sprite depends on both the category and the hand number; only SAM (2) and CULU
            // (1) are shown with a hand other than 0.
            var p = Ui.Ui.Picture(grid, category.ToString(), BundleManager.MbTypeOfPart(category, hand), 400, 86);
            p.PreserveAspect = true;
        }
    }

    private static void Specials(Node screen)
    {
        var column = Ui.Ui.Node(screen, "Specials", 500, 860);
        // Eight banners of 106 with no spacing fill 848 of the 860 height.
        column.Anchored(0, 1).At(10, -176);
        var layout = column.AddComponent<VerticalLayout>();
        layout.Spacing = 0;
        foreach (var t in new[] { MbSpecialType.RONG_CUON, MbSpecialType.SANH_RONG, MbSpecialType.DONG_MAU_1,
                     MbSpecialType.DONG_MAU_2, MbSpecialType.LUC_PHE_BON, MbSpecialType.BA_THUNG, MbSpecialType.BA_SANH,
                     MbSpecialType.BON_SAM })
        {
            var p = Ui.Ui.Picture(column, t.ToString(), BundleManager.MbSpecialTypeText(t), 500, 106);
            p.PreserveAspect = true;
        }
    }

    private static void Toast(Node screen, string text)
    {
        // A corner radius of 38 is half the height of 76, which rounds the ends into a pill.
        var toast = Ui.Ui.Panel(screen, "Toast", 900, 76, Color.Hex(0x101626EE), 38);
        toast.BorderColor = Color.Hex(0xF2B13480);
        toast.BorderWidth = 2;
        toast.Node.Anchored(0.5f, 1).At(20, -184);
        var label = Ui.Ui.Label(toast.Node, "Text", text, 30, Theme.TextColor, HAlign.Center, 860, 76);
        label.Node.Stretch();
    }

    private static void Confirm(Node screen, string title, string message)
    {
        var dialog = Ui.Ui.Panel(screen, "Confirm", 760, 380, Theme.Surface, 26);
        dialog.GradientBottom = Color.Hex(0x121A30F2);
        dialog.BorderColor = Theme.Border;
        dialog.BorderWidth = 2;
        dialog.Node.Anchored(0.5f, 0.5f).At(20, 70);
        var t = Ui.Ui.Label(dialog.Node, "Title", title, Theme.FontTitle, Theme.Accent, HAlign.Center, 700, 70);
        t.Bold = true;
        t.Node.Anchored(0.5f, 1).At(0, -18);
        var m = Ui.Ui.Label(dialog.Node, "Message", message, 30, Theme.TextColor, HAlign.Center, 680, 140);
        // Wrapping handles lines wider than 680; the sample message also carries its own line
        // break.
        m.Wrap = true;
        m.Node.At(0, 20);
        // Buttons 260 wide, centred 150 to either side of the middle, leave a gap of 40 between
        // them.
        Ui.Ui.Button(dialog.Node, "Ok", "Đồng ý", 260, 80, ButtonStyle.Primary).Node.Anchored(0.5f, 0).At(-150, 28);
        Ui.Ui.Button(dialog.Node, "Cancel", "Hủy", 260, 80, ButtonStyle.Neutral).Node.Anchored(0.5f, 0).At(150, 28);
    }
}
