using System.Globalization;
using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>Checks and helpers the coin panels share.</summary>
public static class BankRules
{
    public const string TxtInRound = "Bạn không thể thực hiện thao tác này trong ván chơi!";

    /// <summary>
    /// True when the local player sits at a table whose round is running: balance-changing operations wait until
    /// the round is over.
    /// </summary>
    public static bool InRound()
    {
        if (!ViewManager.HasInstance) return false;
        var views = ViewManager.Instance;
        var table = views.Get<MbController>(Quorvin.Views.Mb);
        // A table screen kept in the cache after leaving still holds its last room: only an open one counts.
        return table is not null && views.Stack.Contains(table) && table.Room.State > 0 && table.IsMember();
    }

    /// <summary>The whole number typed in an amount field; null when the field is empty or holds no number.</summary>
    public static long? Amount(string? text)
    {
        var t = text?.Trim();
        if (string.IsNullOrEmpty(t)) return null;
        return long.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : null;
    }

    /// <summary>The player's VIP score (no player: no rank).</summary>
    public static VIPScore Vip => VipConst.Score(AppState.Player);
}

/// <summary>A coin panel: session access, the overlay and toasts for the controllers of this folder.</summary>
public abstract class BankPanel : MBehaviour
{
    protected static ViewManager Views => ViewManager.Instance;
    protected static IViewSession Session => ViewManager.HasInstance ? Views.Session : NoSession.Instance;
    protected static Player? Me => AppState.Player;

    protected static void Send(int code, object? data) => Session.Send(code, data);
    protected static void Loading(bool on) { if (ViewManager.HasInstance) Views.Loadding(on); }
    protected static void Toast(string text) => MessageServices.Toast(text);
}

/// <summary>Builders for the coin screens' forms.</summary>
internal static class BankLook
{
    public static readonly Color Gold = Color.Hex(0xF2B134FF);

    public static Text Title(Node parent, string text, float y)
    {
        var t = Widgets.Label(parent, "Title", text, Theme.FontTitle, Theme.Accent, HAlign.Center, 1100, 70);
        t.Bold = true;
        t.Outline = true;
        t.Node.Anchored(0.5f, 1).At(0, y);
        return t;
    }

    public static Text Caption(Node parent, string name, string text, float x, float y, float w = 360, HAlign align = HAlign.Right)
    {
        var t = Widgets.Label(parent, name, text, Theme.FontBody, Theme.TextMuted, align, w, 70);
        t.Node.At(x, y);
        return t;
    }

    public static InputField Field(Node parent, string name, string caption, string placeholder, float y,
        ContentType type = ContentType.Standard, int limit = 40)
    {
        Caption(parent, name + "Caption", caption, -400, y);
        var f = Widgets.Input(parent, name, placeholder, 560, 76, type, limit);
        f.Node.At(110, y);
        return f;
    }

    public static Text Value(Node parent, string name, string caption, float y)
    {
        Caption(parent, name + "Caption", caption, -400, y);
        var t = Widgets.Label(parent, name, "", Theme.FontBody, Theme.TextColor, HAlign.Left, 560, 70);
        t.Bold = true;
        t.Node.At(110, y);
        return t;
    }

    public static Button Button(Node parent, string name, string label, float x, float y, ButtonStyle style = ButtonStyle.Primary, float w = 300)
    {
        var b = Widgets.Button(parent, name, label, w, 84, style);
        b.Node.At(x, y);
        return b;
    }

    public static Node Part(Node parent, string name, float w, float h)
    {
        var n = Widgets.Node(parent, name, w, h);
        return n;
    }

    /// <summary>A pop-up screen: backdrop, a framed body and a close button; returns the body.</summary>
    public static Node Dialog(Node root, string title, float w = 1400, float h = 820)
    {
        root.Stretch();
        Widgets.Backdrop(root);
        var body = Widgets.Panel(root, "Body", w, h, Theme.Surface, 30);
        body.BorderColor = Color.Hex(0xF2B13466);
        body.BorderWidth = 2;
        // Swallows taps inside the body so only the backdrop closes the dialog.
        body.Node.AddComponent<Button>().HoverTint = Color.White;
        Title(body.Node, title, -30);
        return body.Node;
    }
}
