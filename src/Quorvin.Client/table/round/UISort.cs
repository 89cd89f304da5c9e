/*
 * Draws a thirteen-card hand in fixed slots and lets the player reorder it; the hand holds the
 * order and the slots are only repainted from it. Build wires the controls, Initialize loads a
 * deal, and taps, drags and auto-arrange all end in Swap, which changes the hand first, then
 * repaints two slots and calls Info to refresh labels, marks and foul sign. Update runs the clock
 * from the table's end time, hides the board at zero and cleans up drags once OnReleased has set
 * its flag. StateMark is the mark beside each hand, switched by Info and PartType.
 */
using System.Numerics;
using Quorvin.Mb;
using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>
/// The arranging board: thirteen slots "0".."12" (hand 0 = 0..4, hand 1 = 5..9, hand 2 = 10..12). Cards are
/// exchanged by dragging one onto another or by tapping two; after every exchange the hands are relabelled, a hand
/// weaker than the one after it is marked, and the foul indicator follows the rules engine. A countdown shows the
/// seconds left of the arranging window.
/// </summary>
public sealed class UISort : MBehaviour
{
    /// <summary>
    /// The steps leave gaps of 142 - 126 = 16 across and 196 - 176 = 20 down. The selection frame
    /// sticks out 6 on each side and the coach's hint frame 7, so frames on neighbouring slots do
    /// not overlap; keep that room when changing a size.
    /// </summary>
    public const float SlotW = 126, SlotH = 176, SlotDx = 142, RowDy = 196;

    /// <summary>The client's board (of the current scope), once created.</summary>
    public static UISort? Instance => ClientScope.Current.Board;

    /// <summary>
    /// Null when the board stands alone: swaps then stay in its own hand, the two submit buttons do
    /// nothing and Update leaves the countdown untouched.
    /// </summary>
    public IRoundTable? Parent { get; set; }
    /// <summary>
    /// Indexed by slot number, which is also the card's position in the hand; Redraw, Swap and the
    /// coach's hint frames rely on that order.
    /// </summary>
    public List<ECard> Cards { get; } = new();
    public List<Text> Lables { get; } = new();
    public List<StateMark> States { get; } = new();
    public Text lblTime { get; private set; } = null!;
    public Node failure { get; private set; } = null!;
    public Button btnSpecialSubmit { get; private set; } = null!;
    public Button btnSubmit { get; private set; } = null!;
    public Button btnAuto { get; private set; } = null!;
    public Node dragCanvas { get; private set; } = null!;
    /// <summary>The cards drawn: the table's hand, or the board's own when it stands alone.</summary>
    public List<Card> _cards => Hand.Cards;
    /// <summary>
    /// Resolved at each read, so the board follows the table if its hand object is replaced.
    /// </summary>
    public MbHand Hand => Parent?.Hand ?? _ownHand;
    /// <summary>
    /// Set when the countdown starts shaking and cleared only by StopShake, so it also serves as
    /// the flag that keeps the shake from starting again within a deal.
    /// </summary>
    public Tween? shark { get; private set; }
    /// <summary>
    /// The card chosen by the first tap, null while no exchange is pending.
    /// </summary>
    public DragItem? item1 { get; private set; }

    private readonly MbHand _ownHand = new();
    /// <summary>
    /// Resting position of the countdown frame, taken while no shake is running so that StopShake
    /// can put the frame back exactly.
    /// </summary>
    private Vector2 _frameOrigin;
    private bool _released;
    private InputRouter? _input;

