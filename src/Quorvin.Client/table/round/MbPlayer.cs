using System.Numerics;
using Quorvin.Mb;
using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>
/// The round side of one seat: the member's thirteen cards as three hands, the deal's marks (arranging or arranged,
/// fouled, special hand, gave up) and the result texts, driven step by step through <see cref="BattleHandle"/>.
/// </summary>
public sealed class MbPlayer : Component, ISeatCards
{
    public int Idx { get; set; }
    public IRoundTable? Parent { get; set; }
    /// <summary>The avatar beside the seat, when the table mounted one.</summary>
    public ISeatLook? Look { get; set; }

    public List<MbCard> Cards { get; } = new();
    public List<MbPart> Parts { get; } = new();
    public Node PartsNode { get; private set; } = null!;
    public Picture ImgSorting { get; private set; } = null!;
    public Picture ImgFailure { get; private set; } = null!;
    public Picture ImgSpecial { get; private set; } = null!;
    public Picture ImgGiveUp { get; private set; } = null!;
    public ETextResult objWin { get; private set; } = null!;
    public ETextResult objLose { get; private set; } = null!;
    public ETextResult objPeace { get; private set; } = null!;
    public ETextResult objFailure { get; private set; } = null!;
    public ETextResult objAt { get; private set; } = null!;
    /// <summary>
    /// The seat's change at the current settlement step when it is not a hand's own (the foul penalty, the
    /// all-hands and special bonus, the aces, the chicken pot): beside the hands, clear of the marks over them.
    /// </summary>
    public Text StepMoney { get; private set; } = null!;

    public bool IsSort { get; private set; }
    public bool IsFailure { get; private set; }
    public MbBattle? _battle { get; private set; }
    public bool _isShowAllCard { get; private set; }
    public bool isSpecial { get; private set; }

    public Member? Member => Parent is { } p && Idx >= 0 && Idx < p.Room.Members.Count ? p.Room.Members[Idx] : null;
    public bool IsPlayer => Member is { UserName: { } u } && Parent?.MyName == u;
    public bool IsPlaying => Member is { UserName: { } u } && _battle is { } b && b.AfterPlay.ContainsKey(u);

    /// <summary>
    /// Builds the seat's cards and marks inside <paramref name="container"/> (centred on it). The amounts stand on
    /// the hands' right, or on their left when <paramref name="amountsLeft"/> (a seat left of the table's middle,
    /// whose right side the step banner covers).
    /// </summary>
    public static MbPlayer Build(Node container, int idx, IRoundTable? parent, float cardW = 84, float cardH = 118, bool amountsLeft = false)
    {
        var p = container.AddComponent<MbPlayer>();
        p.Idx = idx;
        p.Parent = parent;
        var dx = cardW * 0.52f;
        var dy = cardH * 0.42f;
        p.PartsNode = Widgets.Node(container, "Parts", 5 * dx + cardW, 3 * dy + cardH);
        var all = new MbCard[13];
        for (var h = 0; h < 3; h++)
        {
            var rowY = (1 - h) * -dy;
            var partNode = Widgets.Node(p.PartsNode, h.ToString(), 5 * dx + cardW, cardH, 0, rowY);
            var part = partNode.AddComponent<MbPart>();
            part.Parent = p;
            part.Index = h;
            var first = h * 5;
            var count = h == 2 ? 3 : 5;
            for (var j = 0; j < count; j++)
            {
                var c = MbCard.Create(partNode, (first + j).ToString(), cardW, cardH);
                c.Node.At((j - (count - 1) / 2f) * dx, 0);
                c.Index = first + j;
                part.Cards.Add(c);
                all[first + j] = c;
            }
            var badge = Widgets.Picture(partNode, "Type", null, cardW * 2.4f, cardW * 0.8f);
            badge.PreserveAspect = true;
            badge.Node.At(0, -cardH * 0.25f);
            badge.Node.ReceivesPointer = false;
            badge.Node.SetActive(false);
            part.TypeOfPart = badge;
            part.Money = AmountLabel(partNode, "Money", amountsLeft);
            p.Parts.Add(part);
        }
        p.Cards.AddRange(all);
        p.ImgSorting = Mark(container, "ImgSorting", RoundArt.More(3), cardW * 2.2f, cardW * 0.75f, 0, 2 * dy + cardH * 0.45f);
        p.ImgFailure = Mark(container, "ImgFailure", RoundArt.Fouled, cardW * 3, cardW * 1.3f, 0, 0);
        p.ImgSpecial = Mark(container, "ImgSpecial", null, cardW * 4.4f, cardW * 1.5f, 0, 0);
        p.ImgGiveUp = Mark(container, "ImgGiveUp", RoundArt.GaveUp, cardW * 2.4f, cardW * 0.8f, 0, 0);
        p.objWin = ETextResult.Build(container, "objWin", RoundArt.Win, cardW * 2.6f, cardW * 1.0f);
        p.objLose = ETextResult.Build(container, "objLose", RoundArt.Lose, cardW * 2.4f, cardW * 0.9f);
        p.objPeace = ETextResult.Build(container, "objPeace", RoundArt.Peace, cardW * 2.4f, cardW * 0.9f);
        p.objFailure = ETextResult.Build(container, "objFailure", RoundArt.More(6), cardW * 2.6f, cardW * 0.9f);
        p.objAt = ETextResult.Build(container, "objAt", RoundArt.More(10), cardW * 2.6f, cardW * 0.9f);
        p.StepMoney = AmountLabel(p.PartsNode, "StepMoney", amountsLeft);
        p.StepMoney.FontSize = 34;
        return p;
    }

