namespace Quorvin;

/// <summary>
/// What the session and the application root need from the screen manager: which screen is on top, opening and
/// closing screens, the confirmation dialog, the loading overlay and toasts.
/// </summary>
public interface IScreenHost
{
    /// <summary>Name of the screen on top of the stack, or null when none is open.</summary>
    string? TopScreen { get; }

    void Load(string name, object? data = null);

    /// <summary>Closes every open screen, top of the stack first.</summary>
    void CloseAll();

    /// <summary>The confirmation dialog; <paramref name="showCancel"/> false shows the OK button only.</summary>
    void Confirm(string text, Action? onOk, Action? onCancel, bool showCancel);

    void ShowLoading();

    void HideLoading();

    void Toast(string text);
}

/// <summary>Screen names the core opens or tests for.</summary>
public static class CoreScreens
{
    public const string Login = "UILogin";
    public const string Lobby = "UILobby";
    public const string Table = "UIMb";
    public const string ProfileFriend = "UIProfileFriend";
    public const string Replay = "UIReplay";
}

/// <summary>A screen host that only records what was asked; used headless until a screen manager is attached.</summary>
public sealed class RecordingScreenHost : IScreenHost
{
    public List<string> Stack { get; } = [];
    public List<string> Toasts { get; } = [];
    public List<(string Text, Action? Ok, Action? Cancel, bool ShowCancel)> Confirms { get; } = [];
    public List<(string Name, object? Data)> Loaded { get; } = [];
    public int LoadingShown { get; private set; }
    public int LoadingHidden { get; private set; }
    public bool LoadingVisible { get; private set; }

    public string? TopScreen => Stack.Count == 0 ? null : Stack[^1];

    public void Load(string name, object? data = null)
    {
        Loaded.Add((name, data));
        Stack.Remove(name);
        Stack.Add(name);
    }

    public void CloseAll() => Stack.Clear();

    public void Confirm(string text, Action? onOk, Action? onCancel, bool showCancel) =>
        Confirms.Add((text, onOk, onCancel, showCancel));

    public void ShowLoading() { LoadingShown++; LoadingVisible = true; }

    public void HideLoading() { LoadingHidden++; LoadingVisible = false; }

    public void Toast(string text) => Toasts.Add(text);
}
