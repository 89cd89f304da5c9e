using System.Buffers.Binary;

namespace Quorvin;

/// <summary>Password change request (code 10004): the three inputs as typed.</summary>
public sealed class C2SChangePass
{
    public string? OldPassword { get; set; }
    public string? Password { get; set; }
    public string? RetypePassword { get; set; }
}

/// <summary>One ranked player; <c>_id</c> is the key under which the entry arrives in its board.</summary>
public sealed class RankModel
{
    public string? _id { get; set; }
    public string? DisplayName { get; set; }
    public int Lv { get; set; }
    public long Zen { get; set; }
    public int Value { get; set; }
    public string? Avatar { get; set; }
    public long Exp { get; set; }
    /// <summary>Whose row it is and the character's sex: the portrait of a player without a picture.</summary>
    public string? UserName { get; set; }
    public int Sex { get; set; }
}

/// <summary>
/// One leader board: <c>list</c> maps a key to a <see cref="RankModel"/> in rank order (an empty board travels as
/// "[]"), <c>me</c> is the local player's own standing, shown as it comes.
/// </summary>
public sealed class RandObject
{
    public KeyedList<RankModel>? list { get; set; }
    public string? me { get; set; }
}

/// <summary>Reply to the rankings request: the richest, the level and the special-hand boards.</summary>
public sealed class RankList
{
    public RandObject? Xu { get; set; }
    public RandObject? Lv { get; set; }
    public RandObject? DH { get; set; }
}

/// <summary>One of the service's events.</summary>
public sealed class S2CEvent
{
    public string? _id { get; set; }
    public string? Name { get; set; }
    public string? EventType { get; set; }
    public string? GameCode { get; set; }
    public int Km { get; set; }
    public string? url { get; set; }
    public string? ImageUrl { get; set; }
    public DateTime Start_At { get; set; }
    public DateTime End_At { get; set; }
    public bool isActive { get; set; }
}

/// <summary>Reads the size of a PNG from its header without decoding it.</summary>
public static class PngHeader
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>True with the width and height when the bytes start like a PNG (signature, then the IHDR chunk).</summary>
    public static bool TrySize(ReadOnlySpan<byte> bytes, out int width, out int height)
    {
        width = height = 0;
        if (bytes.Length < 33 || !bytes[..8].SequenceEqual(Signature)) return false;
        if (BinaryPrimitives.ReadInt32BigEndian(bytes[8..]) != 13 || !bytes[12..16].SequenceEqual("IHDR"u8)) return false;
        width = BinaryPrimitives.ReadInt32BigEndian(bytes[16..]);
        height = BinaryPrimitives.ReadInt32BigEndian(bytes[20..]);
        return width > 0 && height > 0;
    }
}
