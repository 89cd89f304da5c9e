using Quorvin.Mb;
using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>What the end-of-deal table needs of the table screen (none in the replay).</summary>
public interface IFinishTable
{
    Room Room { get; }
    string? MyName { get; }
    bool IsMember();

    /// <summary>Leaves the table and opens the last deal of <paramref name="userName"/>.</summary>
    void LeaveToLastDeal(string userName);

    /// <summary>Opens the last deal of <paramref name="userName"/> over the table (between deals); closing it returns here.</summary>
    void ViewLastDeal(string userName);
}

/// <summary>One row of the end-of-deal table (with the score column).</summary>
public class FinishRow : Component
{
    public List<Picture> Cards { get; } = new();
    public Text lblName { get; set; } = null!;
    public Text lblCoin { get; set; } = null!;
    public Text lblSpecial { get; set; } = null!;
    public Text? lblScore { get; set; }
    public Node iconChicken { get; set; } = null!;
    public virtual string winColor => "#e74910";
    public virtual string loseColor => "#9a6329";

    protected static string Tag(string color, string text) => string.Format("<color={0}>{1}</color>", color, text);

    protected void Fill(MbGame game, long coin, long bonusChick, string c)
    {
        for (var i = 0; i < Cards.Count; i++)
        {
            var card = i < game.Cards.Count ? game.Cards[i] : null;
            Cards[i].Sprite = card is null ? RoundArt.CardBack : RoundArt.Face(card);
            Cards[i].Node.SetActive(card is not null);
        }
        lblName.Value = Tag(c, game.Details?.DisplayName ?? game.UserName ?? "");
        lblCoin.Value = Tag(c, Utils.CString(coin));
        iconChicken.SetActive(bonusChick > 0);
    }

    public void Init(MbGame game, long coin, int score, long bonusChick)
    {
        var c = coin < 0 ? loseColor : winColor;
        Fill(game, coin, bonusChick, c);
        if (lblScore is not null) lblScore.Value = Tag(c, score.ToString());
        lblSpecial.Node.SetActive(game.MauBinh != MbSpecialType.NONE);
        if (game.MauBinh != MbSpecialType.NONE) lblSpecial.Value = Tag(c, MbUtils.SpecialText(game.MauBinh));
    }
}

/// <summary>A row without the score column.</summary>
public sealed class FinishRowNoneScore : FinishRow
{
    public override string winColor => "#E73C00FF";
    public override string loseColor => "#8C5118FF";

    public void Init(MbGame game, long coin, long bonusChick)
    {
        Fill(game, coin, bonusChick, coin < 0 ? loseColor : winColor);
        lblSpecial.Node.SetActive(game.MauBinh != MbSpecialType.NONE);
        if (game.MauBinh != MbSpecialType.NONE) lblSpecial.Value = MbUtils.SpecialText(game.MauBinh);
    }
}

/// <summary>
/// The end-of-deal table: one row per player with the final hand, the coins won or lost, the special hand, the
/// score (score tables only) and the chicken-pot icon; a replay button and a share button.
/// </summary>
public sealed class UIFinishGame : MBehaviour
{
    public const string ReplayQuestion = "Bạn sẽ thoát bàn khi trận đấu đang diễn ra!";
    public const string ShareText = "Tính năng đang được hoàn thiện!";
    public const string SharedText = "Đã sao chép liên kết xem lại ván";
    // Cards overlap a little so the thirteen fit large enough to read: each shows its corner index.
    private const float RowH = 104, CardW = 66, CardH = 92, CardStep = 50, GroupGap = 16, CardsX = 240;
    private static readonly Color Ink = Color.Hex(0x3B2A18FF);

    /// <summary>Seconds the table stays up between deals before it closes itself.</summary>
    public const double AutoCloseSeconds = 8;
    public const string CloseLabel = "Đóng";

    public IFinishTable? Parent { get; set; }
    /// <summary>When the table closes itself (null: it stays until closed).</summary>
    public DateTime? CloseAt { get; private set; }
    public Button btnClose { get; private set; } = null!;
    private readonly CaptureBorrow _capture = new();
    public Node content { get; private set; } = null!;
    public Node header { get; private set; } = null!;
    public Node headerNoneScore { get; private set; } = null!;
    public Action? OnClose { get; set; }
    public MbBattle? _battle { get; private set; }

    /// <summary>Whose hindsight the table shows: the local player at the table; the replay sets its viewer.</summary>
    public Func<string?> ViewerName { get; set; }

    public UIFinishGame() => ViewerName = () => Parent?.MyName;

    public HindsightBlock? Hindsight { get; private set; }

