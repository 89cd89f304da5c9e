namespace Quorvin;

/// <summary>Which public channel the chat panel shows.</summary>
public enum ChatType
{
    ROOM = 0,
    LOBBY = 1,
}

/// <summary>Body of a lobby or room line the player sends.</summary>
public sealed class C2SMessageChat
{
    public string? Message { get; set; }
}

/// <summary>One lobby or room line as the server pushes it (or lists it inside a history page).</summary>
public sealed class S2CMessageChat
{
    /// <summary>Sender's player id.</summary>
    public int From { get; set; }
    public ShortDetailsPlayer? FromDetails { get; set; }
    public string? Message { get; set; }
    public int To { get; set; }

    /// <summary>The sender name that marks the server's own announcements.</summary>
    public const string SystemName = "System";

    public bool IsSystem() => FromDetails?.DisplayName == SystemName;
}

/// <summary>A page of a public channel's history, oldest line first.</summary>
public sealed class MessageChat
{
    public int page { get; set; }
    public int totalPage { get; set; }
    public List<S2CMessageChat>? chats { get; set; }
}

/// <summary>One stored private line.</summary>
public sealed class PrivateMessage
{
    public DateTime CreatedOn { get; set; }
    public int From { get; set; }
    public int To { get; set; }
    public string? Message { get; set; }
}

/// <summary>A page of a private conversation, newest line first.</summary>
public sealed class ListMsgPrivateChat
{
    public List<PrivateMessage>? chats { get; set; }
}

/// <summary>One private conversation of the player <see cref="Owner"/> with the player <see cref="With"/>.</summary>
public sealed class ConversationLog
{
    public int Owner { get; set; }
    public int With { get; set; }
    public bool Deleted { get; set; }
    public string? Game { get; set; }
    /// <summary>Lines from <see cref="With"/> not read yet.</summary>
    public int NotSeen { get; set; }
}

/// <summary>Request of a lobby history page (keys in this order on the wire).</summary>
public sealed class LobbyHistoryRequest
{
    public int page { get; set; }
    public int pageSize { get; set; }
    public int Target { get; set; }
}

/// <summary>Request of a private history page (keys in this order on the wire).</summary>
public sealed class PrivateHistoryRequest
{
    public int target { get; set; }
    public int page { get; set; }
    public int pageSize { get; set; }
}

/// <summary>A private line the player sends; without <see cref="To"/> it is a lobby line addressed with "@".</summary>
public sealed class PrivateMessageSend
{
    public string? Message { get; set; }
    public int? To { get; set; }
}

/// <summary>A sticker is any line that holds "icon_"; its picture is "sticker/" + the whole line.</summary>
public static class ChatText
{
    public const string StickerMark = "icon_";
    public const string StickerFolder = "sticker/";

    public static bool IsSticker(string? message) => !string.IsNullOrEmpty(message) && message.Contains(StickerMark, StringComparison.Ordinal);

    public static string StickerSprite(string message) => StickerFolder + message;
}
