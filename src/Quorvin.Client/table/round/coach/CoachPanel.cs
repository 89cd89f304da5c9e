using Quorvin.Mb;
using Quorvin.Mb.Coach;
using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>
/// The coach on the arranging board: the strength meter (expected chi of the arrangement on the board against random
/// opponents, and how far it is from the best split) and the hint button, which lights up the two cards of the
/// exchange that gains most without playing it. It reads the board's arrangement each frame and revalues it the
/// frame it changes; shown only when the player's setting and the table allow it.
/// </summary>
public sealed class CoachPanel : Component
{
    public const float Width = 560, Height = 82;
    public static readonly Color HintColor = Color.Hex(0x38D9F5FF);
    public static readonly Color Good = Color.Hex(0x3DD68CFF);

    /// <summary>Whether the player wants the coach (the settings dialog's toggle).</summary>
    public static bool Wanted() => CoachSettings.CoachOption;

    public UISort Board { get; private set; } = null!;
    public Node Body { get; private set; } = null!;
    public Text LblValue { get; private set; } = null!;
    public Text LblGap { get; private set; } = null!;
    public Panel BarFill { get; private set; } = null!;
    public Button BtnHint { get; private set; } = null!;
    public List<Node> HintMarks { get; } = new();
    /// <summary>Beside each hand label: that hand's expected chi and chance to win at its position.</summary>
    public List<Text> HandLines { get; } = new();

    /// <summary>The reading shown, null before the first one.</summary>
    public MeterReading? Reading { get; private set; }

    /// <summary>The exchange lit up by the hint, null when none is shown.</summary>
    public Exchange? Hint { get; private set; }

    private readonly StrengthMeter _meter = new();
    private readonly int[] _seen = new int[13];
    private bool _hasSeen;
    private float _barWidth;

    private static int _warmed;

    /// <summary>Builds the coach strip at the top of <paramref name="board"/> and a hint frame on each of its slots.</summary>
    public static CoachPanel Build(Node root, UISort board)
    {
        // The solver's win tables are built on first use; build them off the frame long before the first deal lands.
        if (Interlocked.Exchange(ref _warmed, 1) == 0)
            _ = Task.Run(() => (MbSolver.HandOdds(0, MbEval.Strength5(0, 4, 8, 12, 17)), MbSolver.HandOdds(2, MbEval.Strength3(0, 4, 8))));
        var node = Widgets.Node(root, "Coach", Width, Height);
        node.Anchored(0.5f, 1).At(-130, -8);
        var c = node.AddComponent<CoachPanel>();
        c.Board = board;
        var body = Widgets.Panel(node, "Body", Width, Height, Color.Hex(0x00000066), 20, shadow: false);
        body.BorderColor = Color.Hex(0xF2B13466);
        c.Body = body.Node;

        var caption = Widgets.Label(body.Node, "Caption", CoachTexts.Strength, Theme.FontSmall, Theme.TextMuted, HAlign.Left, 120, 36);
        caption.Node.Anchored(0, 1).At(16, -4);
        c.LblValue = Widgets.Label(body.Node, "lblValue", "", 30, Theme.Accent, HAlign.Left, 170, 40);
        c.LblValue.Bold = true;
        c.LblValue.Node.Anchored(0, 1).At(124, -2);
        c._barWidth = 110;
        var bar = Widgets.Panel(body.Node, "Bar", c._barWidth, 12, Color.Hex(0xFFFFFF22), 6, shadow: false);
        bar.BorderWidth = 0;
        bar.Node.Anchored(0, 1).At(290, -16);
        c.BarFill = Widgets.Panel(bar.Node, "Fill", 0, 12, Theme.Accent, 6, shadow: false);
        c.BarFill.BorderWidth = 0;
        c.BarFill.Node.Anchored(0, 0.5f).At(0, 0);
        c.LblGap = Widgets.Label(body.Node, "lblGap", "", Theme.FontSmall, Theme.TextColor, HAlign.Left, 390, 34);
        c.LblGap.BestFit = true;
        c.LblGap.Node.Anchored(0, 0).At(16, 4);
        c.BtnHint = Widgets.Button(body.Node, "btnHint", CoachTexts.HintButton, 140, 64, ButtonStyle.Primary, 28);
        c.BtnHint.Node.Anchored(1, 0.5f).At(-10, 0);
        c.BtnHint.OnClick += c.ShowHint;

        foreach (var label in board.Lables)
        {
            var line = Widgets.Label(label.Node.Parent!, "CoachLine", "", 22, Theme.TextMuted, HAlign.Left, 270, 30);
            line.Node.At(50, -40);
            line.Node.ReceivesPointer = false;
            c.HandLines.Add(line);
        }
        foreach (var slot in board.Cards)
        {
            var mark = Widgets.Panel(slot.Node, "Hint", UISort.SlotW + 14, UISort.SlotH + 14, Color.Hex(0x38D9F522), 12, shadow: false);
            mark.BorderColor = HintColor;
            mark.BorderWidth = 6;
            mark.Node.ReceivesPointer = false;
            mark.Node.SetActive(false);
            c.HintMarks.Add(mark.Node);
        }
        return c;
    }