    /// <summary>Builds the board (hidden) under <paramref name="parent"/>.</summary>
    public static UISort Build(Node parent, IRoundTable? table)
    {
        var root = Widgets.Node(parent, "UISort", 1240, 800);
        var bg = root.AddComponent<Panel>();
        bg.Color = Color.Hex(0x0B2A1FFF);
        bg.CornerRadius = 28;
        bg.BorderColor = Color.Hex(0xF2B13499);
        bg.BorderWidth = 3;
        bg.ShadowColor = Theme.Shadow;
        bg.ShadowBlur = 30;
        var b = root.AddComponent<UISort>();
        b.Parent = table;

        var title = Widgets.Label(root, "Title", "Xếp bài", 40, Theme.Accent, HAlign.Left, 400, 56);
        title.Bold = true;
        title.Node.Anchored(0, 1).At(40, -22);

        var slots = Widgets.Node(root, "Slots", 5 * SlotDx, 3 * RowDy);
        slots.At(-140, 20);
        for (var i = 0; i < 13; i++)
        {
            var hand = i < 5 ? 0 : i < 10 ? 1 : 2;
            var j = hand == 2 ? i - 10 : i - hand * 5;
            var count = hand == 2 ? 3 : 5;
            // Offsets are centred on the middle slot and the middle hand. Slot 5 is hand 1, j 0 of
            // 5, so x = (0 - 2) * 142 = -284 and y = 0; slot 11 is hand 2, j 1 of 3, so x = 0 and
            // y = 196. The node's name is the slot number, and SlotOf and the drag handler parse
            // it back, so it must stay a plain integer.
            var slot = Widgets.Node(slots, i.ToString(), SlotW, SlotH, (j - (count - 1) / 2f) * SlotDx, (hand - 1) * RowDy);
            var cell = slot.AddComponent<DragCell>();
            var img = Widgets.Picture(slot, "Image", RoundArt.CardBack, SlotW, SlotH);
            var item = img.Node.AddComponent<DragItem>();
            var tap = img.Node.AddComponent<Button>();
            tap.HoverTint = Color.White;
            tap.PressedTint = Color.Hex(0xDDDDDDFF);
            var mark = Widgets.Panel(slot, "Mark", SlotW + 12, SlotH + 12, Color.Hex(0xF2B13433), 12, shadow: false);
            mark.BorderColor = Theme.Accent;
            mark.BorderWidth = 5;
            // The frame is larger than the card and lies over it, so it must let the pointer
            // through or the card could not be tapped again.
            mark.Node.ReceivesPointer = false;
            mark.Node.SetActive(false);
            var ecard = slot.AddComponent<ECard>();
            b.Cards.Add(ecard);
            // Each pass of the loop declares its own item, so the handler keeps the card of its
            // own slot.
            tap.OnClick += () => b.SelectCard(item);
            item.DragStarted += _ => b.BeginDrag();
            cell.Exchanged += (s, t) => b.Swap(int.Parse(s.Node.Name), int.Parse(t.Node.Name));
        }

        var side = Widgets.Node(root, "Hands", 300, 3 * RowDy);
        side.At(440, 20);
        for (var h = 0; h < 3; h++)
        {
            var row = Widgets.Node(side, h.ToString(), 300, 120, 0, (h - 1) * RowDy);
            var lbl = Widgets.Label(row, "Lable", "", 34, Color.White, HAlign.Left, 230, 56);
            lbl.Bold = true;
            lbl.Outline = true;
            lbl.Node.At(30, 0);
            var state = StateMark.Build(row, "State");
            state.Node.At(-118, 0);
            b.Lables.Add(lbl);
            b.States.Add(state);
        }

        var frame = Widgets.Panel(root, "Countdown", 150, 84, Color.Hex(0x00000080), 42, shadow: false);
        frame.BorderColor = Theme.Accent;
        frame.Node.Anchored(1, 1).At(-36, -24);
        var clock = Widgets.Picture(frame.Node, "Icon", RoundArt.Clock, 56, 56);
        clock.Node.At(-38, 0);
        b.lblTime = Widgets.Label(frame.Node, "lblTime", "60", 40, Theme.Accent, HAlign.Center, 80, 60);
        b.lblTime.Bold = true;
        b.lblTime.Node.At(30, 0);

        var fail = Widgets.Picture(root, "failure", RoundArt.Fouled, 250, 104);
        fail.PreserveAspect = true;
        fail.Node.Anchored(1, 1).At(-220, -14);
        fail.Node.ReceivesPointer = false;
        fail.Node.SetActive(false);
        b.failure = fail.Node;

        var buttons = Widgets.Node(root, "Buttons", 1160, 96);
        buttons.Anchored(0.5f, 0).At(0, 26);
        b.btnAuto = Widgets.Button(buttons, "btnAuto", "Xếp tự động", 300, 90, ButtonStyle.Neutral);
        b.btnAuto.Node.At(-330, 0);
        b.btnSpecialSubmit = Widgets.Button(buttons, "btnSpecialSubmit", "Tới trắng", 280, 90, ButtonStyle.Danger);
        b.btnSpecialSubmit.Node.At(0, 0);
        b.btnSubmit = Widgets.Button(buttons, "btnSubmit", "Xếp xong", 300, 90, ButtonStyle.Accent);
        b.btnSubmit.Node.At(330, 0);
        // Parent is read at click time, so a table assigned after Build is still the one that gets
        // the call.
        b.btnSubmit.OnClick += () => b.Parent?.Submit();
        b.btnSpecialSubmit.OnClick += () => b.Parent?.SubmitSpecial();
        b.btnAuto.OnClick += b.AutoArrange;

        // Must come after both loops: the coach walks Lables and Cards once, here, to add its text
        // lines and hint frames, and entries added later would get none.
        CoachPanel.Build(root, b);

        b.dragCanvas = Widgets.Node(root, "DragCanvas", 10, 10);
        b.dragCanvas.Stretch();
        b.dragCanvas.ReceivesPointer = false;
        // Done in a second pass because the drag layer does not exist yet while the slots are
        // being built.
        foreach (var c in b.Cards) c.Node.Find("Image")!.GetComponent<DragItem>()!.DragLayer = b.dragCanvas;
        ClientScope.Current.Board = b;
        root.SetActive(false);
        return b;
    }

