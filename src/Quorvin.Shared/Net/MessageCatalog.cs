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
public sealed record MessageEntry(int Code, string Name, Type? Request, Type? Reply, Type? Push, ServerHome Home)
{
    /// <summary>Further shapes the code's payload takes (a reply that depends on the request, say).</summary>
    public IReadOnlyList<Type> Others { get; init; } = [];

    /// <summary>Every payload type of the message.</summary>
    public IEnumerable<Type> Types =>
        new[] { Request, Reply, Push }.OfType<Type>().Concat(Others);
}

/// <summary>
/// The messages both sides speak, by code. The server builds its routing from <see cref="Home"/>; the JSON
/// context <see cref="WireContext"/> is generated for every payload type named here.
/// </summary>
public static class MessageCatalog
{
    public static readonly IReadOnlyList<MessageEntry> All =
    [
        // Account and global
        M(Commands.LOGIN_OTHER_DEVICE, nameof(Commands.LOGIN_OTHER_DEVICE)),
        M(Commands.PLAYER, nameof(Commands.PLAYER), push: typeof(Player)),
        M(Commands.JOIN_GAME, nameof(Commands.JOIN_GAME)),
        M(Commands.CHARATER_CREATE, nameof(Commands.CHARATER_CREATE), typeof(CharacterBody), typeof(Player)),
        M(Commands.PLAYER_CHANGE_PASSS, nameof(Commands.PLAYER_CHANGE_PASSS), typeof(C2SChangePass)),
        // The Base64 of the picture; the reply is the picture's address.
        M(Commands.PLAYER_UPLOAD_AVRATAR, nameof(Commands.PLAYER_UPLOAD_AVRATAR), typeof(string), typeof(string)),
        M(Commands.PLAYER_TOGGLE_INVITE, nameof(Commands.PLAYER_TOGGLE_INVITE), reply: typeof(bool)),
        M(Commands.PLAYER_PROFILE_FRIEND, nameof(Commands.PLAYER_PROFILE_FRIEND), typeof(long), typeof(Player)),
        M(Commands.SERVER_PONG, nameof(Commands.SERVER_PONG)),
        M(Commands.LOBBY_CLEAR, nameof(Commands.LOBBY_CLEAR)),
        M(Commands.PING, nameof(Commands.PING)),
        M(Commands.DATETIME_SERVER, nameof(Commands.DATETIME_SERVER), reply: typeof(string)),
        M(Commands.NOFICATION_ALL, nameof(Commands.NOFICATION_ALL), push: typeof(string)),

        // Lobby
        M(Events.ROOMS, nameof(Events.ROOMS), typeof(int), typeof(List<Room>)),
        M(Commands.ROOM_NEW, nameof(Commands.ROOM_NEW), typeof(RoomConfig), typeof(Room)),
        M(Commands.ROOM_CHANGE, nameof(Commands.ROOM_CHANGE), typeof(JoinRoomConfigBody), typeof(Room)),
        M(Commands.LEAVE_ROOM, nameof(Commands.LEAVE_ROOM)),
        M(Commands.ROOM_INVITE, nameof(Commands.ROOM_INVITE), typeof(InviteAnswer), typeof(Room)),
        M(Events.INVITE_TO_ROOM, nameof(Events.INVITE_TO_ROOM), push: typeof(Room)),
        // The area's list as it changes: a new room, a room's seats, a room gone (its id).
        M(Commands.ROOM_LIST, nameof(Commands.ROOM_LIST), push: typeof(Room)),
        M(Commands.ROOM_CHANGE_MEMBER, nameof(Commands.ROOM_CHANGE_MEMBER), push: typeof(Room)),
        M(Commands.ROOM_REMOMVE, nameof(Commands.ROOM_REMOMVE), push: typeof(string)),
        M(Commands.ROOM_RECONECT_JOIN_ROOM, nameof(Commands.ROOM_RECONECT_JOIN_ROOM), push: typeof(Room)),

        // The table's membership side
        M(Commands.ROOM_LEAVE, nameof(Commands.ROOM_LEAVE), home: ServerHome.Table),
        M(Commands.ROOM_JOIN_REQUEST, nameof(Commands.ROOM_JOIN_REQUEST), push: typeof(Member), home: ServerHome.Table),
        M(Commands.ROOM_REPLY_JOIN_REQUEST, nameof(Commands.ROOM_REPLY_JOIN_REQUEST), typeof(JoinReply), home: ServerHome.Table),
        M(Commands.ROOM_VOTE_KICK, nameof(Commands.ROOM_VOTE_KICK), typeof(JoinReply), push: typeof(Member), home: ServerHome.Table),
        M(Commands.ROOM_INVITES, nameof(Commands.ROOM_INVITES), reply: typeof(List<Member>), home: ServerHome.Table),
        M(Commands.ROOM_INVITE2, nameof(Commands.ROOM_INVITE2), typeof(string), home: ServerHome.Table),
        M(Commands.ROOM_JOIN_RESPONSE, nameof(Commands.ROOM_JOIN_RESPONSE), typeof(int), typeof(Room), home: ServerHome.Table),
        M(Commands.ROOM_TO_GUEST, nameof(Commands.ROOM_TO_GUEST), reply: typeof(Room), home: ServerHome.Table),
        M(Commands.ROOM_INFO, nameof(Commands.ROOM_INFO), typeof(string), typeof(Room), home: ServerHome.Table),
        M(Commands.ROOM_WAIT_START, nameof(Commands.ROOM_WAIT_START), home: ServerHome.Table),
        // What the table tells its members: who came, left, came back, was put out or took the table over.
        M(Commands.ROOM_JOIN, nameof(Commands.ROOM_JOIN), push: typeof(Member)),
        M(Commands.ROOM_OUT, nameof(Commands.ROOM_OUT), push: typeof(Member)),
        M(Commands.ROOM_OTHER_RECONNECT, nameof(Commands.ROOM_OTHER_RECONNECT), push: typeof(Member)),
        M(Commands.ROOM_KICK, nameof(Commands.ROOM_KICK), push: typeof(Member)),
        M(Commands.ROOM_CHANGE_OWNER, nameof(Commands.ROOM_CHANGE_OWNER), push: typeof(Member)),
        M(Commands.ROOM_DENIED_TO_PLAY, nameof(Commands.ROOM_DENIED_TO_PLAY), push: typeof(Member)),
        M(Commands.ROOM_CHANGE_MEMBERS_POSITION, nameof(Commands.ROOM_CHANGE_MEMBERS_POSITION), push: typeof(List<Member>)),
        // The table closed: its id.
        M(Commands.ROOM_DELETE, nameof(Commands.ROOM_DELETE), push: typeof(string)),

        // The table's round side
        M(Commands.ROOM_PLAY, nameof(Commands.ROOM_PLAY), push: typeof(MbGame), home: ServerHome.Game),
        M(Events.MB_SWAP, nameof(Events.MB_SWAP), typeof(SwapMessage), typeof(SwapResult), home: ServerHome.Game),
        M(Commands.ROOM_ON_SORT_UI, nameof(Commands.ROOM_ON_SORT_UI), push: typeof(SortResult), home: ServerHome.Game),
        M(Commands.ROOM_DECLARE_SPECIAL, nameof(Commands.ROOM_DECLARE_SPECIAL), reply: typeof(MbSpecialType), home: ServerHome.Game),
        // The owner's new settings; every member hears the table's settings as they now are.
        M(Commands.ROOM_CHANGE_SETTING, nameof(Commands.ROOM_CHANGE_SETTING), typeof(RoomConfig), push: typeof(RoomConfig), home: ServerHome.Game),
        M(Commands.ROOM_GET_SCORES, nameof(Commands.ROOM_GET_SCORES), reply: typeof(Dictionary<string, MbPointModel>), home: ServerHome.Game),
        M(Commands.ROOM_RESET_SCORES, nameof(Commands.ROOM_RESET_SCORES), home: ServerHome.Game),
        M(Commands.ROOM_GET_CHICK_COIN_REQUIRE, nameof(Commands.ROOM_GET_CHICK_COIN_REQUIRE), reply: typeof(long), home: ServerHome.Game),
        M(Commands.ROOM_GAME_RESULT, nameof(Commands.ROOM_GAME_RESULT), push: typeof(MbBattle)),
        M(Commands.ROOM_RECONNECT, nameof(Commands.ROOM_RECONNECT), push: typeof(ReconnectRoomInfo)),
        // The round was called off: nothing but its text in Message.
        M(Commands.ROOM_DROP_GAME, nameof(Commands.ROOM_DROP_GAME)),
        // The chicken pot: what is in it now; taken, the pot shared, its text in Message (to the seats, and to guests).
        M(Commands.ROOM_CHICK_COIN, nameof(Commands.ROOM_CHICK_COIN), push: typeof(long)),
        M(Commands.ROOM_CHICK_FOR_GUEST, nameof(Commands.ROOM_CHICK_FOR_GUEST), push: typeof(long)),
        M(Commands.ROOM_SHARE_CHICK, nameof(Commands.ROOM_SHARE_CHICK), push: typeof(long)),

        // History and statistics
        M(Commands.NH_LICHSU_DAU, nameof(Commands.NH_LICHSU_DAU), typeof(C2SHistoryDay), typeof(S2CHistoryBattle)),
        M(Commands.NH_CHIAGA, nameof(Commands.NH_CHIAGA), typeof(C2SHistoryDay), typeof(S2CHistoryBattle)),
        // The user name asked about (one's own when empty).
        M(Commands.PLAYER_INFO_BATTLE, nameof(Commands.PLAYER_INFO_BATTLE), typeof(string), typeof(SpecialRequestResult)),

        // Safe box: the safe's password, amounts as bare integers
        M(Commands.NH_KETSAT_INFO, nameof(Commands.NH_KETSAT_INFO), reply: typeof(S2CRuongData)),
        M(Commands.NH_KETSAT_CREATE, nameof(Commands.NH_KETSAT_CREATE), typeof(string)),
        M(Commands.NH_KETSAT_GOIXU, nameof(Commands.NH_KETSAT_GOIXU), typeof(long), typeof(S2CCatXu)),
        M(Commands.NH_KETSAT_RUTXU, nameof(Commands.NH_KETSAT_RUTXU), typeof(long), typeof(S2CCatXu)),

        // Loans and gifts
        M(Commands.NH_VAYXU_INFO, nameof(Commands.NH_VAYXU_INFO), reply: typeof(long)),
        M(Commands.NH_VAYXU, nameof(Commands.NH_VAYXU), typeof(long), typeof(Player)),
        M(Commands.NH_TRAXU, nameof(Commands.NH_TRAXU), typeof(long)),
        M(Commands.NH_TANGXU, nameof(Commands.NH_TANGXU), typeof(C2STangXuLookup), typeof(S2CTangXu)),
        // The reply is the giver's new balance.
        M(Commands.NH_TANGXU_INFO, nameof(Commands.NH_TANGXU_INFO), typeof(C2STangXu), typeof(long)),

        // Transaction log, top-up, gift codes, free coins
        M(Commands.NH_LOG_GIAODICH, nameof(Commands.NH_LOG_GIAODICH), reply: typeof(List<LogChangeCoin>)),
        M(Commands.PAYMENT_INFO, nameof(Commands.PAYMENT_INFO), reply: typeof(S2CCharge)),
        M(Commands.PAYMENT, nameof(Commands.PAYMENT), typeof(C2SCharge)),
        M(Commands.GILFCODE, nameof(Commands.GILFCODE), typeof(string), typeof(Player)),
        M(Commands.GET_FREE_COIN, nameof(Commands.GET_FREE_COIN), reply: typeof(Player)),

        // Chat
        M(Commands.CHAT_MESSAGE_LOBBY, nameof(Commands.CHAT_MESSAGE_LOBBY), typeof(C2SMessageChat), push: typeof(S2CMessageChat)),
        M(Commands.CHAT_MESSAGE_ROOM, nameof(Commands.CHAT_MESSAGE_ROOM), typeof(C2SMessageChat), push: typeof(S2CMessageChat)),
        M(Commands.CHAT_MESSAGE_PRIVATE_SEND, nameof(Commands.CHAT_MESSAGE_PRIVATE_SEND), typeof(PrivateMessageSend), push: typeof(PrivateMessage)),
        M(Commands.CHAT_MESSAGE_PRIVATE, nameof(Commands.CHAT_MESSAGE_PRIVATE), typeof(PrivateHistoryRequest), typeof(ListMsgPrivateChat)),
        M(Commands.CHAT_MESSAGE_FRIEND, nameof(Commands.CHAT_MESSAGE_FRIEND), reply: typeof(List<ConversationLog>)),
        M(Commands.CHAT_LOGMESSAGE_ROOM, nameof(Commands.CHAT_LOGMESSAGE_ROOM), push: typeof(MessageChat)),
        M(Commands.CHAT_LOGMESSAGE_LOBBY, nameof(Commands.CHAT_LOGMESSAGE_LOBBY), typeof(LobbyHistoryRequest), typeof(MessageChat)),

        // Friends: the list asked for by a bare 0 (friends) or 1 (requests received), the search by its text
        M(Commands.FRIEND_LIST, nameof(Commands.FRIEND_LIST), typeof(int), typeof(S2CListFriend))
            with { Others = [typeof(S2CListFriendRequest)] },
        M(Commands.FRIEND_ADD_MESSAGE, nameof(Commands.FRIEND_ADD_MESSAGE), typeof(C2SFriendAction)),
        M(Commands.FRIEND_SEARCH, nameof(Commands.FRIEND_SEARCH), typeof(string), typeof(List<S2CFriend>)),

        // Mail: ids as bare texts; the delete reply lists the ids deleted
        M(Commands.MAIL_LISTMAIL_ALL, nameof(Commands.MAIL_LISTMAIL_ALL), reply: typeof(KeyedList<S2CMail>)),
        M(Commands.MAIL_DELETE, nameof(Commands.MAIL_DELETE), typeof(List<string>), typeof(List<string>)),
        M(Commands.MAIL_GET_REWARD, nameof(Commands.MAIL_GET_REWARD), typeof(string), typeof(Player)),
        M(Commands.MAIL_STATUS, nameof(Commands.MAIL_STATUS), typeof(string)),

        // Rankings, events, reports (an error report is the same body without its target)
        M(Commands.BANGVANG_ALL, nameof(Commands.BANGVANG_ALL), reply: typeof(RankList)),
        M(Commands.SUKIEN_INFO, nameof(Commands.SUKIEN_INFO), reply: typeof(List<S2CEvent>)),
        M(Commands.BAOLOI, nameof(Commands.BAOLOI), typeof(C2SPlayerReport)) with { Others = [typeof(C2SErrorReport)] },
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
