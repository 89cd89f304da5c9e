using Quorvin.Mb;

namespace Quorvin.Server.Game;

/// <summary>
/// The history pages, the play statistics and the replay downloads, read from the deal records. A player's
/// history pages are his own; replays and statistics are public like the deals themselves.
/// </summary>
public sealed class GameHistory(IDealStore store)
{
    public const int MaxPageSize = 50;

    private readonly ArrangeLoss _arrangeLoss = new(store);

    public static bool Handles(int command) =>
        command == Commands.NH_LICHSU_DAU || command == Commands.NH_CHIAGA || command == Commands.PLAYER_INFO_BATTLE;

    /// <summary>
    /// Answers a session command of the signed-in <paramref name="userName"/>: (success, data, message).
    /// <paramref name="profile"/> finds an account's record by user name (null when there is none).
    /// </summary>
    public (bool Ok, object? Data, string? Message) Handle(string userName, SocketMsg msg, Func<string, Player?> profile)
    {
        try
        {
            if (msg.Command == Commands.PLAYER_INFO_BATTLE)
            {
                var who = msg.DataText();
                if (string.IsNullOrWhiteSpace(who)) who = userName;
                var player = profile(who);
                if (player is null) return (false, null, GameTexts.DealNotFound);
                return (true, Stats(who, player), null);
            }
            var page = PageOf(msg.Command, userName, msg.To<C2SHistoryDay>() ?? new C2SHistoryDay());
            return page is null ? (false, null, GameTexts.BadRequest) : (true, page, null);
        }
        catch (System.Text.Json.JsonException)
        {
            return (false, null, GameTexts.BadRequest);
        }
    }

    /// <summary>The page a history request asks for (the chicken-pot entries for <c>NH_CHIAGA</c>); null for a bad one.</summary>
    public S2CHistoryBattle? PageOf(int command, string userName, C2SHistoryDay req) =>
        command == Commands.NH_CHIAGA ? PotPage(userName, req) : Page(userName, req);

    public S2CHistoryBattle? Page(string userName, C2SHistoryDay req) => Build(userName, req, potOnly: false);

    public S2CHistoryBattle? PotPage(string userName, C2SHistoryDay req) => Build(userName, req, potOnly: true);

    private S2CHistoryBattle? Build(string userName, C2SHistoryDay req, bool potOnly)
    {
        if (req.Page < 0) return null;
        int size = Math.Clamp(req.PageSize <= 0 ? 10 : req.PageSize, 1, MaxPageSize);
        DateOnly? day = null;
        if (req.Year != 0 || req.Month != 0 || req.Day != 0)
        {
            try { day = new DateOnly(req.Year, req.Month, req.Day); }
            catch (ArgumentOutOfRangeException) { return null; }
        }
        var (items, total) = potOnly ? store.PotHistory(userName, req.Page, size, day) : store.History(userName, req.Page, size, day);
        return new S2CHistoryBattle
        {
            games = items.Select(r => potOnly ? PotEntry(r, userName) : Entry(r)).ToList(),
            totalPage = (total + size - 1) / size,
            pageSize = size,
            page = req.Page,
        };
    }

    /// <summary>A full deal entry of the history.</summary>
    public static GameBattle Entry(DealRecord r)
    {
        var b = Scrubbed(r.Battle);
        return new GameBattle
        {
            RoomId = b.RoomId,
            Owner = b.Owner,
            Cost = b.Cost,
            BeforePlay = b.BeforePlay,
            AfterPlay = b.AfterPlay,
            GameResults = b.GameResults,
            GameCount = b.GameCount,
            CoinRemain = b.CoinRemain,
            UserNames = b.UserNames,
            CurrentResult = 8,
            ThuaSapLang = b.ThuaSapLang,
            AnSapLang = b.AnSapLang,
            area = b.area,
            AnGa = b.AnGa,
            LungCount = b.LungCount,
            MBCount = b.MBCount,
            Sap = b.Sap,
            At = b.At,
            ChickCoin = b.ChickCoin,
            CreatedOn = r.CreatedOn,
            Description = r.Description,
            Id = r.Id,
            isLogHistory = true,
        };
    }

    /// <summary>A chicken-pot entry: the pot the player took, and his balance after the deal.</summary>
    public static GameBattle PotEntry(DealRecord r, string userName)
    {
        var line = r.Lines.First(l => l.UserName == userName);
        return new GameBattle
        {
            RoomId = r.RoomId,
            CreatedOn = r.CreatedOn,
            Description = $"Ăn gà bàn {r.RoomId}: +{Round.Money(line.PotWon)} Xu",
            Id = r.Id,
            isLogHistory = false,
            Coin = line.PotWon,
            CurrentCoin = line.BalanceAfter,
        };
    }

    public SpecialRequestResult Stats(string userName, Player player)
    {
        var s = store.Stats(userName);
        var loss = _arrangeLoss.Last(userName);
        return new SpecialRequestResult
        {
            ArrangeLoss = loss,
            ArrangeLossAverage = loss.Count == 0 ? 0 : loss.Average(),
            ThanBinh = s.Specials,
            TPS = s.StraightFlushes,
            BatGa = s.PotsTaken,
            TQCG = s.MiddleFourOfAKind,
            GameCount = s.GameCount,
            DisplayName = player.DisplayName ?? player.UserName,
            UserId = player._id,
            Owner = userName,
            WinCount = s.Wins,
        };
    }

    /// <summary>"/api/public/log-game?id=": the deal with that id, for the replay.</summary>
    public MbBattle? LogGame(string? id) => string.IsNullOrEmpty(id) ? null : Scrubbed(store.Find(id)?.Battle);

    /// <summary>"/api/public/last-game?username=": the newest deal the player played.</summary>
    public MbBattle? LastGame(string? userName) => string.IsNullOrEmpty(userName) ? null : Scrubbed(store.LastOf(userName)?.Battle);

    /// <summary>
    /// Deals are public, their players' private fields are not: the records in a battle keep only what a table
    /// shows (deals stored by older versions carried more).
    /// </summary>
    [return: System.Diagnostics.CodeAnalysis.NotNullIfNotNull(nameof(b))]
    public static MbBattle? Scrubbed(MbBattle? b)
    {
        if (b is null) return null;
        foreach (var g in b.BeforePlay.Values.Concat(b.AfterPlay.Values))
            if (g is not null) g.Details = Sessions.PlayerView.Public(g.Details);
        return b;
    }
}
