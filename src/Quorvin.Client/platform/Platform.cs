namespace Quorvin;

/// <summary>
/// The platform adapters of one client, kept in its <see cref="ClientScope"/>. Headless defaults (memory,
/// silence) until the desktop program installs real ones at start-up; a test sets its fakes on its own scope.
/// </summary>
public sealed class PlatformAdapters
{
    public PlatformAdapters() => Reset();

    /// <summary>A copy of <paramref name="from"/>'s adapters (a new scope starts from its outer one's).</summary>
    public PlatformAdapters(PlatformAdapters from)
    {
        Preferences = from.Preferences;
        Credentials = from.Credentials;
        Audio = from.Audio;
        UrlOpener = from.UrlOpener;
        Clipboard = from.Clipboard;
        Clock = from.Clock;
        Assets = from.Assets;
        Pictures = from.Pictures;
        Screen = from.Screen;
        PictureRegistry = from.PictureRegistry;
        Gallery = from.Gallery;
        NetworkReachable = from.NetworkReachable;
    }

    public IPreferences Preferences { get; set; } = null!;
    public ICredentialStore Credentials { get; set; } = null!;
    public IAudio Audio { get; set; } = null!;
    public IUrlOpener UrlOpener { get; set; } = null!;
    public IClipboard Clipboard { get; set; } = null!;
    public IDeviceClock Clock { get; set; } = null!;
    public IAssetFolder Assets { get; set; } = null!;
    public IPictureDownloader Pictures { get; set; } = null!;
    public IScreenCapture Screen { get; set; } = null!;
    public IPictureRegistry PictureRegistry { get; set; } = null!;
    public IGallery Gallery { get; set; } = null!;

    /// <summary>True when the device reports a network (the desktop assumes one).</summary>
    public Func<bool> NetworkReachable { get; set; } = null!;

    /// <summary>Raised on the UI thread when the window gains (true) or loses (false) the input focus.</summary>
    public event Action<bool>? ApplicationFocusChanged;

    /// <summary>The frame loop reports a change of the window's focus.</summary>
    public void RaiseApplicationFocus(bool focused) => ApplicationFocusChanged?.Invoke(focused);

    /// <summary>Back to the headless defaults.</summary>
    public void Reset()
    {
        Preferences = new MemoryPreferences();
        Credentials = new MemoryCredentialStore();
        Audio = new SilentAudio();
        UrlOpener = new RecordingUrlOpener();
        Clipboard = new MemoryClipboard();
        Clock = SystemDeviceClock.Instance;
        Assets = new MemoryAssetFolder();
        Pictures = new FakePictureDownloader();
        Screen = new NoScreenCapture();
        PictureRegistry = new HeadlessPictureRegistry();
        Gallery = new MemoryGallery();
        NetworkReachable = () => true;
        ApplicationFocusChanged = null;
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