    /// <summary>An amount just outside <paramref name="beside"/>, on its right or its left, vertically centred.</summary>
    private static Text AmountLabel(Node beside, string name, bool left)
    {
        var money = Widgets.Label(beside, name, "", 30, Color.White, left ? HAlign.Right : HAlign.Left, 220, 44);
        money.Bold = true;
        money.Outline = true;
        money.Node.Anchored(left ? 1 : 0, 0.5f);
        money.Node.Position = new Vector2(0, 0);
        money.Node.Anchor = new Vector2(left ? 0 : 1, 0.5f);
        money.Node.X = left ? -12 : 12;
        money.Node.ReceivesPointer = false;
        money.Node.SetActive(false);
        return money;
    }

    /// <summary>Hides every amount the seat shows (the hands' and the step's), so none lingers into the next step.</summary>
    public void HideAmounts()
    {
        StepMoney.Node.SetActive(false);
        foreach (var part in Parts) part.Money.Node.SetActive(false);
    }

    private void ShowStepAmount(long coin)
    {
        if (coin == 0) return;
        StepMoney.Node.SetAsLastSibling();
        CoinText.Pop(StepMoney, coin);
    }

    private static Picture Mark(Node parent, string name, string? sprite, float w, float h, float x, float y)
    {
        var pic = Widgets.Picture(parent, name, sprite, w, h);
        pic.PreserveAspect = true;
        pic.Node.At(x, y);
        pic.Node.ReceivesPointer = false;
        pic.Node.SetActive(false);
        return pic;
    }

    /// <summary>Hand 2, then hand 1, then hand 0 on top.</summary>
    public void BringToFront()
    {
        Parts[2].Node.SetAsLastSibling();
        Parts[1].Node.SetAsLastSibling();
        Parts[0].Node.SetAsLastSibling();
    }

    /// <summary>Clears the seat for a new deal.</summary>
    public void Init()
    {
        objAt.Hide();
        objWin.Hide();
        objLose.Hide();
        objPeace.Hide();
        objFailure.Hide();
        ImgFailure.Node.SetActive(false);
        ImgSpecial.Node.SetActive(false);
        ImgSorting.Node.SetActive(false);
        ImgGiveUp.Node.SetActive(false);
        BringToFront();
        foreach (var part in Parts) part.Initialize();
        StepMoney.Node.SetActive(false);
        Look?.Tappable(true);
        Look?.Playing(false);
        IsSort = false;
        _isShowAllCard = false;
        isSpecial = false;
        IsFailure = false;
    }

    /// <summary>After the seat was (re)loaded with its member: during a round, the cards face down and the badge.</summary>
    public void Load(Member? member)
    {
        if (member is null || Parent is not { Room.State: > 0 }) return;
        Look?.Playing(true);
        ShowBacks();
        Sorting(member.Extension().Done);
    }

    private void ShowBacks()
    {
        for (var i = 0; i < Cards.Count; i++)
        {
            Cards[i].Init(null, i, false, true);
            Cards[i].Show();
        }
    }

