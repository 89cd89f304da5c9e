namespace Quorvin;

/// <summary>Build settings of the account screens; their values are chosen for each deployment.</summary>
public sealed class AccountSettings
{
    /// <summary>The client's settings (of the current scope).</summary>
    public static AccountSettings Current
    {
        get => ClientScope.Current.AccountSettings;
        set => ClientScope.Current.AccountSettings = value;
    }

    /// <summary>The support line the sign-in screen dials.</summary>
    public string SupportPhone { get; set; } = "19001234";

    /// <summary>The game's fan page and forum; the sign-in screen hides their buttons while they are not set.</summary>
    public string? FanpageUrl { get; set; }
    public string? ForumUrl { get; set; }

    /// <summary>Development accounts are this prefix followed by 1, 2 or 3 (test-server builds only).</summary>
    public string DevAccountPrefix { get; set; } = "devtest";

    /// <summary>Password of the development accounts (six digits).</summary>
    public string DevPassword { get; set; } = "135790";

    /// <summary>
    /// Password recovery asks for the code sent to the phone before the new password (the code is what proves
    /// the player owns the account). Off: a matched user name and phone go straight to the new password.
    /// </summary>
    public bool RecoveryAsksForCode { get; set; } = true;

    /// <summary>The account calls; replaced in tests.</summary>
    public IAccountApi Api { get; set; } = new HttpAccountApi();
}
