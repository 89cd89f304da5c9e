using Quorvin.Mb;

namespace Quorvin;

/// <summary>Where the server handles a code: the session's own services, the sender's table, or its round side.</summary>
public enum ServerHome
{
    Session,
    Table,
    Game,
}

/// <summary>
/// One session message: its code, what the client sends with it, what the server answers and what the server pushes
/// unasked. A null type is no payload or one not fixed here (a bare number or text is named by its type).
/// </summary>
public sealed record MessageEntry(int Code, string Name, Type? Request, Type? Reply, Type? Push, ServerHome Home);

/// <summary>
/// The messages both sides speak, by code. The server builds its routing from <see cref="Home"/>; the JSON
/// context <see cref="WireContext"/> is generated for every payload type named here.
/// </summary>
public static class MessageCatalog
{
    public static readonly IReadOnlyList<MessageEntry> All =
    [
        // Account and global
        M(Commands.PLAYER, nameof(Commands.PLAYER), push: typeof(Player)),
        M(Commands.JOIN_GAME, nameof(Commands.JOIN_GAME)),
        M(Commands.CHARATER_CREATE, nameof(Commands.CHARATER_CREATE), typeof(CharacterBody), typeof(Player)),
        M(Commands.PLAYER_CHANGE_PASSS, nameof(Commands.PLAYER_CHANGE_PASSS), typeof(C2SChangePass)),
        M(Commands.PING, nameof(Commands.PING)),

        // Lobby
        M(Events.ROOMS, nameof(Events.ROOMS), typeof(int), typeof(List<Room>)),
        M(Commands.ROOM_NEW, nameof(Commands.ROOM_NEW), typeof(RoomConfig), typeof(Room)),
        M(Commands.ROOM_CHANGE, nameof(Commands.ROOM_CHANGE), typeof(JoinRoomConfigBody), typeof(Room)),
        M(Commands.ROOM_INVITE, nameof(Commands.ROOM_INVITE), typeof(InviteAnswer), typeof(Room)),
        M(Events.INVITE_TO_ROOM, nameof(Events.INVITE_TO_ROOM), push: typeof(Room)),

        // The table's membership side
        M(Commands.ROOM_LEAVE, nameof(Commands.ROOM_LEAVE), home: ServerHome.Table),
        M(Commands.ROOM_JOIN_REQUEST, nameof(Commands.ROOM_JOIN_REQUEST), home: ServerHome.Table),
        M(Commands.ROOM_REPLY_JOIN_REQUEST, nameof(Commands.ROOM_REPLY_JOIN_REQUEST), typeof(JoinReply), home: ServerHome.Table),
        M(Commands.ROOM_VOTE_KICK, nameof(Commands.ROOM_VOTE_KICK), typeof(JoinReply), home: ServerHome.Table),
        M(Commands.ROOM_INVITES, nameof(Commands.ROOM_INVITES), home: ServerHome.Table),
        M(Commands.ROOM_INVITE2, nameof(Commands.ROOM_INVITE2), typeof(string), home: ServerHome.Table),
        M(Commands.ROOM_JOIN_RESPONSE, nameof(Commands.ROOM_JOIN_RESPONSE), typeof(int), typeof(Room), home: ServerHome.Table),
        M(Commands.ROOM_TO_GUEST, nameof(Commands.ROOM_TO_GUEST), home: ServerHome.Table),
        M(Commands.ROOM_INFO, nameof(Commands.ROOM_INFO), typeof(string), typeof(Room), home: ServerHome.Table),
        M(Commands.ROOM_WAIT_START, nameof(Commands.ROOM_WAIT_START), home: ServerHome.Table),

        // The table's round side
        M(Commands.ROOM_PLAY, nameof(Commands.ROOM_PLAY), push: typeof(MbGame), home: ServerHome.Game),
        M(Events.MB_SWAP, nameof(Events.MB_SWAP), typeof(SwapMessage), typeof(SwapResult), home: ServerHome.Game),
        M(Commands.ROOM_ON_SORT_UI, nameof(Commands.ROOM_ON_SORT_UI), push: typeof(SortResult), home: ServerHome.Game),
        M(Commands.ROOM_DECLARE_SPECIAL, nameof(Commands.ROOM_DECLARE_SPECIAL), reply: typeof(MbSpecialType), home: ServerHome.Game),
        M(Commands.ROOM_CHANGE_SETTING, nameof(Commands.ROOM_CHANGE_SETTING), typeof(RoomConfig), home: ServerHome.Game),
        M(Commands.ROOM_GET_SCORES, nameof(Commands.ROOM_GET_SCORES), reply: typeof(Dictionary<string, MbPointModel>), home: ServerHome.Game),
        M(Commands.ROOM_RESET_SCORES, nameof(Commands.ROOM_RESET_SCORES), home: ServerHome.Game),
        M(Commands.ROOM_GET_CHICK_COIN_REQUIRE, nameof(Commands.ROOM_GET_CHICK_COIN_REQUIRE), reply: typeof(long), home: ServerHome.Game),
        M(Commands.ROOM_GAME_RESULT, nameof(Commands.ROOM_GAME_RESULT), push: typeof(MbBattle)),
        M(Commands.ROOM_RECONNECT, nameof(Commands.ROOM_RECONNECT), push: typeof(ReconnectRoomInfo)),

        // History
        M(Commands.NH_LICHSU_DAU, nameof(Commands.NH_LICHSU_DAU), typeof(C2SHistoryDay), typeof(S2CHistoryBattle)),
        M(Commands.NH_CHIAGA, nameof(Commands.NH_CHIAGA), typeof(C2SHistoryDay), typeof(S2CHistoryBattle)),

        // Social and coins
        M(Commands.CHAT_MESSAGE_PRIVATE_SEND, nameof(Commands.CHAT_MESSAGE_PRIVATE_SEND), typeof(PrivateMessageSend)),
        M(Commands.CHAT_MESSAGE_PRIVATE, nameof(Commands.CHAT_MESSAGE_PRIVATE), typeof(PrivateHistoryRequest)),
        M(Commands.CHAT_LOGMESSAGE_LOBBY, nameof(Commands.CHAT_LOGMESSAGE_LOBBY), typeof(LobbyHistoryRequest)),
        M(Commands.FRIEND_ADD_MESSAGE, nameof(Commands.FRIEND_ADD_MESSAGE), typeof(C2SFriendAction)),
        M(Commands.NH_TANGXU, nameof(Commands.NH_TANGXU), typeof(C2STangXu)),
        M(Commands.PAYMENT, nameof(Commands.PAYMENT), typeof(C2SCharge)),
    ];

    private static readonly Dictionary<int, MessageEntry> ByCode = All.ToDictionary(e => e.Code);

    private static MessageEntry M(int code, string name, Type? request = null, Type? reply = null, Type? push = null,
        ServerHome home = ServerHome.Session) => new(code, name, request, reply, push, home);

    /// <summary>The entry of a code; null when the catalog does not describe it.</summary>
    public static MessageEntry? Find(int code) => ByCode.GetValueOrDefault(code);

    /// <summary>Where the server handles <paramref name="code"/> (the session's services when not listed).</summary>
    public static ServerHome Home(int code) => Find(code)?.Home ?? ServerHome.Session;

    /// <summary>Every code the server handles at <paramref name="home"/>.</summary>
    public static int[] CodesAt(ServerHome home) => All.Where(e => e.Home == home).Select(e => e.Code).ToArray();
}
