using Quorvin.Mb;
using Quorvin.Mb.Coach;

namespace Quorvin.Server.Game;

/// <summary>
/// The game side of one table: rounds, the chicken pot, the settings that touch money and the score sheet.
/// The table actor owns it, hands it the game commands and tells it when members leave, come back or sit down.
/// Everything runs on the actor's loop.
/// </summary>
public sealed class TableGame
{
    private readonly ITableHost _host;
    private readonly GameOptions _options;
    private readonly IDealStore _store;
    private readonly Dictionary<string, MbPointModel> _scores = new();
    private readonly SortedSet<int> _scoreRounds = [];
    private readonly Random _botRandom = new();
    /// <summary>What each player has paid into the pot since it was last taken: returned to them when the table closes.</summary>
    private readonly Dictionary<string, long> _potShares = new(StringComparer.Ordinal);

    /// <summary>Rounds fed into the pot since it was last taken.</summary>
    public int RoundsFed { get; private set; }

    public Round? Current { get; private set; }

    /// <summary>Raised on the table loop when a round is over (finished or dropped), after the table is reset.</summary>
    public event Action<Round>? RoundOver;

    public TableGame(ITableHost host, GameOptions options, IDealStore store)
    {
        _host = host;
        _options = options;
        _store = store;
    }

    private Room Room => _host.Room;
    private RoomConfig Config => _host.Room.Config!;

    /// <summary>The commands this side handles; the table routes them here.</summary>
    public static bool Handles(int command) => MessageCatalog.Home(command) == ServerHome.Game;

    /// <summary>Handles one game command from a user at the table. False when it is not a game command.</summary>
    public async Task<bool> HandleAsync(string userName, SocketMsg msg)
    {
        int c = msg.Command;
        if (c == Commands.ROOM_PLAY) await StartAsync(userName);
        else if (c == Events.MB_SWAP) Swap(userName, Read<SwapMessage>(msg));
        else if (c == Commands.ROOM_ON_SORT_UI) await SortAsync(userName);
        else if (c == Commands.ROOM_DECLARE_SPECIAL) await DeclareAsync(userName);
        else if (c == Commands.ROOM_CHANGE_SETTING) ChangeSetting(userName, Read<RoomConfig>(msg));
        else if (c == Commands.ROOM_GET_CHICK_COIN_REQUIRE) _host.Send(userName, c, PotRequirement);
        else if (c == Commands.ROOM_GET_SCORES) _host.Send(userName, c, Scores());
        else if (c == Commands.ROOM_RESET_SCORES) ResetScores(userName);
        else return false;
        return true;
    }

    private static T? Read<T>(SocketMsg msg) where T : class
    {
        try { return msg.To<T>(); }
        catch (Exception) { return null; }
    }

    private IEnumerable<Member> Seated => Room.Members.Where(m => m?.UserName is not null)!;

    // ---- Round start -------------------------------------------------------------------------------------------

