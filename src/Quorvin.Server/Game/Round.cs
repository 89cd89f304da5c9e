using Quorvin.Mb;

namespace Quorvin.Server.Game;

public enum RoundPhase { Arranging, Results, Finished, Dropped }

/// <summary>One player of a round: his cards as dealt and as they stand, and what he did while arranging.</summary>
public sealed class RoundPlayer
{
    public required string UserName { get; init; }
    public required int Seat { get; init; }
    public required bool IsBot { get; init; }
    /// <summary>How a bot arranges; null for a person.</summary>
    public Quorvin.Mb.Coach.BotStrength? Strength { get; init; }
    /// <summary>The account record as it was when the round started.</summary>
    public required Player Details { get; init; }
    public required List<Card> Dealt { get; init; }
    public required List<Card> Cards { get; init; }
    public required MbSpecialType Special { get; init; }
    public List<SwapLog> Swaps { get; } = [];
    public bool Done { get; set; }
    public bool Declared { get; set; }
    public bool GaveUp { get; set; }
    public long PotPaid { get; init; }
    /// <summary>His balance right after the deal (pot payment made): the most he can lose in this round.</summary>
    public long AtRisk { get; init; }
}

/// <summary>
/// One deal at a table, from the deal to the last result step: swaps, submissions, declarations, players
/// leaving, the arranging deadline, settlement, booking, the paced result steps and the reset. Driven by its
/// table on the table's loop.
/// </summary>
public sealed class Round
{
    private readonly ITableHost _host;
    private readonly GameOptions _options;
    private readonly IDealStore _store;
    private readonly Action<Round> _onOver;
    private readonly List<RoundPlayer> _players;
    private int _step = -1;

    public RoundPhase Phase { get; private set; } = RoundPhase.Arranging;
    public DateTime StartTime { get; }
    public int GameIndex { get; }
    public int Area { get; }
    public long Cost { get; }
    public IReadOnlyList<RoundPlayer> Players => _players;
    public MbBattle? Battle { get; private set; }
    public SettlementOutcome? Outcome { get; private set; }
    public DealRecord? Record { get; private set; }
    /// <summary>Players whose pot payment of this round went back to them when it was dropped.</summary>
    public IReadOnlyList<RoundPlayer> RefundedPot { get; private set; } = [];

    internal Round(ITableHost host, GameOptions options, IDealStore store, IReadOnlyList<RoundPlayer> players,
        int gameIndex, Action<Round> onOver)
    {
        _host = host;
        _options = options;
        _store = store;
        _onOver = onOver;
        _players = players.OrderBy(p => p.Seat).ToList();
        var config = host.Room.Config!;
        Area = config.Area;
        Cost = config.Cost;
        GameIndex = gameIndex;
        StartTime = host.UtcNow;
        // Where special hands count by themselves the player has nothing left to arrange.
        foreach (var p in _players)
            if (p.Special != MbSpecialType.NONE && Area < 2) p.Done = true;
    }

    public RoundPlayer? Player(string userName) => _players.FirstOrDefault(p => p.UserName == userName);

    public DateTime Deadline => StartTime + _options.Scaled(_options.ArrangeWindow);

    internal void Begin()
    {
        _host.Schedule(_options.Scaled(_options.ArrangeWindow), CloseWindowAsync);
    }

    /// <summary>The player's own hand as the client holds it.</summary>
    public MbGame GameOf(RoundPlayer p, bool final = false) => new()
    {
        UserName = p.UserName,
        MauBinh = final ? Settlement.Effective(Hand(p), Area) : p.Special,
        Details = p.Details,
        Cards = (final ? p.Cards : p.Dealt).Select(Copy).ToList(),
        GiveUp = p.GaveUp,
        State = 1,
        Position = p.Seat,
        StartTime = StartTime,
        Done = p.Done,
        BaoBinh = p.Declared,
        BotLevel = p.IsBot && p.Strength is { } strength ? (int)strength : null,
        swapLogs = p.Swaps.Select(s => new SwapLog { source = s.source, target = s.target }).ToList(),
    };

    /// <summary>The hand as it stands now (for a player who comes back).</summary>
    public MbGame CurrentGameOf(RoundPlayer p)
    {
        var g = GameOf(p);
        g.Cards = p.Cards.Select(Copy).ToList();
        if (Outcome is not null)
        {
            var s = Outcome[p.UserName];
            g.IsFailure = s.Fouled;
            g.IsLose3Part = s.Lose3Part;
        }
        return g;
    }

    private static Card Copy(Card c) => new() { Type = c.Type, Value = c.Value, ClientId = c.ClientId };

    /// <summary>Exchanges two positions of the player's hand. Null when done, else why it was refused.</summary>
    public string? Swap(string userName, int source, int target)
    {
        var p = Player(userName);
        if (Phase != RoundPhase.Arranging || p is null || p.GaveUp) return GameTexts.NotArranging;
        if (source is < 0 or > 12 || target is < 0 or > 12) return GameTexts.BadSwap;
        if (source != target) (p.Cards[source], p.Cards[target]) = (p.Cards[target], p.Cards[source]);
        p.Swaps.Add(new SwapLog { source = source, target = target });
        return null;
    }

