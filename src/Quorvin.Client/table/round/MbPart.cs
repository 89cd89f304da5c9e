using Quorvin.Mb;
using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>
/// One hand of a seat (hand 0 and 1 five cards, hand 2 three): its card views, the category badge and the coin
/// text. Revealing a hand runs four keyed timers on the device clock.
/// </summary>
public sealed class MbPart : MBehaviour
{
    public const string Step0 = "STEP_0", Step1 = "STEP_1", Step2 = "STEP_2", Step3 = "STEP_3";

    public MbPlayer Parent { get; set; } = null!;
    public int Index { get; set; }
    public List<MbCard> Cards { get; } = new();
    /// <summary>The category badge.</summary>
    public Picture TypeOfPart { get; set; } = null!;
    /// <summary>The coin text.</summary>
    public Text Money { get; set; } = null!;
    public List<Card> _cards { get; private set; } = new();
    public long _coin { get; private set; }
    public bool isShowAllCard { get; private set; }

    /// <summary>Reset for a new deal: cards dimmed and hidden, badge and coin hidden, timers dropped.</summary>
    public void Initialize()
    {
        DropTimers();
        foreach (var c in Cards)
        {
            c.Dim(true);
            c.Hide();
        }
        TypeOfPart.Node.SetActive(false);
        Money.Node.SetActive(false);
        isShowAllCard = false;
    }

    /// <summary>The hand's timers are dropped whenever it is enabled.</summary>
    protected override void OnEnable() => DropTimers();

    public void DropTimers()
    {
        RemoveTimer(Step0);
        RemoveTimer(Step1);
        RemoveTimer(Step2);
        RemoveTimer(Step3);
    }

    /// <summary>Finishes the hand: cards dimmed, badge and coin hidden, timers dropped.</summary>
    public void AfterPlay()
    {
        DropTimers();
        foreach (var c in Cards) c.Dim(true);
        TypeOfPart.Node.SetActive(false);
        Money.Node.SetActive(false);
    }

    /// <summary>Reveals this hand with <paramref name="cards"/> and shows its <paramref name="coin"/>, paced by four timers.</summary>
    public void Compare(List<Card> cards, long coin)
    {
        if (isShowAllCard) return;
        _cards = cards;
        _coin = coin;
        AddTimer(Step0, 1, () => Node.SetAsLastSibling());
        AddTimer(Step1, 2, Reveal);
        AddTimer(Step2, 4, () => CoinText.Pop(Money, _coin));
        AddTimer(Step3, 6, () =>
        {
            Money.Node.SetActive(false);
            TypeOfPart.Node.SetActive(false);
            foreach (var c in Cards) c.Dim(true);
        });
    }

    private void Reveal()
    {
        var mine = Parent.IsPlayer;
        for (var i = 0; i < Cards.Count; i++)
        {
            var c = Cards[i];
            if (!mine && i < _cards.Count) c.Swap(_cards[i], false, true);
            c.Dim(false);
        }
        if (_cards.Count != Cards.Count) return;
        var category = MbUtils.TypeOfPart(new List<Card>(_cards), Index);
        if (Parent.Idx == 0 && mine) SoundManager.MbTypeOfPart(category, Index);
        TypeOfPart.Sprite = BundleManager.MbTypeOfPart(category, Index);
        TypeOfPart.Node.SetActive(true);
    }

    /// <summary>The hand shows <paramref name="cards"/> face up at once.</summary>
    public void ShowAll(List<Card> cards)
    {
        isShowAllCard = true;
        for (var i = 0; i < Cards.Count && i < cards.Count; i++)
        {
            Cards[i].Init(cards[i], Cards[i].Index, false, true);
            Cards[i].Show();
            Cards[i].Dim(false);
        }
    }

    /// <summary>Part of turning the whole seat face up.</summary>
    public void ShowAllCard(List<Card> cards) => ShowAll(cards);

    /// <summary>Shows <paramref name="coin"/> in this hand's coin text.</summary>
    public void ShowCoin(long coin) => CoinText.Pop(Money, coin);
}