    /// <summary>The owner starts a round. Refusals go back to him with the reason.</summary>
    public async Task StartAsync(string userName)
    {
        var refusal = CanStart(userName);
        if (refusal is not null)
        {
            _host.Send(userName, Commands.ROOM_PLAY, null, false, refusal);
            return;
        }
        var seated = Seated.OrderBy(m => m.Position).ToList();
        var names = seated.Select(m => m.UserName!).ToList();
        long cost = Config.Cost;
        bool pot = Config.RaisingChick;
        // The seats are held before their balances are read, so nothing leaves the wallets between the read and
        // the settlement; then one read for everybody, which the table holds for the rest of the round.
        _host.HoldSeats(names);
        await _host.ReadBalancesAsync(names);
        refusal = CanCover();
        if (refusal is not null)
        {
            _host.ReleaseSeats();
            _host.Send(userName, Commands.ROOM_PLAY, null, false, refusal);
            return;
        }
        // Records as before the deal: balance before the pot payment, which the deal's TotalCoin includes.
        var snapshots = seated.Select(Snapshot).ToList();
        if (pot)
        {
            var moves = seated.Select(m => new MoneyMove(MoneyAccount.Player(m.UserName!), MoneyAccount.Pot(Room.Id ?? ""), cost, "pot")).ToList();
            if (await _host.BookAsync(moves, $"pot {Room.Id}") is not null)
            {
                _host.ReleaseSeats();
                _host.Send(userName, Commands.ROOM_PLAY, null, false, GameTexts.StartFailed);
                return;
            }
            Config.ChickCoin += cost * seated.Count;
            foreach (var m in seated) AddPotShare(m.UserName!, cost);
            RoundsFed++;
            // The payment is no secret of the deal: every header shows the balance the seat shows.
            _host.PlayersChanged(names);
        }

        // What each player can lose is fixed now, at the deal.
        var atRisk = seated.ToDictionary(m => m.UserName!, m => _host.BalanceOf(m.UserName!));
        var hands = _options.Deal(seated.Count);
        var players = seated.Select((m, i) => new RoundPlayer
        {
            UserName = m.UserName!,
            Seat = m.Position,
            IsBot = m.Details?.IsBot == true,
            Strength = m.Details?.IsBot == true ? BotArranger.FromCode(Config.BotLevel) : null,
            Details = snapshots[i],
            Dealt = hands[i],
            Cards = hands[i].ToList(),
            Special = Dealer.Recognise(hands[i]),
            PotPaid = pot ? cost : 0,
            AtRisk = atRisk[m.UserName!],
        }).ToList();

        var round = new Round(_host, _options, _store, players, Room.GameCount, OnRoundOver);
        Current = round;
        Room.State = 1;
        Room.Playing = true;
        Room.DisconnectedList.Clear();
        foreach (var m in seated)
        {
            m.State = 1;
            m.IsPlay = true;
            m.ExtensionInfo = new ExtensionInfo { ChickAccumulate = pot, Done = round.Player(m.UserName!)!.Done };
        }

        // Each player sees his own cards only; guests get an empty hand to animate the deal.
        foreach (var p in round.Players) _host.Send(p.UserName, Commands.ROOM_PLAY, round.GameOf(p));
        foreach (var g in Room.Guests.Where(g => g.UserName is not null))
            _host.Send(g.UserName!, Commands.ROOM_PLAY, new MbGame { UserName = g.UserName, Position = -1, StartTime = round.StartTime });
        if (pot) _host.SendAll(Commands.ROOM_CHICK_COIN, Config.ChickCoin);

        _host.RoundStarted();
        round.Begin();
        foreach (var p in round.Players.Where(p => p.IsBot)) ScheduleBot(round, p);
        await round.CheckAllDoneAsync();
    }

    private string? CanStart(string userName)
    {
        if (Current is not null || Room.State != 0) return GameTexts.RoundRunning;
        if (Room.Owner != userName) return GameTexts.NotOwner;
        if (Seated.Count() < 2) return GameTexts.NeedTwo;
        return null;
    }

    /// <summary>Every seated player holds enough for the deal (balances as just read).</summary>
    private string? CanCover()
    {
        long need = (long)_options.StartStakes * Config.Cost;
        foreach (var m in Seated.OrderBy(m => m.Position))
            if (_host.BalanceOf(m.UserName!) < need)
                return string.Format(GameTexts.NotEnoughToStart, m.Details?.DisplayName ?? m.UserName, Round.Money(need));
        return null;
    }

    private Player Snapshot(Member m)
    {
        var d = m.Details ?? new Player { UserName = m.UserName, DisplayName = m.UserName };
        var copy = WireJson.Deserialize<Player>(WireJson.Serialize(d))!;
        copy.Password = null;
        copy.Zen = _host.BalanceOf(m.UserName!);
        return copy;
    }

    // ---- Arranging ---------------------------------------------------------------------------------------------

    public void Swap(string userName, SwapMessage? req)
    {
        var round = Current;
        string? error = req is null ? GameTexts.BadSwap : round is null ? GameTexts.NotArranging : round.Swap(userName, req.Source, req.Target);
        if (error is not null)
        {
            _host.Send(userName, Events.MB_SWAP, null, false, error);
            return;
        }
        _host.Send(userName, Events.MB_SWAP, new SwapResult { Source = req!.Source, Target = req.Target, UserName = userName });
    }

    public async Task SortAsync(string userName)
    {
        var round = Current;
        var done = round?.ToggleDone(userName);
        if (done is null)
        {
            _host.Send(userName, Commands.ROOM_ON_SORT_UI, null, false, GameTexts.NotArranging);
            return;
        }
        await AnnounceDoneAsync(round!, userName);
    }