    /// <summary>Avatar to its playing look when the seat has a member.</summary>
    public void Play()
    {
        if (Member is not null) Look?.Playing(true);
    }

    /// <summary>Arranging (3) or arranged (4) badge; never on an empty seat or the local player's own.</summary>
    public void Sorting(bool done)
    {
        if (Member is null || IsPlayer)
        {
            ImgSorting.Node.SetActive(false);
            return;
        }
        IsSort = done;
        ImgSorting.Sprite = RoundArt.More(done ? 4 : 3);
        ImgSorting.Node.SetActive(true);
    }

    public void Out(bool value) => ImgGiveUp.Node.SetActive(value && Member is not null);

    /// <summary>The local player's foul mark (not while a special hand is shown).</summary>
    public void Failure(bool value)
    {
        if (!IsPlayer || isSpecial) return;
        IsFailure = value;
        ImgFailure.Node.SetActive(value);
        _isShowAllCard = value;
    }

    public void Special(MbSpecialType type)
    {
        isSpecial = true;
        _isShowAllCard = true;
        foreach (var c in Cards) c.Dim(true);
        SoundManager.MbSpecial(type);
        ImgSpecial.Sprite = BundleManager.MbSpecialTypeText(type);
        ImgSpecial.Node.SetActive(true);
    }

    private MbGame? Final => Member is { UserName: { } u } && _battle is { } b && b.AfterPlay.TryGetValue(u, out var g) ? g : null;
    private MbResult? Result => Member is { UserName: { } u } && _battle is { } b && b.GameResults.TryGetValue(u, out var r) ? r : null;

    private static List<Card> PartOf(MbGame game, int part) =>
        game.Cards.Count == 13 ? MbUtils.CardsInPart(new List<Card>(game.Cards), part) : new List<Card>();

    /// <summary>Hand <paramref name="part"/> shows the member's final cards face up.</summary>
    public void ShowPart(int part)
    {
        if (!IsPlaying || Final is not { } g) return;
        Parts[part].ShowAll(PartOf(g, part));
    }

    /// <summary>All three hands face up, once per settlement.</summary>
    public void ShowAllCard()
    {
        if (Final is not { } g) return;
        if (Parts.All(p => p.isShowAllCard)) return;
        _isShowAllCard = true;
        for (var h = 0; h < 3; h++) Parts[h].ShowAllCard(PartOf(g, h));
    }

    public void BeforeCompare(int part) { }

    /// <summary>Plays one settlement step on this seat.</summary>
    public void BattleHandle(MbBattle bt, int step)
    {
        // Each step shows its own amounts only.
        if (step is 1 or >= 5) HideAmounts();
        else StepMoney.Node.SetActive(false);
        switch (step)
        {
            case 0: Prepare(bt); break;
            case 1: Declarations(); break;
            case 2: Compare(0); break;
            case 3: Compare(1); break;
            case 4: Compare(2); break;
            case 5: AllHands(); break;
            case 6: Aces(); break;
            case 7: Pot(); break;
            case 8: FinalResult(); break;
        }
    }

    /// <summary>
    /// What the seat's steps before the final line do not hold: the chicken pot (his share less his payment) and
    /// anything the balance cap took off. With it the steps add up to the final line.
    /// </summary>
    public static long PotStep(MbResult r) =>
        r.TotalCoin - (r.CoinPart.Sum() + r.Bonus + r.BonusACard + r.BonusFailure);

    private void Pot()
    {
        if (!IsPlaying || Result is not { } r) return;
        ShowStepAmount(PotStep(r));
    }

    private void Prepare(MbBattle battle)
    {
        if (Member is null) return;
        ImgSorting.Node.SetActive(false);
        Look?.Blank(true);
        _battle = battle;
        if (!IsPlaying || Final is not { } g) return;
        var n = battle.AfterPlay.Count;
        var k = battle.AfterPlay.Values.Count(x => x.IsShowAllCard());
        if (k < n - 1) return;
        ShowAllCard();
        if (g.GiveUp) ImgGiveUp.Node.SetActive(true);
        else if (g.MauBinh != MbSpecialType.NONE && BundleManager.MbSpecialTypeText(g.MauBinh) is { } banner)
        {
            ImgSpecial.Sprite = banner;
            ImgSpecial.Node.SetActive(true);
        }
        else if (g.IsFailure) ImgFailure.Node.SetActive(true);
    }