    public IReadOnlyList<FinishRow> Rows => content.Children.Select(c => c.GetComponent<FinishRow>()!).Where(r => r is not null).ToList();

    public static UIFinishGame Build(Node parent, IFinishTable? table)
    {
        var root = Widgets.Node(parent, "UIFinishGame", 10, 10);
        root.Stretch();
        var back = Widgets.Fill(root, "_blank", Theme.Backdrop);
        var backBtn = back.Node.AddComponent<Button>();
        backBtn.HoverTint = Color.White;
        backBtn.PressedTint = Color.White;
        // A light sheet: the rows' win and loss colours are warm tones meant for a pale ground.
        var panel = Widgets.Panel(root, "Panel", 1500, 800, Color.Hex(0xF6EBD2FF), 30);
        panel.BorderColor = Theme.AccentDark;
        panel.BorderWidth = 5;
        var title = Widgets.Label(panel.Node, "Title", "Kết quả ván đấu", 46, Color.Hex(0x7A2E0EFF), HAlign.Center, 800, 70);
        title.Bold = true;
        title.Node.Anchored(0.5f, 1).At(0, -20);
        var f = root.AddComponent<UIFinishGame>();
        f.Parent = table;
        f.header = Header(panel.Node, "header", true);
        f.headerNoneScore = Header(panel.Node, "headerNoneScore", false);
        f.content = Widgets.Node(panel.Node, "content", 1420, 4 * RowH);
        f.content.Anchored(0.5f, 1).At(0, -160);
        var buttons = Widgets.Node(panel.Node, "Buttons", 1400, 96);
        buttons.Anchored(0.5f, 0).At(0, 24);
        var view = Widgets.Button(buttons, "btnViewBattle", "Xem lại ván", 300, 88, ButtonStyle.Primary);
        view.Node.At(-340, 0);
        view.OnClick += f.ViewBattle;
        var share = Widgets.Button(buttons, "btnShare", "Chia sẻ", 260, 88, ButtonStyle.Neutral);
        share.OnClick += f.Share;
        var close = Widgets.Button(buttons, "btnClose", CloseLabel, 260, 88, ButtonStyle.Accent);
        close.Node.At(340, 0);
        f.btnClose = close;
        close.OnClick += f.Hide;
        backBtn.OnClick += f.Hide;
        f.Hindsight = HindsightBlock.Build(panel.Node, f);
        root.SetActive(false);
        return f;
    }

    private static Node Header(Node parent, string name, bool score)
    {
        var h = Widgets.Node(parent, name, 1420, 50);
        h.Anchored(0.5f, 1).At(0, -100);
        void Col(string text, float x, float w)
        {
            var t = Widgets.Label(h, text, text, 28, Color.Hex(0x6B5A44FF), HAlign.Left, w, 50);
            t.Node.Anchored(0, 0.5f).At(x, 0);
        }
        Col("Người chơi", 10, 260);
        Col("Bài", CardsX + 30, 300);
        Col("Xu", score ? 1010 : 1080, 180);
        if (score) Col("Điểm", 1200, 120);
        Col("Mậu binh", score ? 1290 : 1250, 160);
        return h;
    }

    private FinishRow AddRow(bool score)
    {
        var i = content.ChildCount;
        var n = Widgets.Node(content, "Row" + i, 1420, RowH - 8);
        n.Anchored(0.5f, 1).At(0, -i * RowH);
        var bg = n.AddComponent<Panel>();
        bg.Color = Color.Hex(i % 2 == 0 ? 0xE9D9B6FFu : 0xF1E4C6FFu);
        bg.CornerRadius = 14;
        FinishRow row = score ? n.AddComponent<FinishRow>() : n.AddComponent<FinishRowNoneScore>();
        row.lblName = Widgets.Label(n, "lblName", "", 30, Ink, HAlign.Left, CardsX - 20, 60);
        row.lblName.Bold = true;
        row.lblName.BestFit = true;
        row.lblName.Node.Anchored(0, 0.5f).At(10, 0);
        for (var c = 0; c < 13; c++)
        {
            var pic = Widgets.Picture(n, "Card" + c, RoundArt.CardBack, CardW, CardH);
            var group = c < 5 ? 0 : c < 10 ? 1 : 2;
            pic.Node.Anchored(0, 0.5f).At(CardsX + c * CardStep + group * GroupGap, 0);
            row.Cards.Add(pic);
        }
        row.iconChicken = Widgets.Picture(n, "iconChicken", RoundArt.Chicken, 56, 56).Node;
        row.iconChicken.Anchored(0, 0.5f).At(CardsX + 12 * CardStep + 2 * GroupGap + CardW + 6, 0);
        row.lblCoin = Widgets.Label(n, "lblCoin", "", 32, Ink, HAlign.Left, 180, 60);
        row.lblCoin.Bold = true;
        row.lblCoin.BestFit = true;
        row.lblCoin.Node.Anchored(0, 0.5f).At(score ? 1010 : 1080, 0);
        if (score)
        {
            row.lblScore = Widgets.Label(n, "lblScore", "", 32, Ink, HAlign.Left, 100, 60);
            row.lblScore.Node.Anchored(0, 0.5f).At(1200, 0);
        }
        row.lblSpecial = Widgets.Label(n, "lblSpecial", "", 26, Ink, HAlign.Left, 170, 60);
        row.lblSpecial.BestFit = true;
        row.lblSpecial.Node.Anchored(0, 0.5f).At(score ? 1290 : 1250, 0);
        return row;
    }