    /// <summary>
    /// The player submitted, or reopened his board: both send the same command, so it flips his state. A special
    /// hand that counts stays submitted. Returns the new state, or null when he is not arranging.
    /// </summary>
    public bool? ToggleDone(string userName)
    {
        var p = Player(userName);
        if (Phase != RoundPhase.Arranging || p is null || p.GaveUp) return null;
        bool counted = Settlement.Effective(Hand(p), Area) != MbSpecialType.NONE;
        p.Done = counted || !p.Done;
        return p.Done;
    }

    /// <summary>Sets the player's submitted state (bots, and reconnecting clients that re-submit).</summary>
    public void Submit(string userName)
    {
        var p = Player(userName);
        if (Phase == RoundPhase.Arranging && p is not null && !p.GaveUp) p.Done = true;
    }

    /// <summary>Declares the dealt special hand; the answer is its type, NONE when the cards hold none.</summary>
    public MbSpecialType? Declare(string userName)
    {
        var p = Player(userName);
        if (Phase != RoundPhase.Arranging || p is null || p.GaveUp) return null;
        if (p.Special == MbSpecialType.NONE) return MbSpecialType.NONE;
        p.Declared = true;
        p.Done = true;
        return p.Special;
    }

    public bool EveryoneDone => _players.All(p => p.Done || p.GaveUp);

    /// <summary>Players still in the deal (not gone).</summary>
    public int Present => _players.Count(p => !p.GaveUp);

    public void Left(string userName)
    {
        var p = Player(userName);
        if (p is null || Phase != RoundPhase.Arranging) return;
        p.GaveUp = true;
    }

    public void Returned(string userName)
    {
        var p = Player(userName);
        if (p is not null && Phase == RoundPhase.Arranging) p.GaveUp = false;
    }

    /// <summary>Every player has submitted, declared or gone: the window closes now instead of at its deadline.</summary>
    internal Task CheckAllDoneAsync() =>
        Phase == RoundPhase.Arranging && EveryoneDone ? CloseWindowAsync() : Task.CompletedTask;

    private DealHand Hand(RoundPlayer p) =>
        new(p.UserName, p.Seat, p.Cards, p.Special, p.Declared, p.GaveUp, 0, p.PotPaid);

    /// <summary>Closes the arranging window: settle, book, store and start the result steps.</summary>
    internal async Task CloseWindowAsync()
    {
        if (Phase != RoundPhase.Arranging) return;
        Phase = RoundPhase.Results;
        var room = _host.Room;
        var config = room.Config!;
        // The stake at risk was fixed at the deal: Xu that came in since (a safe withdrawal) is not at stake, and
        // none can have gone out (every path out is closed while the seat is in the round). One read for all
        // players: a booking that slipped in just before the seats were held still caps what a player can lose.
        var now = await _host.ReadBalancesAsync(_players.Select(p => p.UserName).ToList());
        var deal = new Deal(Cost, Area,
            _players.Select(p => Hand(p) with { Balance = Math.Max(0, Math.Min(p.AtRisk, now[p.UserName])) }).ToList(),
            config.ChickCoin, _options.RakePercent);
        Outcome = Settlement.Settle(deal, room.Id ?? "");
        // The record carries the balances after the deal, so it is built before the booking that makes them true.
        var after = deal.Players.ToDictionary(h => h.UserName, h => now[h.UserName] + Outcome[h.UserName].TotalCoin + h.PotPaid);
        var battle = BuildBattle(after);
        var record = BuildRecord(battle);
        var experience = _players.ToDictionary(p => p.UserName,
            p => (long)_options.ExpPerDeal + (Outcome[p.UserName].TotalCoin > 0 ? _options.ExpPerWin : 0));
        string? error;
        try { error = await _host.SettleDealAsync(Outcome.Moves, $"deal {room.Id}#{GameIndex}", experience, record, _store); }
        catch (Exception e) { error = e.Message; }
        if (error is not null)
        {
            // Nothing was booked: the deal cannot be settled, so it is dropped and the pot payments go back.
            Outcome = null;
            await DropAsync();
            return;
        }
        config.ChickCoin = Outcome.PotAfter;
        Battle = battle;
        Record = record;
        room.State = 2;
        SendStep(0);
    }

    private MbBattle BuildBattle(IReadOnlyDictionary<string, long> balancesAfter)
    {
        var room = _host.Room;
        var o = Outcome!;
        var battle = new MbBattle
        {
            RoomId = room.Id,
            Owner = room.Owner,
            Cost = Cost,
            GameCount = GameIndex,
            UserNames = string.Join("|", _players.Select(p => p.UserName)),
            CurrentResult = 0,
            ThuaSapLang = o.ThuaSapLang,
            AnSapLang = o.AnSapLang,
            area = Area,
            AnGa = o.AnGa,
            LungCount = o.LungCount,
            MBCount = o.MBCount,
            Sap = o.Sap,
            At = o.At,
            ChickCoin = o.Pot,
        };
        foreach (var p in _players)
        {
            var s = o[p.UserName];
            battle.BeforePlay[p.UserName] = GameOf(p);
            var after = GameOf(p, final: true);
            after.IsFailure = s.Fouled;
            after.IsLose3Part = s.Lose3Part;
            battle.AfterPlay[p.UserName] = after;
            battle.GameResults[p.UserName] = ResultOf(s);
            battle.CoinRemain[p.UserName] = balancesAfter[p.UserName];
        }
        return battle;
    }

