using Quorvin.Mb;
using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>
/// One seat of the replay: the table's seat view (<see cref="MbPlayer"/>) beside a replay avatar, plus the
/// re-enactment of the player's exchanges. Settlement steps go through the table's seat rules, with the replay's
/// differences: a give-up turns the cards face up, the hand reveals pace their coin text by the playing speed,
/// and the final step shows the recorded coins instead of adding score.
/// </summary>
public sealed class PlayerReplay : Component
{
    public const float WaitSeconds = 0.5f;
    public const float MoveSeconds = 0.5f;

    public int Idx { get; set; }
    /// <summary>The table's seat view this replay seat drives.</summary>
    public MbPlayer Seat { get; set; } = null!;
    public AvReplay avReplay { get; set; } = null!;
    /// <summary>The dealt hand of the player seated here.</summary>
    public MbGame? _currentPlay { get; set; }
    public IReadOnlyList<SwapLog> _logs { get; private set; } = [];
    /// <summary>The next exchange to re-enact.</summary>
    public int currenIndex { get; private set; }
    /// <summary>Told with the user name when every exchange has been re-enacted.</summary>
    public Action<string>? complete { get; set; }

    public List<MbCard> Cards => Seat.Cards;
    public MbBattle? _battle => Seat._battle;
    public bool _isShowAllCard => Seat._isShowAllCard;
    public bool isSpecial => Seat.isSpecial;
    public Member? Member => Seat.Member;

    private bool _prepared;
    private string _user = "";
    private int _run;

    /// <summary>Re-enacts <paramref name="logs"/> in order; completes at once without any.</summary>
    public void Replay(string user, IReadOnlyList<SwapLog>? logs, Action<string> done)
    {
        _user = user;
        complete = done;
        _logs = logs ?? [];
        currenIndex = 0;
        _run++;
        NextSwap(_run);
    }

    private void NextSwap(int run)
    {
        if (run != _run) return;
        if (currenIndex >= _logs.Count)
        {
            complete?.Invoke(_user);
            return;
        }
        var log = _logs[currenIndex++];
        Wait(WaitSeconds, () => Exchange(log, () => NextSwap(run)));
    }

    private void Wait(float seconds, Action then)
    {
        if (Node.Host is { } host) host.Scheduler.Delay(seconds, then, Node);
        else then();
    }

    /// <summary>Slides the two cards into each other's place, then puts them back showing each other's card.</summary>
    private void Exchange(SwapLog log, Action then)
    {
        if (log.source is < 0 or > 12 || log.target is < 0 or > 12 || log.source == log.target || Node.Host is null)
        {
            if (log.source is >= 0 and <= 12 && log.target is >= 0 and <= 12) SwapFaces(Cards[log.source], Cards[log.target]);
            then();
            return;
        }
        var a = Cards[log.source];
        var b = Cards[log.target];
        var pa = a.Node.Position;
        var pb = b.Node.Position;
        var wa = a.Node.WorldPosition;
        var wb = b.Node.WorldPosition;
        a.Node.Parent?.SetAsLastSibling();
        var tb = b.Node.TweenWorldMove(wa, MoveSeconds);
        a.Node.TweenWorldMove(wb, MoveSeconds).OnComplete(() =>
        {
            tb.Kill();
            a.Node.Position = pa;
            b.Node.Position = pb;
            SwapFaces(a, b);
            Seat.BringToFront();
            then();
        });
    }

    private static void SwapFaces(MbCard a, MbCard b)
    {
        var ca = a.Card;
        var cb = b.Card;
        a.Init(cb, a.Index, false, true);
        b.Init(ca, b.Index, false, true);
    }

    /// <summary>Plays one settlement step on this seat.</summary>
    public void BattleHandle(MbBattle bt, int step)
    {
        if (!_prepared || !ReferenceEquals(Seat._battle, bt))
        {
            // The seat keeps the deal as its battle before acting on any step.
            Seat.BattleHandle(bt, 0);
            _prepared = true;
        }
        switch (step)
        {
            case 1:
                Seat.BattleHandle(bt, 1);
                if (Final is { GiveUp: true } && Seat.IsPlaying && !Seat.IsPlayer) Seat.ShowAllCard();
                break;
            case 2:
            case 3:
            case 4:
                Compare(step - 2);
                break;
            case 5:
            case 6:
                Seat.BattleHandle(bt, step);
                break;
            case 8:
                FinalResult(bt);
                break;
        }
    }

    private MbGame? Final => Member is { UserName: { } u } && _battle is { } b && b.AfterPlay.TryGetValue(u, out var g) ? g : null;

    private void Compare(int part)
    {
        if (!Seat.IsPlaying || Seat._isShowAllCard || Final is not { } g || g.MauBinh != MbSpecialType.NONE) return;
        Seat.BringToFront();
        if (part > 0) Seat.Parts[part - 1].AfterPlay();
        var coin = _battle!.GameResults.TryGetValue(Member!.UserName!, out var r) && r is not null && part < r.CoinPart.Count ? r.CoinPart[part] : 0;
        var cards = g.Cards.Count == 13 ? MbUtils.CardsInPart(new List<Card>(g.Cards), part) : new List<Card>();
        RPCompare(Seat.Parts[part], cards, coin);
    }

    /// <summary>
    /// A hand reveal whose first two steps are the hand's named timers and whose coin text (4 s) and hiding (6 s)
    /// follow the playing speed; those two are not cancelled when the hand is finished.
    /// </summary>
    private void RPCompare(MbPart part, List<Card> cards, long coin)
    {
        part.Compare(cards, coin);
        part.RemoveTimer(MbPart.Step2);
        part.RemoveTimer(MbPart.Step3);
        var run = _run;
        Wait(4, () =>
        {
            if (run == _run) CoinText.Pop(part.Money, coin);
        });
        Wait(6, () =>
        {
            if (run != _run) return;
            part.Money.Node.SetActive(false);
            part.TypeOfPart.Node.SetActive(false);
            foreach (var c in part.Cards) c.Dim(true);
        });
    }

    private void FinalResult(MbBattle bt)
    {
        Seat.BattleHandle(bt, 8);
        if (Final?.Details is { } d) avReplay.UpdateCoin(d.Zen);
    }

    /// <summary>Clears the seat for another playback and moves the avatar back.</summary>
    public void ResetPlayer()
    {
        _run++;
        _prepared = false;
        _logs = [];
        currenIndex = 0;
        Seat.Init();
        avReplay.ToNormal();
    }
}

/// <summary>
/// The replay dealer: the table's dealer flies the cards, but every seat's cards are dealt face up and land
/// without their dimming mark.
/// </summary>
public sealed class BoBaiReplay : Component
{
    public Devise Dealer { get; set; } = null!;
    public Node _imgTemp => Dealer.Tmp;
    public Room? _rooms { get; private set; }
    public IReadOnlyList<MbPlayer> MBPlayers { get; private set; } = [];

    public void OnDevise(IReadOnlyList<MbPlayer> players, Room room, Func<int, MbGame?> dealt)
    {
        _rooms = room;
        MBPlayers = players;
        Dealer.OnDevise(players, null, room);
        for (var s = 0; s < players.Count && s < room.Members.Count; s++)
        {
            if (room.Members[s] is null || dealt(s) is not { } game) continue;
            for (var i = 0; i < players[s].Cards.Count; i++)
            {
                var card = players[s].Cards[i];
                card.Init(i < game.Cards.Count ? game.Cards[i] : null, i, false, true);
                card.Dim(false);
            }
        }
    }

    public void Hide() => Dealer.Node.SetActive(false);
}
