namespace Quorvin;

/// <summary>
/// The platform adapters of one client, kept in its <see cref="ClientScope"/>. Headless defaults (memory,
/// silence) until the desktop program installs real ones at start-up; a test sets its fakes on its own scope.
/// </summary>
public sealed class PlatformAdapters
{
    public IPreferences Preferences { get; set; } = new MemoryPreferences();
    public ICredentialStore Credentials { get; set; } = new MemoryCredentialStore();
    public IAudio Audio { get; set; } = new SilentAudio();
    public IUrlOpener UrlOpener { get; set; } = new RecordingUrlOpener();
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();
    public IDeviceClock Clock { get; set; } = SystemDeviceClock.Instance;
    public IAssetFolder Assets { get; set; } = new MemoryAssetFolder();
    public IPictureDownloader Pictures { get; set; } = new FakePictureDownloader();
    public IScreenCapture Screen { get; set; } = new NoScreenCapture();
    public IPictureRegistry PictureRegistry { get; set; } = new HeadlessPictureRegistry();
    public IGallery Gallery { get; set; } = new MemoryGallery();

    /// <summary>True when the device reports a network (the desktop assumes one).</summary>
    public Func<bool> NetworkReachable { get; set; } = () => true;

    /// <summary>Raised on the UI thread when the window gains (true) or loses (false) the input focus.</summary>
    public event Action<bool>? ApplicationFocusChanged;

    /// <summary>The frame loop reports a change of the window's focus.</summary>
    public void RaiseApplicationFocus(bool focused) => ApplicationFocusChanged?.Invoke(focused);

    /// <summary>The same adapters for a nested scope; its focus listeners are its own.</summary>
    public PlatformAdapters Copy()
    {
        var copy = (PlatformAdapters)MemberwiseClone();
        copy.ApplicationFocusChanged = null;
        return copy;
    }
}

/// <summary>The current client's platform adapters, as the code reads them (<see cref="ClientScope.Platform"/>).</summary>
public static class Platform
{
    private static PlatformAdapters Current => ClientScope.Current.Platform;

    public static IPreferences Preferences => Current.Preferences;
    public static ICredentialStore Credentials => Current.Credentials;
    public static IAudio Audio => Current.Audio;
    public static IUrlOpener UrlOpener => Current.UrlOpener;
    public static IClipboard Clipboard => Current.Clipboard;
    public static IDeviceClock Clock => Current.Clock;
    public static IAssetFolder Assets => Current.Assets;
    public static IPictureDownloader Pictures => Current.Pictures;
    public static IScreenCapture Screen => Current.Screen;
    public static IPictureRegistry PictureRegistry => Current.PictureRegistry;
    public static IGallery Gallery => Current.Gallery;
    /// <summary>The client's scheduler: completions handed back to the UI thread run in its host's next frame.</summary>
    public static Ui.Scheduler MainThread => ClientScope.Current.Scheduler;
    public static Func<bool> NetworkReachable => Current.NetworkReachable;

    /// <summary>Raised on the UI thread when the window gains (true) or loses (false) the input focus.</summary>
    public static event Action<bool>? ApplicationFocusChanged
    {
        add => Current.ApplicationFocusChanged += value;
        remove => Current.ApplicationFocusChanged -= value;
    }
}
