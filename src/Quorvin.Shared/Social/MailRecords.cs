namespace Quorvin;

/// <summary>One mail of the player's mailbox.</summary>
public sealed class S2CMail
{
    public string? _id { get; set; }
    public int UserId { get; set; }
    public string? Name { get; set; }
    public string? Des { get; set; }
    public bool Gilf { get; set; }
    public int Xu { get; set; }
    public int GilfType { get; set; }
    /// <summary>0 unread, 1 read, 2 reward collected.</summary>
    public int Status { get; set; }
    public DateTime CreatedAt { get; set; }
    public DateTime RecvTime { get; set; }
    // Client-side bookkeeping, never filled by the server.
    public string? mIdMails { get; set; }
    public bool isSellectDeleteMail { get; set; }
    public bool isSellect { get; set; }
}

public static class MailStatus
{
    public const int Unread = 0;
    public const int Read = 1;
    public const int Collected = 2;
}