    private void Declarations()
    {
        ImgSorting.Node.SetActive(false);
        if (!IsPlaying || Final is not { } g) return;
        var mine = IsPlayer;
        if (g.GiveUp && !mine) ImgGiveUp.Node.SetActive(true);
        if (g.MauBinh != MbSpecialType.NONE)
        {
            if (!mine) ShowAllCard();
            ImgSpecial.Sprite = BundleManager.MbSpecialTypeText(g.MauBinh);
            ImgSpecial.Node.SetActive(true);
        }
        if (g.IsFailure && !mine)
        {
            ShowAllCard();
            ImgFailure.Node.SetActive(true);
        }
        // The foul penalty: paid by the fouled seat, taken by the others.
        if (Result is { BonusFailure: not 0 } r) ShowStepAmount(r.BonusFailure);
    }

    private void Compare(int part)
    {
        if (!IsPlaying || _isShowAllCard || Final is not { } g || g.MauBinh != MbSpecialType.NONE) return;
        BringToFront();
        if (part > 0) Parts[part - 1].AfterPlay();
        var coin = Result is { } r && part < r.CoinPart.Count ? r.CoinPart[part] : 0;
        Parts[part].Compare(PartOf(g, part), coin);
    }

    private void FinishAll()
    {
        BringToFront();
        foreach (var p in Parts) p.AfterPlay();
    }

    private void AllHands()
    {
        if (Member is not { UserName: { } u } || _battle is not { } b || !b.AfterPlay.ContainsKey(u)) return;
        if (Result is not { Bonus: not 0 } r) return;
        FinishAll();
        objFailure.Picture.Enabled = b.AfterPlay[u].IsLose3Part;
        ShowStepAmount(r.Bonus);
        if (b.AnSapLang == u)
        {
            objFailure.Picture.Enabled = true;
            objFailure.Picture.Sprite = RoundArt.More(11);
        }
        else objFailure.Picture.Sprite = RoundArt.More(b.ThuaSapLang == u ? 7 : 6);
        objFailure.Load(r.Bonus, MbBattleTextType.PEACE);
    }

    private void Aces()
    {
        if (Result is not { BonusACard: not 0 } r || !IsPlaying) return;
        FinishAll();
        ShowStepAmount(r.BonusACard);
    }

    private void FinalResult()
    {
        if (Member is not { UserName: { } u } m || _battle is not { } b || !b.AfterPlay.ContainsKey(u)) return;
        objFailure.Hide();
        ImgFailure.Node.SetActive(false);
        ImgGiveUp.Node.SetActive(false);
        ImgSpecial.Node.SetActive(false);
        FinishAll();
        var r = Result;
        var t = r?.TotalCoin ?? 0;
        if (t > 0) objWin.Load(t, MbBattleTextType.WIN);
        else if (t < 0) objLose.Load(t, MbBattleTextType.LOSE);
        else objPeace.Load(t, MbBattleTextType.PEACE);
        if (r is not null && Parent?.Room.Config is { CalPoint: true, Cost: not 0 } cfg)
        {
            m.Details.Score += r.Score(cfg.Cost);
            Look?.Refresh();
        }
        _isShowAllCard = false;
        isSpecial = false;
        m.IsPlay = false;
        Look?.Blank(false);
    }

    /// <summary>Rebuilds the seat after the local player reconnected (<paramref name="game"/> only for his own seat).</summary>
    public void Reconnect(MbGame? game)
    {
        if (Member is not { } m) return;
        Init();
        Play();
        if (game is not null)
        {
            for (var i = 0; i < Cards.Count; i++)
            {
                var card = i < game.Cards.Count ? game.Cards[i] : null;
                Cards[i].Init(card, i, false, true);
                Cards[i].Show();
            }
            if (game.MauBinh != MbSpecialType.NONE)
            {
                _isShowAllCard = true;
                Special(game.MauBinh);
            }
            else Sorting(game.Done);
        }
        else
        {
            ShowBacks();
            Sorting(m.Extension().Done);
        }
        if (m.State == -1) Out(true);
    }

    /// <summary>The local seat redraws one card after a swap.</summary>
    public void Redraw(int index, Card card) => Cards[index].Init(card, index, false, true);
}
