namespace Quorvin;

// The request bodies both sides use. The client writes them, the server reads them; keys are the member names
// exactly as they stand (mixed case included), in declaration order.

/// <summary>Sign-in request body ("/api/account/signin").</summary>
public sealed class SignInBody
{
    public string? UserName { get; set; }
    public string? Password { get; set; }
    public string? Version { get; set; }
    /// <summary>The device's local address; the client does not look it up.</summary>
    public string? LastIP { get; set; } = "";
    public string? Platform { get; set; } = "android";
}

/// <summary>Sign-out request body ("/api/account/signout" on the account service): the session's token.</summary>
public sealed class SignOutBody
{
    public string? Token { get; set; }
}

/// <summary>Sign-up request body ("/api/account/signup").</summary>
public sealed class SignUpBody
{
    public string? UserName { get; set; }
    public string? Password { get; set; }
    public string? Mobile { get; set; }
    public string? birthday { get; set; } = "null";
    public string? source { get; set; } = "mb";
}

/// <summary>Password recovery, first step: the account and its phone number.</summary>
public sealed class ForgetPasswordBody
{
    public string? Mobile { get; set; }
    public string? Username { get; set; }
}

/// <summary>Password recovery, second step: the code that was sent.</summary>
public sealed class CodeResetBody
{
    public string? Code { get; set; }
    public string? Username { get; set; }
}

/// <summary>Password recovery, last step: the new password.</summary>
public sealed class ResetPasswordBody
{
    public string? Password { get; set; }
    public string? Username { get; set; }
}

/// <summary>Character creation request data (<c>CHARATER_CREATE</c>).</summary>
public sealed class CharacterBody
{
    public string? DisplayName { get; set; }
    public string? BirthDay { get; set; }
    /// <summary>0 male, 1 female.</summary>
    public int Sex { get; set; }
}

/// <summary>Opening a listed table without a password (<c>ROOM_CHANGE</c>).</summary>
public sealed class JoinRoomBody
{
    public string? RoomId { get; set; }
    public bool IsFastJoin { get; set; }
}

/// <summary>Opening a table with settings: a password, the player's own table again, or a fast join.</summary>
public sealed class JoinRoomConfigBody
{
    public string? RoomId { get; set; }
    public bool IsFastJoin { get; set; }
    public RoomConfig? RoomConfig { get; set; }
}

/// <summary>The answer to a seat request, and a kick vote (<c>ROOM_REPLY_JOIN_REQUEST</c>, <c>ROOM_VOTE_KICK</c>).</summary>
public sealed class JoinReply
{
    public bool accept { get; set; }
    public string? username { get; set; }
}

/// <summary>The answer to a table invitation (<c>ROOM_INVITE</c>).</summary>
public sealed class InviteAnswer
{
    public bool Accept { get; set; }
    public string? roomId { get; set; }
}

/// <summary>Two card positions exchanged on the arranging board (<c>MB_SWAP</c>).</summary>
public sealed class SwapMessage
{
    public int Source { get; set; }
    public int Target { get; set; }
}

/// <summary>
/// The encrypted form of an HTTP request body: {"Data": the cipher text of the request object}
/// (<see cref="Utils.ToEncryptedRequestBody"/>).
/// </summary>
public sealed class EncryptedRequestBody
{
    public string? Data { get; set; }
}