    public static MbResult ResultOf(SettledPlayer s) => new()
    {
        UserName = s.UserName,
        CoinPart = [.. s.CoinPart],
        Bonus = s.Bonus,
        TotalCoin = s.TotalCoin,
        BonusACard = s.BonusACard,
        BonusFailure = s.BonusFailure,
        BonusChickCoin = s.BonusChickCoin,
    };

    private DealRecord BuildRecord(MbBattle battle)
    {
        var o = Outcome!;
        var lines = _players.Select(p =>
        {
            var s = o[p.UserName];
            int tps = 0;
            bool middleQuads = false;
            if (s.Special == MbSpecialType.NONE && !s.Fouled)
            {
                for (int part = 0; part < 3; part++)
                {
                    var type = MbUtils.TypeOfPart(MbUtils.CardsInPart(p.Cards, part), part);
                    if (type == MbPartType.TPS) tps++;
                    if (part == 1 && type == MbPartType.TQ) middleQuads = true;
                }
            }
            return new DealLine(p.UserName, s.TotalCoin, battle.CoinRemain[p.UserName], s.Special != MbSpecialType.NONE,
                tps, middleQuads, s.BonusChickCoin);
        }).ToList();
        return new DealRecord(Guid.NewGuid().ToString("N"), _host.UtcNow, battle.RoomId ?? "", GameTexts.Describe(battle, _players.Select(p => p.Details)), battle, lines);
    }

    private void SendStep(int step)
    {
        if (Phase != RoundPhase.Results) return;
        _step = step;
        Battle!.CurrentResult = step;
        _host.SendAll(Commands.ROOM_GAME_RESULT, Battle);
        if (step == 7) SendPotNews();
        if (step < 8)
        {
            var delays = _options.StepDelaySeconds;
            double next = step + 1 < delays.Length ? delays[step + 1] : 3;
            _host.Schedule(_options.Scaled(next), () => SendStep(step + 1));
        }
        else
        {
            _host.PlayersChanged(_players.Select(p => p.UserName));
            _host.Schedule(_options.Scaled(_options.ResetDelay), Finish);
        }
    }

    /// <summary>The result step last sent, -1 before the results.</summary>
    public int Step => _step;

    private void SendPotNews()
    {
        var o = Outcome!;
        var room = _host.Room;
        if (o.AnGa)
        {
            var taker = _players.First(p => p.UserName == o.PotTaker);
            var text = string.Format(GameTexts.PotTaken, taker.Details.DisplayName ?? taker.UserName, Money(o.Pot));
            _host.SendAll(Commands.ROOM_SHARE_CHICK, o.Pot, true, text);
            foreach (var g in room.Guests.Where(g => g.UserName is not null))
                _host.Send(g.UserName!, Commands.ROOM_CHICK_FOR_GUEST, o.Pot, true, text);
        }
        else if (room.Config!.RaisingChick || o.Pot > 0)
        {
            // The client empties its pot label at this step; tell it what is still in the pot.
            _host.SendAll(Commands.ROOM_CHICK_COIN, room.Config!.ChickCoin);
        }
    }

    internal static string Money(long xu) => xu.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);

    private void Finish()
    {
        if (Phase != RoundPhase.Results) return;
        Phase = RoundPhase.Finished;
        _onOver(this);
    }

    /// <summary>Ends the round without a settlement; the pot payments go back to the players.</summary>
    internal async Task DropAsync()
    {
        if (Phase is RoundPhase.Finished or RoundPhase.Dropped) return;
        Phase = RoundPhase.Dropped;
        var room = _host.Room;
        var refunds = _players.Where(p => p.PotPaid > 0)
            .Select(p => new MoneyMove(MoneyAccount.Pot(room.Id ?? ""), MoneyAccount.Player(p.UserName), p.PotPaid, "pot refund"))
            .ToList();
        if (refunds.Count > 0 && await _host.BookAsync(refunds, $"drop {room.Id}#{GameIndex}") is null)
        {
            room.Config!.ChickCoin -= refunds.Sum(m => m.Amount);
            RefundedPot = _players.Where(p => p.PotPaid > 0).ToList();
            _host.PlayersChanged(RefundedPot.Select(p => p.UserName));
        }
        _host.SendAll(Commands.ROOM_DROP_GAME, null, true, GameTexts.Dropped);
        if (refunds.Count > 0) _host.SendAll(Commands.ROOM_CHICK_COIN, room.Config!.ChickCoin);
        _onOver(this);
    }
}