    public async Task DeclareAsync(string userName)
    {
        var round = Current;
        var type = round?.Declare(userName);
        if (type is null)
        {
            _host.Send(userName, Commands.ROOM_DECLARE_SPECIAL, null, false, GameTexts.NotArranging);
            return;
        }
        _host.Send(userName, Commands.ROOM_DECLARE_SPECIAL, (int)type.Value);
        if (type != MbSpecialType.NONE)
        {
            var member = Seated.FirstOrDefault(m => m.UserName == userName);
            if (member is not null) member.BaoBinh = true;
            await AnnounceDoneAsync(round!, userName);
        }
    }

    private Task AnnounceDoneAsync(Round round, string userName)
    {
        var p = round.Player(userName)!;
        var member = Seated.FirstOrDefault(m => m.UserName == userName);
        if (member is not null) (member.ExtensionInfo ??= new ExtensionInfo()).Done = p.Done;
        _host.SendAll(Commands.ROOM_ON_SORT_UI, new SortResult { UserName = userName, Done = p.Done });
        return round.CheckAllDoneAsync();
    }

    // ---- Members leaving and coming back -------------------------------------------------------------------------

    /// <summary>
    /// A member left during the round: he gives up and is settled as fouled. The round goes on even with one
    /// player left; dropping it here would let a losing player void his deal by leaving.
    /// </summary>
    public Task MemberLeftAsync(string userName)
    {
        var round = Current;
        if (round is null || round.Player(userName) is null) return Task.CompletedTask;
        if (round.Phase != RoundPhase.Arranging) return Task.CompletedTask;
        round.Left(userName);
        return round.CheckAllDoneAsync();
    }

    /// <summary>A player is back during the round: he plays on and gets the round's state.</summary>
    public void MemberReturned(string userName)
    {
        var round = Current;
        if (round is null) return;
        round.Returned(userName);
        var info = ReconnectInfo(userName);
        if (info is not null) _host.Send(userName, Commands.ROOM_RECONNECT, info);
    }

    /// <summary>The state of the round for a player (or guest) who comes back to the table.</summary>
    public ReconnectRoomInfo? ReconnectInfo(string userName)
    {
        var round = Current;
        if (round is null) return null;
        var p = round.Player(userName);
        return new ReconnectRoomInfo
        {
            Room = Room,
            MySelf = p is null ? null : round.CurrentGameOf(p),
            CurrentResult = round.Phase == RoundPhase.Results ? round.Battle : null,
        };
    }

    /// <summary>
    /// The table is closing: a round still being arranged is dropped (its pot payments go back), and what is left
    /// in the pot goes back to those who fed it, each his own payments since the pot was last taken.
    /// </summary>
    public async Task CloseAsync()
    {
        if (Current is { Phase: RoundPhase.Arranging } round) await round.DropAsync();
        await ReturnPotAsync();
    }

    /// <summary>Xu each player has in the pot (paid since it was last taken).</summary>
    public IReadOnlyDictionary<string, long> PotShares => _potShares;

    private void AddPotShare(string userName, long amount)
    {
        var v = _potShares.GetValueOrDefault(userName) + amount;
        if (v > 0) _potShares[userName] = v;
        else _potShares.Remove(userName);
    }

    private async Task ReturnPotAsync()
    {
        long pot = Config.ChickCoin;
        if (pot <= 0 || _potShares.Count == 0) return;
        // The shares add up to the pot; should they not (a pot that was never fed through this table), no
        // payer gets more than he paid and nobody gets more than the pot holds.
        var moves = new List<MoneyMove>();
        long left = pot;
        foreach (var (user, share) in _potShares.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            long back = Math.Min(share, left);
            if (back <= 0) break;
            moves.Add(new MoneyMove(MoneyAccount.Pot(Room.Id ?? ""), MoneyAccount.Player(user), back, "pot return"));
            left -= back;
        }
        if (moves.Count == 0 || await _host.BookAsync(moves, $"pot return {Room.Id}") is not null) return;
        Config.ChickCoin = left;
        _potShares.Clear();
        _host.PlayersChanged(moves.Select(m => m.To.Name));
    }

    // ---- End of a round ----------------------------------------------------------------------------------------