    public Node CountdownFrame => lblTime.Node.Parent!;

    protected override void Awake()
    {
        base.Awake();
        ClientScope.Current.Board = this;
    }

    /// <summary>Loads a deal's cards (the list itself is kept), relabels, and shows the declare button in area 2 only.</summary>
    public void Initialize(MbGame? game)
    {
        if (game is null) return;
        // When the deal already shares the hand's own list there is nothing to copy, so loading is
        // skipped.
        if (!ReferenceEquals(game.Cards, Hand.Cards)) Hand.Load(game.Cards);
        Redraw();
        btnSpecialSubmit.Node.SetActive(Parent?.Room.Config.Area == 2);
        // Clears a shake left from the previous deal; without this the new deal's last ten seconds
        // would pass without one.
        StopShake();
    }

    public void Reset() { }

    /// <summary>Draws every slot from the hand and relabels (after a deal, or when the server put the order back).</summary>
    public void Redraw()
    {
        // Slots beyond the end of the hand are given null, so a short or empty hand leaves no
        // cards of the last deal on show.
        for (var i = 0; i < Cards.Count; i++) Cards[i].Init(i < _cards.Count ? _cards[i] : null, i);
        Info();
    }

    public void Show() => Node.SetActive(true);

    public void Hide() => Node.SetActive(false);

    public bool Shown => Node.ActiveSelf;

    private void StopShake()
    {
        if (shark is null) return;
        shark.Kill();
        shark = null;
        CountdownFrame.Position = _frameOrigin;
    }

    /// <summary>Relabels the hands, sets the order marks and the foul indicator.</summary>
    public void Info()
    {
        for (var h = 0; h < 3; h++)
            Lables[h].Value = MbUtils.TypeOfPartText(MbUtils.TypeOfPart(MbUtils.CardsInPart(new List<Card>(_cards), h), h));
        // Hand 2 has no hand after it to be compared with, so its mark is always reset to in
        // order; only hands 0 and 1 can be marked weaker.
        for (var h = 2; h >= 0; h--) States[h].Set(weaker: false);
        PartType(0);
        PartType(1);
        failure.SetActive(MbUtils.Failure(new List<Card>(_cards)));
    }

    /// <summary>
    /// Hands the helper a copy of the list, so nothing done to that list can disturb the order on
    /// the board.
    /// </summary>
    private List<Card> Part(int part) => MbUtils.CardsInPart(new List<Card>(_cards), part);

