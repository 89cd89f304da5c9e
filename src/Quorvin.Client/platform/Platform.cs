namespace Quorvin;

/// <summary>
/// The platform adapters the process runs with. Headless defaults (memory, silence) until the desktop program
/// installs real ones at start-up; tests install their own fakes and call <see cref="Reset"/>.
/// </summary>
public static class Platform
{
    public static IPreferences Preferences { get; set; } = new MemoryPreferences();
    public static ICredentialStore Credentials { get; set; } = new MemoryCredentialStore();
    public static IAudio Audio { get; set; } = new SilentAudio();
    public static IUrlOpener UrlOpener { get; set; } = new RecordingUrlOpener();
    public static IDeviceClock Clock { get; set; } = SystemDeviceClock.Instance;
    public static IAssetFolder Assets { get; set; } = new MemoryAssetFolder();
    public static IPictureDownloader Pictures { get; set; } = new FakePictureDownloader();
    public static IScreenCapture Screen { get; set; } = new NoScreenCapture();
    public static IPictureRegistry PictureRegistry { get; set; } = new HeadlessPictureRegistry();
    public static IGallery Gallery { get; set; } = new MemoryGallery();

    /// <summary>Completions handed back to the UI thread; the frame loop runs them once per frame.</summary>
    public static MainThreadQueue MainThread { get; set; } = new();

    /// <summary>True when the device reports a network (the desktop assumes one).</summary>
    public static Func<bool> NetworkReachable { get; set; } = () => true;

    /// <summary>Raised on the UI thread when the window gains (true) or loses (false) the input focus.</summary>
    public static event Action<bool>? ApplicationFocusChanged;

    /// <summary>The frame loop reports a change of the window's focus.</summary>
    public static void RaiseApplicationFocus(bool focused) => ApplicationFocusChanged?.Invoke(focused);

    /// <summary>Back to the headless defaults.</summary>
    public static void Reset()
    {
        Preferences = new MemoryPreferences();
        Credentials = new MemoryCredentialStore();
        Audio = new SilentAudio();
        UrlOpener = new RecordingUrlOpener();
        Clock = SystemDeviceClock.Instance;
        Assets = new MemoryAssetFolder();
        Pictures = new FakePictureDownloader();
        Screen = new NoScreenCapture();
        PictureRegistry = new HeadlessPictureRegistry();
        Gallery = new MemoryGallery();
        MainThread = new MainThreadQueue();
        NetworkReachable = () => true;
        ApplicationFocusChanged = null;
    }
}
