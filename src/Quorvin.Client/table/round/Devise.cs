using System.Numerics;
using Quorvin.Mb;
using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>One flying card of the deal.</summary>
public sealed class CardTmp : Component
{
    public const float MoveSeconds = 0.15f;
    public const float MoveDelay = 0.1f;

    /// <summary>The move animation while the card is in flight.</summary>
    public Tween? T { get; private set; }

    /// <summary>
    /// Flies to <paramref name="target"/> (canvas position): grows from half size while turning straight, then
    /// moves; on landing the card is destroyed and <paramref name="callBack"/> gets (position, seat).
    /// </summary>
    public void Devise(Vector2 target, int i, int j, Action<int, int> callBack)
    {
        Node.Scale = new Vector2(0.5f, 0.5f);
        Node.SetActive(true);
        Node.TweenRotate(0, MoveSeconds);
        Node.TweenScale(1, MoveSeconds);
        T = Node.TweenWorldMove(target, MoveSeconds).SetDelay(MoveDelay).SetEase(Ease.OutQuad).OnComplete(() =>
        {
            T = null;
            Node.Destroy();
            callBack(i, j);
        });
    }

    protected override void OnDestroy()
    {
        T?.Kill();
        T = null;
    }
}

/// <summary>
/// The dealer: its picture is the deck; it flies thirteen cards to every occupied seat, one round of cards every
/// 0.15 s, and shows each seat card as it lands (hidden when the round has been dropped meanwhile).
/// </summary>
public sealed class Devise : MBehaviour
{
    public const float StepSeconds = 0.15f;
    public const int Steps = 13;
    public const string DealClip = "deal";

    public IRoundTable? Parent { get; set; }
    /// <summary>Template of a flying card (hidden).</summary>
    public Node Tmp { get; set; } = null!;
    /// <summary>The deck picture.</summary>
    public Node Deck { get; set; } = null!;
    public IReadOnlyList<MbPlayer> MbPlayers { get; private set; } = [];
    public MbGame? _game { get; private set; }
    public Room? _room { get; private set; }

    private bool _dropped;
    private DateTime _start;
    private SoundComponent? _sound;

    /// <summary>The deal was dropped (here or by the table).</summary>
    public bool isDrop => _dropped || Parent?.isDrop == true;

    /// <summary>Flying cards in the air right now.</summary>
    public int InFlight => Node.Children.Count(c => c != Tmp && c != Deck && c.GetComponent<CardTmp>() != null);

    public SoundComponent Sound => _sound ??= new SoundComponent();

    /// <summary>Builds a dealer node at the table's centre, hidden.</summary>
    public static Devise Build(Node parent, float cardW = 84, float cardH = 118)
    {
        var n = Widgets.Node(parent, "Dealer", 160, 160);
        var deck = Widgets.Picture(n, "Deck", RoundArt.Deck, 150, 150);
        deck.PreserveAspect = true;
        var tmp = Widgets.Picture(n, "Tmp", RoundArt.CardBack, cardW, cardH);
        tmp.Node.Rotation = 90;
        tmp.Node.ReceivesPointer = false;
        tmp.Node.SetActive(false);
        var d = n.AddComponent<Devise>();
        d.Tmp = tmp.Node;
        d.Deck = deck.Node;
        n.SetActive(false);
        return d;
    }

    /// <summary>Starts the deal for the seats that have a member; only the local seat (0) gets faces.</summary>
    public void OnDevise(IReadOnlyList<MbPlayer> players, MbGame? game, Room room)
    {
        MbPlayers = players;
        _game = game;
        _room = room;
        _dropped = false;
        for (var i = 0; i < Steps; i++)
        {
            for (var s = 0; s < players.Count && s < room.Members.Count; s++)
            {
                if (room.Members[s] is null) continue;
                var card = players[s].Cards[i];
                card.Card = s == 0 && game?.Cards is { } cards && i < cards.Count ? cards[i] : null;
                card.Index = i;
            }
        }
        Node.SetActive(true);
        Sound.Play(DealClip, true);
        Deck.SetActive(true);
        _start = DeviceNow;
        Schedule(0);
    }

    /// <summary>Stops launching further cards; cards in the air still land (hidden).</summary>
    public void Drop() => _dropped = true;

    // Each step is due at a fixed offset from the start, so frame lateness does not add up over thirteen steps.
    private void Schedule(int i) => AddTimer("Devise_" + i, Math.Max(0, (_start.AddSeconds(StepSeconds * (i + 1)) - DeviceNow).TotalSeconds), () =>
    {
        if (i <= Steps - 2 && !isDrop) Schedule(i + 1);
        Step(i);
    });

    private void Step(int i)
    {
        if (_room is null) return;
        for (var s = 0; s < MbPlayers.Count && s < _room.Members.Count; s++)
        {
            if (_room.Members[s] is null) continue;
            var seatCard = MbPlayers[s].Cards[i];
            var fly = Tmp.Clone(Node);
            fly.Name = $"Fly_{i}_{s}";
            fly.Size = seatCard.Node.RectSize * seatCard.Node.Scale;
            fly.WorldPosition = Deck.WorldPosition;
            fly.Ensure<CardTmp>().Devise(seatCard.Node.WorldPosition, i, s, Landed);
        }
        if (i == Steps - 1)
        {
            Deck.SetActive(false);
            Sound.Stop();
        }
    }

    private void Landed(int i, int s)
    {
        if (s >= MbPlayers.Count) return;
        var card = MbPlayers[s].Cards[i];
        if (_room is { State: > 0 } && Parent?.isDrop != true) card.Show();
        else card.Hide();
    }

    protected override void OnDisable() => _sound?.Stop();
}
