using Quorvin.Server.Sessions;
using Quorvin.Server.Storage;
using Quorvin.Server.Tables;

namespace Quorvin.Server.Lobby;

/// <summary>
/// The tables of the other nodes, as the lobby of this one reaches them. A single process has none
/// (<see cref="NoRemoteTables"/>); a cluster node reaches every table through its grain, wherever it is hosted.
/// The lobby asks it only after its own tables had no answer, so one process runs exactly as it always did.
/// </summary>
public interface IRemoteTables
{
    bool Enabled { get; }

    /// <summary>The node is this one or a live member of the cluster.</summary>
    bool IsLive(string node);

    /// <summary>Rooms of <paramref name="area"/> hosted on the other live nodes (list copies, passwords masked).</summary>
    Task<IReadOnlyList<Room>> RoomsAsync(int area);

    /// <summary>The viewers of <paramref name="area"/> on the other nodes hear of a change at a table hosted here.</summary>
    void PushToArea(int area, int command, object? data);

    /// <summary>Opens a new table with the player as its owner; its grain hosts it (on this node when it can).</summary>
    Task<TableActor.EnterOutcome> OpenAsync(string tableId, RoomConfig config, Session s, int reply);

    /// <summary>Brings the player into a table hosted elsewhere; NotFound when no node hosts it.</summary>
    Task<TableActor.EnterOutcome> EnterAsync(string tableId, Session s, string? password, int reply, bool seatOnly);

    /// <summary>Hands a table command to the table; the player's commands reach it in the order he sent them.</summary>
    void Forward(string tableId, Session s, SocketMsg msg);

    /// <summary>The player's session ended: his table elsewhere keeps his seat for the reconnection grace.</summary>
    void Dropped(string tableId, Session s);

    /// <summary>The player opened a new session: the table elsewhere takes him back.</summary>
    Task<ReturnOutcome> ReturnAsync(string tableId, Session s);

    /// <summary>Refuses a command of a player seated elsewhere with that table's room, as for one's own table here.</summary>
    Task RefuseSeatedAsync(string tableId, Session s, int command);

    /// <summary>A line the player said at his table elsewhere (checked on his node).</summary>
    void RoomLine(string tableId, Session s, S2CMessageChat line);

    /// <summary>The player's account changed on his node (free coins, name): his table elsewhere reads it again.</summary>
    void AccountChanged(string tableId, Session s);

    /// <summary>The table each player sits at, in the shared store, so a reconnection on any node finds it.</summary>
    void SeatTaken(long accountId, string tableId);

    void SeatLeft(long accountId, string tableId);

    Task<(string TableId, string Node)?> SeatOfAsync(long accountId);

    /// <summary>Sends to a player wherever his session is (this node or another).</summary>
    Task<bool> SendAsync(long accountId, int command, object? data, bool success = true, string? message = null);

    /// <summary>The player's node reads his record and sends it to his session; false when he is signed in nowhere.</summary>
    Task<bool> PushOwnRecordAsync(long accountId);

    /// <summary>A player signed in anywhere: his account and whether he sits at a table; null when he is offline.</summary>
    Task<(AccountRow Account, bool AtTable)?> FindOnlineAsync(string userName);

    /// <summary>Accounts signed in on other nodes (at most <paramref name="max"/>), for the invitation list.</summary>
    Task<IReadOnlyList<AccountRow>> OnlineElsewhereAsync(int max);
}

/// <summary>What a table elsewhere answered a returning player.</summary>
public enum ReturnOutcome { Back, NotSeated, NoTable, Unreachable }

public sealed class NoRemoteTables : IRemoteTables
{
    public static readonly NoRemoteTables Instance = new();
    public bool Enabled => false;
    public bool IsLive(string node) => true;
    public Task<IReadOnlyList<Room>> RoomsAsync(int area) => Task.FromResult<IReadOnlyList<Room>>([]);
    public void PushToArea(int area, int command, object? data) { }
    public Task<TableActor.EnterOutcome> OpenAsync(string tableId, RoomConfig config, Session s, int reply) =>
        Task.FromResult(TableActor.EnterOutcome.NotFound);
    public Task<TableActor.EnterOutcome> EnterAsync(string tableId, Session s, string? password, int reply, bool seatOnly) =>
        Task.FromResult(TableActor.EnterOutcome.NotFound);
    public void Forward(string tableId, Session s, SocketMsg msg) => s.Send(msg.Command, null, false, TableTexts.NotAtTable);
    public void Dropped(string tableId, Session s) { }
    public Task<ReturnOutcome> ReturnAsync(string tableId, Session s) => Task.FromResult(ReturnOutcome.NoTable);
    public Task RefuseSeatedAsync(string tableId, Session s, int command)
    {
        s.Send(command, null, false, TableTexts.AlreadySeated);
        return Task.CompletedTask;
    }
    public void RoomLine(string tableId, Session s, S2CMessageChat line) { }
    public void AccountChanged(string tableId, Session s) { }
    public void SeatTaken(long accountId, string tableId) { }
    public void SeatLeft(long accountId, string tableId) { }
    public Task<(string TableId, string Node)?> SeatOfAsync(long accountId) => Task.FromResult<(string, string)?>(null);
    public Task<bool> SendAsync(long accountId, int command, object? data, bool success = true, string? message = null) => Task.FromResult(false);
    public Task<bool> PushOwnRecordAsync(long accountId) => Task.FromResult(false);
    public Task<(AccountRow Account, bool AtTable)?> FindOnlineAsync(string userName) => Task.FromResult<(AccountRow, bool)?>(null);
    public Task<IReadOnlyList<AccountRow>> OnlineElsewhereAsync(int max) => Task.FromResult<IReadOnlyList<AccountRow>>([]);
}

/// <summary>What a table hosted elsewhere tells a player's node about his seat, in order with his envelopes.</summary>
public enum SeatNotice { At, Left, InRound, RoundOver }