    private void OnRoundOver(Round round)
    {
        if (!ReferenceEquals(round, Current)) return;
        Current = null;
        bool dropped = round.Phase == RoundPhase.Dropped;
        if (dropped)
        {
            Room.GameCount = Math.Max(0, Room.GameCount - 1);
            if (round.Players.Any(p => p.PotPaid > 0)) RoundsFed = Math.Max(0, RoundsFed - 1);
            foreach (var p in round.RefundedPot) AddPotShare(p.UserName, -p.PotPaid);
        }
        else
        {
            if (round.Outcome!.AnGa)
            {
                RoundsFed = 0;
                _potShares.Clear();
            }
            if (Config.CalPoint) AddScores(round);
        }

        Room.State = 0;
        Room.Playing = false;
        foreach (var m in Seated)
        {
            if (m.State != -1) m.State = 0;
            m.IsPlay = false;
            m.BaoBinh = false;
            m.ExtensionInfo = new ExtensionInfo();
            if (m.Details is not null) m.Details.Zen = _host.BalanceOf(m.UserName!);
        }

        if (!dropped)
        {
            long floor = (long)_options.KeepStakes * Config.Cost;
            foreach (var m in Seated.ToList())
                if (m.State != -1 && _host.BalanceOf(m.UserName!) <= floor) _host.PutOut(m.UserName!, GameTexts.PutOut);
        }
        _host.RoundEnded();
        RoundOver?.Invoke(round);
    }

    // ---- Chicken pot ---------------------------------------------------------------------------------------------

    /// <summary>What a newcomer must hold for the pot: one stake per round fed since it was last taken, plus one.</summary>
    public long PotRequirement => (long)Config.Cost * (1 + (Config.RaisingChick ? RoundsFed : 0));

    /// <summary>
    /// Before a guest takes a seat at a pot table: he pays the part of the requirement above the stake into the
    /// pot. Returns null when he may sit (paid or nothing to pay), else why not.
    /// </summary>
    public async Task<string?> PayPotEntryAsync(string userName)
    {
        if (!Config.RaisingChick) return null;
        long extra = PotRequirement - Config.Cost;
        long balance = (await _host.ReadBalancesAsync([userName]))[userName];
        if (PotRequirement + (_options.StartStakes - 1L) * Config.Cost >= balance) return GameTexts.CannotEnter;
        if (extra <= 0) return null;
        var error = await _host.BookAsync([new MoneyMove(MoneyAccount.Player(userName), MoneyAccount.Pot(Room.Id ?? ""), extra, "pot entry")], $"pot entry {Room.Id}");
        if (error is not null) return GameTexts.CannotEnter;
        Config.ChickCoin += extra;
        AddPotShare(userName, extra);
        _host.SendAll(Commands.ROOM_CHICK_COIN, Config.ChickCoin);
        _host.PlayerChanged(userName);
        return null;
    }

    // ---- Settings ------------------------------------------------------------------------------------------------

    public void ChangeSetting(string userName, RoomConfig? next)
    {
        var refusal = CheckSetting(userName, next);
        if (refusal is not null)
        {
            _host.Send(userName, Commands.ROOM_CHANGE_SETTING, null, false, refusal);
            return;
        }
        var cur = Config;
        cur.Cost = next!.Cost;
        cur.RaisingChick = next.RaisingChick;
        cur.Approval = next.Approval || next.CalPoint;
        cur.CalPoint = next.CalPoint;
        cur.Password = next.Password ?? "";
        cur.BotLevel = (int)BotArranger.FromCode(next.BotLevel);
        cur.Coach = next.Coach;
        if (!cur.CalPoint) ClearScores();
        _host.SendAll(Commands.ROOM_CHANGE_SETTING, cur, true, GameTexts.SettingsChanged);
    }