    /// <summary>Marks hand <paramref name="part"/> when it is weaker than hand <paramref name="part"/> + 1.</summary>
    public void PartType(int part)
    {
        // Expects part 0 or 1, since it also reads part + 1. The hand types decide first, and only
        // equal types go on to the comparison of values.
        States[part].Set(weaker: false);
        var a = MbUtils.TypeOfPart(Part(part), part);
        var b = MbUtils.TypeOfPart(Part(part + 1), part + 1);
        if (a < b)
        {
            States[part].Set(weaker: true);
            return;
        }
        if (a > b) return;
        // Two hands of this type are settled by a single value for each; equal values leave the
        // mark off.
        if (a == MbPartType.SANH)
        {
            if (MbUtils.ValueOfSanh(Part(part)) < MbUtils.ValueOfSanh(Part(part + 1))) States[part].Set(weaker: true);
            return;
        }
        // Other equal types are compared value by value, and the first difference decides. With 9,
        // 7 against 9, 8 the first step ties and the second marks the hand, as 7 < 8; if all five
        // steps tie, it stays unmarked.
        for (var i = 0; i <= 4; i++)
        {
            var x = MbUtils.HightestValue(Part(part), i);
            var y = MbUtils.HightestValue(Part(part + 1), i);
            if (x == y) continue;
            if (x < y) States[part].Set(weaker: true);
            return;
        }
    }

    /// <summary>Exchanges two positions (through the table, which tells the server), redraws both slots and relabels.</summary>
    public void Swap(int source, int target)
    {
        // The exchange comes before the repaint, and both slots are then drawn from whatever the
        // hand holds after the call, not from the order that was asked for.
        if (Parent is { } table) table.Swap(source, target);
        else Hand.Exchange(source, target);
        if (source < 0 || target < 0 || source >= _cards.Count || target >= _cards.Count) return;
        Cards[source].Init(_cards[source], source);
        Cards[target].Init(_cards[target], target);
        Info();
    }

    /// <summary>
    /// Valid only while the card image sits under its slot, because the number comes from the
    /// parent node's name.
    /// </summary>
    private static int SlotOf(DragItem item) => int.Parse(item.Node.Parent!.Name);

    private static void SetMark(DragItem item, bool shown) => item.Node.Parent?.Find("Mark")?.SetActive(shown);

    /// <summary>Tap to exchange: the first tap chooses a card, the second exchanges it with the one tapped.</summary>
    public void SelectCard(DragItem item)
    {
        if (item1 is null)
        {
            item1 = item;
            item.Selected = !item.Selected;
            SetMark(item, item.Selected);
            return;
        }
        var first = item1;
        // Tapping the chosen card again only cancels the choice; no exchange is made or sent.
        if (!ReferenceEquals(first, item)) Swap(SlotOf(first), SlotOf(item));
        first.Selected = false;
        SetMark(first, false);
        item1 = null;
    }

    /// <summary>A drag cancels a tap selection.</summary>
    public void BeginDrag()
    {
        if (item1 is null) return;
        item1.Selected = false;
        SetMark(item1, false);
        item1 = null;
    }

    /// <summary>The swaps that turn the board into <paramref name="target"/> (same cards, new order), in order.</summary>
    public static List<(int Source, int Target)> SwapsTo(IList<Card> current, IReadOnlyList<Card> target)
    {
        // Works on a copy, settling positions from left to right; position p is never touched
        // again once passed. From A B C to C A B it gives (0, 2), making C B A, then (1, 2),
        // making C A B. The pairs are valid only when played in this order, and thirteen matching
        // cards need at most twelve.
        var work = current.ToList();
        var swaps = new List<(int, int)>();
        for (var p = 0; p < work.Count && p < target.Count; p++)
        {
            if (Same(work[p], target[p])) continue;
            for (var q = p + 1; q < work.Count; q++)
            {
                if (!Same(work[q], target[p])) continue;
                (work[p], work[q]) = (work[q], work[p]);
                swaps.Add((p, q));
                break;
            }
        }
        return swaps;
    }

    private static bool Same(Card a, Card b) => a.Type == b.Type && a.Value == b.Value;