    /// <summary>Fills the table from a settlement.</summary>
    public void Load(MbBattle battle)
    {
        _battle = battle;
        content.DestroyChildren();
        var points = Parent?.Room.Config.CalPoint == true;
        if (Parent is not null)
        {
            header.SetActive(points);
            headerNoneScore.SetActive(!header.ActiveSelf);
        }
        else
        {
            header.SetActive(false);
            headerNoneScore.SetActive(true);
        }
        foreach (var (user, game) in battle.AfterPlay)
        {
            battle.GameResults.TryGetValue(user, out var r);
            var coin = r?.TotalCoin ?? 0;
            var chick = r?.BonusChickCoin ?? 0;
            if (Parent is { } p && points)
            {
                var cost = p.Room.Config.Cost;
                var score = r is not null && cost != 0 ? r.Score(cost) : 0;
                AddRow(true).Init(game, coin, score, chick);
            }
            else ((FinishRowNoneScore)AddRow(false)).Init(game, coin, chick);
        }
    }

    public bool Shown => Node.ActiveSelf;

    /// <summary>Shows the table; with <paramref name="autoClose"/> it closes itself after <see cref="AutoCloseSeconds"/>.</summary>
    public void Show(bool autoClose = false)
    {
        Node.SetActive(true);
        Node.SetAsLastSibling();
        // The capture button stays within reach above the table.
        _capture.Borrow(Node);
        CloseAt = autoClose ? DeviceNow.AddSeconds(AutoCloseSeconds) : null;
        ShowCloseCountdown();
    }

    public override void Update(float dt)
    {
        base.Update(dt);
        if (CloseAt is not { } at || !Node.ActiveSelf) return;
        if (DeviceNow >= at) Hide();
        else ShowCloseCountdown();
    }

    private void ShowCloseCountdown()
    {
        if (btnClose.Node.Find("Label")?.GetComponent<Text>() is not { } label) return;
        label.Value = CloseAt is { } at
            ? string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} ({1})", CloseLabel, (int)Math.Ceiling(Math.Max(0, (at - DeviceNow).TotalSeconds)))
            : CloseLabel;
    }

    /// <summary>Closes the table; the close action runs once.</summary>
    public void Hide()
    {
        var wasShown = Node.ActiveSelf;
        CloseAt = null;
        ShowCloseCountdown();
        _capture.Return();
        Node.SetActive(false);
        if (!wasShown) return;
        var a = OnClose;
        OnClose = null;
        a?.Invoke();
    }

    /// <summary>
    /// Watches the deal again: between deals the replay opens over the table and returns to it; while a round runs
    /// it would mean leaving the table, so the player is asked first.
    /// </summary>
    public void ViewBattle()
    {
        if (Parent is { } table && table.Room.State == 0)
        {
            var user = table.IsMember() ? table.MyName : table.Room.Owner;
            Hide();
            table.ViewLastDeal(user ?? "");
            return;
        }
        ViewManager.Instance.Confirm(ReplayQuestion, ok =>
        {
            if (!ok || Parent is not { } p) return;
            var user = p.IsMember() ? p.MyName : p.Room.Owner;
            p.LeaveToLastDeal(user ?? "");
        }, true, true);
    }

    /// <summary>Copies the link to this deal's replay (the player's last deal) and says so; without a link or a clipboard, the old notice.</summary>
    public void Share()
    {
        var user = Parent is { } table ? (table.IsMember() ? table.MyName : table.Room.Owner) : ViewerName();
        var link = ReplayLink.ForLastDeal(user);
        var copied = link is not null && Platform.Clipboard.SetText(link);
        MessageServices.Toast(copied ? SharedText : ShareText);
    }
}
