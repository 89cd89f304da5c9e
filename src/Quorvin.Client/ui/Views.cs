namespace Quorvin;

/// <summary>The screen names (template names and cache keys) other screens open each other by.</summary>
public static class Views
{
    public const string Login = "UILogin";
    public const string Lobby = "UILobby";
    public const string Area = "UIArea";
    public const string Mb = "UIMb";
    public const string Ch = "UICh";
    public const string Setting = "UISetting";
    public const string Profile = "UIProfile";
    public const string PCreateRoom = "PTaoBan";

    public const string TaoNhanVat = "PTaoNhanVat";
    public const string ProfileFriend = "UIProfileFriend";
    public const string Replay = "UIReplay";
    public const string BaoCaoBaoLoi = "UIBaoCaoBaoLoi";
    public const string TangxuCustome = "TangxuCustome";
    public const string KMCongdon = "PKMCongdon";
    public const string Mail = "PMail";
    public const string BanBe = "PBanBe";
    public const string CatureImage = "pCatureImage";

    /// <summary>Resource path of a screen template.</summary>
    public static string TemplatePath(string name) => "Views/" + name;
}

public enum ViewType
{
    /// <summary>Opens over the screen below and leaves it visible.</summary>
    Dialog = 0,
    /// <summary>A full screen: hides the screen below while on top.</summary>
    Single = 1,
}
