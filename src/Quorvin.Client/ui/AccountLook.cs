using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>
/// The look of the client's titled dialogs (account screens, pickers, the capture preview, the room forms, the report
/// and information screens): a gold-rimmed card with a title ribbon and a round close button.
/// </summary>
internal static class AccountLook
{
    public static Node Card(Node root, string name, float w, float h, string title)
    {
        var card = Ui.Ui.Panel(root, name, w, h, Color.Hex(0x18203BFF), 34);
        card.GradientBottom = Color.Hex(0x0C1124FF);
        card.BorderColor = Color.Hex(0xF2B134B0);
        card.BorderWidth = 3;
        card.ShadowBlur = 40;
        var ribbon = Ui.Ui.Panel(card.Node, "Ribbon", Math.Min(560, w - 120), 84, Theme.Accent, 42);
        ribbon.Node.Anchored(0.5f, 1).At(0, 42);
        var t = Ui.Ui.Label(ribbon.Node, "lblHead", title, 38, Theme.TextDark, HAlign.Center, Math.Min(540, w - 140), 84);
        t.Bold = true;
        t.BestFit = true;
        return card.Node;
    }

    public static Text Title(Node card) => card.Find("Ribbon/lblHead")!.GetComponent<Text>()!;

    public static Button CloseButton(Node card)
    {
        var b = Ui.Ui.Button(card, "btnClose", "✕", 76, 76, ButtonStyle.Danger, 34);
        b.Node.Anchored(1, 1).At(26, 26);
        return b;
    }

    public static Text Caption(Node card, string name, string text, float y)
    {
        var l = Ui.Ui.Label(card, name, text, 30, Theme.Accent, HAlign.Left, 820, 44);
        l.Bold = true;
        l.Node.At(0, y);
        return l;
    }
}