    /// <summary>The coach is shown: the player wants it and the table offers it.</summary>
    public bool Offered => Wanted() && (Board.Parent?.Room.Config.CoachOffered() ?? true);

    public override void Update(float dt)
    {
        base.Update(dt);
        var on = Offered;
        if (Body.ActiveSelf != on)
        {
            Body.SetActive(on);
            foreach (var line in HandLines) line.Node.SetActive(on);
            if (!on) ClearHint();
        }
        if (on) Refresh();
    }

    /// <summary>Revalues the board when its arrangement changed since the last reading.</summary>
    public void Refresh()
    {
        var cards = Board.Hand.Cards;
        if (cards.Count != 13 || (_hasSeen && Same(cards))) return;
        foreach (var card in cards)
            if (card is null || !card.IsValid) return;
        for (int i = 0; i < 13; i++) _seen[i] = cards[i].Index;
        _hasSeen = true;
        ClearHint();
        try { Reading = _meter.Read(cards); }
        catch (ArgumentException e)
        {
            Logged.Log("Coach: " + e.Message, LogLevel.Error);
            Reading = null;
            return;
        }
        Show(Reading.Value);
        ShowHands(cards, Reading.Value.Fouled);
    }

    private void ShowHands(List<Card> cards, bool fouled)
    {
        int[] strengths =
        [
            MbEval.Strength5(cards[0].Index, cards[1].Index, cards[2].Index, cards[3].Index, cards[4].Index),
            MbEval.Strength5(cards[5].Index, cards[6].Index, cards[7].Index, cards[8].Index, cards[9].Index),
            MbEval.Strength3(cards[10].Index, cards[11].Index, cards[12].Index),
        ];
        for (int h = 0; h < HandLines.Count && h < 3; h++)
        {
            if (fouled)
            {
                HandLines[h].Value = "";
                continue;
            }
            var (ev, win, _) = MbSolver.HandOdds(h, strengths[h]);
            HandLines[h].Value = string.Format(CoachTexts.HandLine, CoachTexts.Chi(ev), Math.Round(win * 100));
        }
    }

    private bool Same(List<Card> cards)
    {
        for (int i = 0; i < 13; i++)
            if (cards[i] is not { } c || c.Index != _seen[i]) return false;
        return true;
    }

    private void Show(MeterReading r)
    {
        LblValue.Value = CoachTexts.Chi(r.Current) + " chi";
        LblValue.Color = r.Fouled ? Theme.Danger : Theme.Accent;
        if (r.Fouled) LblGap.Value = string.Format(CoachTexts.Fouled, MbChi.Foul);
        else if (r.Gap < 0.005) LblGap.Value = CoachTexts.AtBest;
        else LblGap.Value = string.Format(CoachTexts.BehindBest, CoachTexts.Amount(r.Gap));
        if (r.Special != MbSpecialType.NONE)
            LblGap.Value = string.Format(CoachTexts.SpecialHeld, MbUtils.SpecialText(r.Special), CoachTexts.Chi((long)MbChi.Special(r.Special)));
        LblGap.Color = r.Fouled ? Theme.Danger : r.Gap < 0.005 ? Good : Theme.TextColor;
        // The bar fills up to the best split, from a floor no split goes under.
        const double floor = -MbChi.Foul - 4;
        var share = r.Best > floor ? Math.Clamp((r.Current - floor) / (r.Best - floor), 0, 1) : 1;
        BarFill.Node.Size = new System.Numerics.Vector2((float)(share * _barWidth), 12);
        BarFill.Color = r.Fouled ? Theme.Danger : r.Gap < 0.005 ? Good : Theme.Accent;
    }

    /// <summary>The hint button: lights up the two cards of the best single exchange and tells what it adds.</summary>
    public void ShowHint()
    {
        Refresh();
        ClearHint();
        var cards = Board.Hand.Cards;
        if (cards.Count != 13) return;
        Exchange? best;
        try { best = ExchangeHint.Best(cards); }
        catch (ArgumentException e)
        {
            Logged.Log("Coach hint: " + e.Message, LogLevel.Error);
            return;
        }
        if (best is not { } ex)
        {
            LblGap.Value = CoachTexts.HintNone;
            LblGap.Color = Good;
            return;
        }
        Hint = ex;
        HintMarks[ex.First].SetActive(true);
        HintMarks[ex.Second].SetActive(true);
        LblGap.Value = string.Format(CoachTexts.HintFound, CoachTexts.Amount(ex.Gain));
        LblGap.Color = HintColor;
    }

    private void ClearHint()
    {
        if (Hint is null) return;
        Hint = null;
        foreach (var m in HintMarks) m.SetActive(false);
    }
}
