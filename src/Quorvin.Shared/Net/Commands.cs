namespace Quorvin;

/// <summary>
/// Session command codes. Some codes are shared by two names (10003); a few codes have no name of their own on
/// the other side and are named here after what they do.
/// </summary>
public static class Commands
{
    // Account and global
    public const int LOGIN_OTHER_DEVICE = 5;
    public const int PLAYER = 10000;
    public const int JOIN_GAME = 10001;
    public const int CHARATER_CREATE = 10003;
    public const int ROOM_UPDATE_OTHER_INFO = 10003;
    public const int PLAYER_CHANGE_PASSS = 10004;
    public const int PLAYER_UPLOAD_AVRATAR = 10005;
    /// <summary>Toggle the accept-invitations setting; no data. A successful reply flips <c>AllowInvitePlay</c>.</summary>
    public const int PLAYER_TOGGLE_INVITE = 10006;
    public const int PLAYER_PROFILE_FRIEND = 10007;
    public const int ROOM_INVITES = 10009;
    public const int SERVER_PONG = 11111;
    /// <summary>Sent with no data by the lobby's clear action; no reply is handled.</summary>
    public const int LOBBY_CLEAR = -1000;

    // Rooms and tables
    public const int ROOM_NEW = 20000;
    public const int ROOM_CHANGE = 20001;
    public const int ROOM_LEAVE = 20002;
    public const int ROOM_LIST = 20004;
    public const int ROOM_CHANGE_MEMBER = 20005;
    public const int ROOM_CHANGE_OWNER = 20006;
    public const int ROOM_JOIN = 20007;
    public const int ROOM_OUT = 20008;
    public const int ROOM_OTHER_RECONNECT = 20009;
    public const int ROOM_REMOMVE = 20010;
    public const int ROOM_JOIN_REQUEST = 20013;
    public const int ROOM_REPLY_JOIN_REQUEST = 20014;
    public const int ROOM_VOTE_KICK = 20015;
    public const int ROOM_KICK = 20016;
    public const int ROOM_INVITE2 = 20017;
    public const int ROOM_INVITE = 20019;
    public const int ROOM_CHANGE_SETTING = 20020;
    public const int ROOM_JOIN_RESPONSE = 20021;
    public const int ROOM_DELETE = 20022;
    public const int ROOM_RECONECT_JOIN_ROOM = 20023;
    public const int ROOM_GET_SCORES = 20024;
    public const int ROOM_CHANGE_MEMBERS_POSITION = 20025;
    public const int LEAVE_ROOM = 20026;
    public const int ROOM_RESET_SCORES = 20027;
    public const int ROOM_GET_CHICK_COIN_REQUIRE = 20028;
    public const int ROOM_CHICK_COIN = 20030;
    /// <summary>A member becomes a guest.</summary>
    public const int ROOM_TO_GUEST = 20031;
    /// <summary>Full room information for a room id (a bare string).</summary>
    public const int ROOM_INFO = 20032;
    public const int ROOM_DENIED_TO_PLAY = 20114;
    public const int ROOM_PLAY = 30000;
    public const int ROOM_ON_SORT_UI = 30005;
    public const int ROOM_GAME_RESULT = 30006;
    public const int ROOM_RECONNECT = 30008;
    public const int ROOM_DROP_GAME = 30009;
    public const int ROOM_CHICK_FOR_GUEST = 30010;
    public const int ROOM_SHARE_CHICK = 30011;
    /// <summary>The owner waits to start / start-wait notice.</summary>
    public const int ROOM_WAIT_START = 30104;
    /// <summary>Declare a special hand / the outcome.</summary>
    public const int ROOM_DECLARE_SPECIAL = 30105;

    // History, bank and coins
    public const int NH_LICHSU_DAU = 30100;
    public const int PLAYER_INFO_BATTLE = 30102;
    public const int NH_KETSAT_INFO = 40000;
    public const int NH_KETSAT_CREATE = 40001;
    public const int NH_KETSAT_GOIXU = 40002;
    public const int NH_KETSAT_RUTXU = 40003;
    public const int NH_VAYXU = 40005;
    public const int NH_VAYXU_INFO = 40006;
    public const int NH_TRAXU = 40007;
    public const int NH_TANGXU_INFO = 40008;
    public const int GET_FREE_COIN = 40009;
    public const int PAYMENT = 40019;
    public const int NH_TANGXU = 40020;
    public const int GILFCODE = 40021;
    public const int NH_LOG_GIAODICH = 40022;
    public const int NH_CHIAGA = 40023;

    // Social and services
    public const int NOFICATION_ALL = 70001;
    public const int FRIEND_LIST = 71000;
    public const int FRIEND_ADD_MESSAGE = 71002;
    public const int FRIEND_SEARCH = 71003;
    public const int CHAT_MESSAGE_PRIVATE_SEND = 80001;
    public const int CHAT_MESSAGE_ROOM = 80002;
    public const int CHAT_MESSAGE_PRIVATE = 80004;
    public const int CHAT_MESSAGE_FRIEND = 80005;
    public const int CHAT_MESSAGE_LOBBY = 80007;
    public const int CHAT_LOGMESSAGE_ROOM = 80008;
    public const int CHAT_LOGMESSAGE_LOBBY = 80009;
    public const int MAIL_LISTMAIL_ALL = 81000;
    public const int MAIL_DELETE = 81001;
    public const int MAIL_GET_REWARD = 81002;
    public const int MAIL_STATUS = 81003;
    public const int BANGVANG_ALL = 90000;
    public const int SUKIEN_INFO = 90001;
    public const int PAYMENT_INFO = 90002;
    public const int BAOLOI = 90003;
    public const int PING = 90005;
    public const int DATETIME_SERVER = 90006;
}

/// <summary>The same codes under the names the table service and the lobby use, plus three of their own.</summary>
public static class Events
{
    /// <summary>Send the area number, receive the area's room list.</summary>
    public const int ROOMS = 20003;
    public const int MB_JOIN = Commands.ROOM_JOIN;
    /// <summary>Send {Source, Target}: two card indexes swapped on the board.</summary>
    public const int MB_SWAP = 30002;
    public const int MB_SORT = Commands.ROOM_ON_SORT_UI;
    public const int MB_OUT = Commands.ROOM_OUT;
    public const int MB_PLAY = Commands.ROOM_PLAY;
    public const int MB_RESULT = Commands.ROOM_GAME_RESULT;
    public const int MB_ROOM_JOIN_REQUEST = Commands.ROOM_JOIN_REQUEST;
    /// <summary>An invitation to a table: Message = invitation text, Data = the Room.</summary>
    public const int INVITE_TO_ROOM = 20018;
}