    /// <summary>Plays the solver's best arrangement as ordinary swaps (each one sent like a player's own).</summary>
    public void AutoArrange()
    {
        if (_cards.Count != 13) return;
        // Drops a pending tap first, since the card in that slot may change and the next tap would
        // exchange it unexpectedly.
        BeginDrag();
        MbArrangement best;
        // If the solver rejects the cards, the error is logged and the board keeps its present
        // order.
        try { best = MbSolver.Arrange(_cards); }
        catch (ArgumentException e)
        {
            Logged.Log("Auto-arrange: " + e.Message, LogLevel.Error);
            return;
        }
        // SwapsTo returns the whole list before the first Swap runs, so changing the hand inside
        // the loop does not affect the plan.
        foreach (var (s, t) in SwapsTo(_cards, best.Cards)) Swap(s, t);
    }

    protected override void OnEnable()
    {
        // The router is remembered so that OnDisable unsubscribes from the same one it subscribed
        // to here.
        _input = Host?.Input;
        if (_input is not null) _input.PointerReleased += OnReleased;
        // The label is still null if the board is enabled before Build creates it, and a running
        // shake would give a displaced position, so both cases are skipped.
        if (lblTime is not null && shark is null) _frameOrigin = CountdownFrame.Position;
    }

    protected override void OnDisable()
    {
        if (_input is not null) _input.PointerReleased -= OnReleased;
        _input = null;
        BeginDrag();
    }

    private void OnReleased(PointerButton b)
    {
        // Only raises a flag; the drag cleanup waits for the next Update.
        if (b is PointerButton.Left or PointerButton.Right) _released = true;
    }

    /// <summary>Seconds left of the arranging window (fractional, may be negative).</summary>
    public double Remaining => Parent is { } p ? (p.EndAt - DeviceNow).TotalSeconds : 0;

    public override void Update(float dt)
    {
        base.Update(dt);
        // Remaining is 0 without a table, so going past this point would hide a board that stands
        // alone.
        if (Parent is null || lblTime is null) return;
        var remaining = Remaining;
        // Rounds down and stops at zero: 9.7 seconds left shows 9, and -0.3 shows 0.
        lblTime.Value = ((int)Math.Floor(Math.Max(remaining, 0))).ToString();
        if (remaining <= 10 && shark is null)
        {
            _frameOrigin = CountdownFrame.Position;
            shark = CountdownFrame.TweenShake(25, 30, 10, 90, false, true);
        }
        if (remaining <= 0)
        {
            // Running out of time only hides the board; nothing is submitted from here.
            Hide();
            return;
        }
        // One node on the canvas with no release is a drag still under way and is left alone. A
        // release, or a second node, resets the cards and empties the canvas.
        if (dragCanvas.ChildCount >= 2 || _released)
        {
            _released = false;
            foreach (var c in Cards) c.Node.Find("Image")?.GetComponent<DragItem>()?.ResetDrag();
            dragCanvas.DestroyChildren();
        }
    }
}

/// <summary>The order mark of a hand on the board: a tick when in order, a red arrow when weaker than the next hand.</summary>
public sealed class StateMark : Component
{
    /// <summary>
    /// The order matters: Set takes entry 0 for a weaker hand and entry 1 for one in order.
    /// </summary>
    public static readonly (string Glyph, Color Color)[] stateIcons =
    [
        ("↓", Color.Hex(0xE5484DFF)),
        ("✓", Color.Hex(0x3DD68CFF)),
    ];

    public Panel Disc { get; private set; } = null!;
    public Text Glyph { get; private set; } = null!;
    public bool IsWeaker { get; private set; }

    public static StateMark Build(Node parent, string name)
    {
        var disc = Widgets.Panel(parent, name, 64, 64, Color.Hex(0x00000099), 32, shadow: false);
        var glyph = Widgets.Label(disc.Node, "Glyph", "", 40, Color.White, HAlign.Center, 64, 64);
        glyph.Bold = true;
        var m = disc.Node.AddComponent<StateMark>();
        m.Disc = disc;
        m.Glyph = glyph;
        // Runs after Disc and Glyph are assigned because Set writes to both; a new mark therefore
        // starts as in order.
        m.Set(false);
        return m;
    }

    public void Set(bool weaker)
    {
        IsWeaker = weaker;
        var (g, c) = stateIcons[weaker ? 0 : 1];
        Glyph.Value = g;
        Glyph.Color = c;
        Disc.BorderColor = c;
        Disc.BorderWidth = 3;
    }
}