    private string? CheckSetting(string userName, RoomConfig? next)
    {
        if (next is null) return GameTexts.BadRequest;
        var cur = Config;
        if (Room.Owner != userName || Seated.All(m => m.UserName != userName)) return GameTexts.SettingsOwnerOnly;
        if (Current is not null || Room.State > 0) return GameTexts.SettingsDuringRound;
        bool pot = cur.ChickCoin > 0;
        bool flagChanged = cur.RaisingChick != next.RaisingChick;
        bool stakeChanged = cur.Cost != next.Cost;
        var potText = Round.Money(cur.ChickCoin);
        if (pot && flagChanged && stakeChanged) return string.Format(GameTexts.PotBlocksStakeAndFlag, potText);
        if (pot && flagChanged) return string.Format(GameTexts.PotBlocksFlag, potText);
        if (pot && stakeChanged) return string.Format(GameTexts.PotBlocksStake, potText);
        if (next.Cost <= 0 || (stakeChanged && !Lobby.Areas.IsStake(cur.Area, next.Cost))) return GameTexts.BadStake;
        if (!string.IsNullOrEmpty(next.Password) && next.Password.Length < 2) return GameTexts.BadPassword;
        if (stakeChanged)
        {
            long extra = cur.RaisingChick ? next.Cost : 0;
            if (_host.BalanceOf(userName) < 50L * next.Cost + extra) return GameTexts.OwnerCannotCoverStake;
            foreach (var m in Seated.OrderBy(m => m.Position))
                if (_host.BalanceOf(m.UserName!) < 5L * next.Cost + extra) return GameTexts.MemberCannotCoverStake;
        }
        return null;
    }

    // ---- Score sheet ---------------------------------------------------------------------------------------------

    private void AddScores(Round round)
    {
        _scoreRounds.Add(round.GameIndex);
        foreach (var p in round.Players)
        {
            if (!_scores.TryGetValue(p.UserName, out var sheet))
                _scores[p.UserName] = sheet = new MbPointModel { UserName = p.UserName, DisplayerName = p.Details.DisplayName ?? p.UserName };
            sheet.Points[round.GameIndex] = round.Battle!.GameResults[p.UserName].Score(round.Cost);
            var member = Seated.FirstOrDefault(m => m.UserName == p.UserName);
            if (member?.Details is not null) member.Details.Score = (int)sheet.Points.Values.Sum();
        }
    }

    /// <summary>
    /// The sheet of the seated members. Every player has an entry for every deal of the sheet (0 where he did not
    /// play), so the rows line up.
    /// </summary>
    public Dictionary<string, MbPointModel> Scores()
    {
        var result = new Dictionary<string, MbPointModel>();
        foreach (var m in Seated.OrderBy(m => m.Position))
        {
            _scores.TryGetValue(m.UserName!, out var sheet);
            var model = new MbPointModel { UserName = m.UserName, DisplayerName = m.Details?.DisplayName ?? m.UserName };
            foreach (var g in _scoreRounds) model.Points[g] = sheet is not null && sheet.Points.TryGetValue(g, out var v) ? v : 0;
            result[m.UserName!] = model;
        }
        return result;
    }

    public void ResetScores(string userName)
    {
        if (Room.Owner != userName)
        {
            _host.Send(userName, Commands.ROOM_RESET_SCORES, null, false, GameTexts.ScoresOwnerOnly);
            return;
        }
        ClearScores();
        _host.SendAll(Commands.ROOM_RESET_SCORES, null, true, GameTexts.ScoresReset);
    }

    private void ClearScores()
    {
        _scores.Clear();
        _scoreRounds.Clear();
        foreach (var m in Seated)
            if (m.Details is not null) m.Details.Score = 0;
    }

    // ---- Bots ----------------------------------------------------------------------------------------------------

    private void ScheduleBot(Round round, RoundPlayer bot)
    {
        var (min, max) = BotPlay.Delay(bot.Strength ?? BotStrength.Expert, _options.BotMinDelay.TotalSeconds,
            _options.BotMaxDelay.TotalSeconds);
        var delay = _options.Scaled(min + _botRandom.NextDouble() * (max - min));
        _host.Schedule(delay, () => PlayBotAsync(round, bot));
    }

    private async Task PlayBotAsync(Round round, RoundPlayer bot)
    {
        if (!ReferenceEquals(round, Current) || round.Phase != RoundPhase.Arranging || bot.GaveUp) return;
        var strength = bot.Strength ?? BotStrength.Expert;
        foreach (var (s, t) in BotPlay.SwapsTo(bot.Cards, BotArranger.Arrange(bot.Cards, strength, _botRandom)))
            Swap(bot.UserName, new SwapMessage { Source = s, Target = t });
        if (bot.Special != MbSpecialType.NONE && round.Area >= 2) await DeclareAsync(bot.UserName);
        else
        {
            round.Submit(bot.UserName);
            await AnnounceDoneAsync(round, bot.UserName);
        }
    }
}
