namespace Quorvin.Server.Social;

/// <summary>What the chat answers when it refuses a line.</summary>
public static class ChatTexts
{
    public static string TooLong(int max) => $"Tin nhắn quá dài, tối đa {max} ký tự!";
    public const string TooFast = "Bạn gửi tin nhắn quá nhanh, vui lòng chờ một chút!";
    public const string NoArea = "Bạn chưa vào khu vực nào!";
    public const string NotAtTable = "Bạn không ở trong bàn chơi nào!";
    public const string NoPlayer = "Không tìm thấy người chơi";
    public const string ToSelf = "Bạn không thể nhắn tin cho chính mình!";
    public const string ReservedName = "Tên hiển thị này không được dùng để trò chuyện!";
}
