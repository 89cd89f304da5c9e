using Quorvin.Ui;

namespace Quorvin;

/// <summary>
/// Captures what the screen shows, opens the preview and saves captures into the gallery; also turns a picture
/// picked from the gallery into the data-URL form the avatar upload reads.
/// </summary>
public sealed class ScreenshotHandler
{
    public const string IMAGE_NAME = "IMAGE_NAME";
    public const string IsGameStartFirst = "IsGameStartFirst";
    public const string s_dataUrlPrefix = "data:image/png;base64,";
    public const string FilePrefix = "Quorvin_";
    public const int JpegQuality = 90;

    /// <summary>The current client's handler (created on first use, in its <see cref="ClientScope"/>).</summary>
    public static ScreenshotHandler instance => ClientScope.Current.Screenshots;

    /// <summary>True while the current client's capture waits for the end of the frame being drawn.</summary>
    public static bool HasPending => ClientScope.Current.CapturePending;

    public bool takeScreenshotOnNextFrame { get; private set; }
    /// <summary>The last capture, encoded (JPEG, or PNG where the platform encodes only PNG).</summary>
    public byte[]? renderResult { get; private set; }
    /// <summary>Open the preview after capturing.</summary>
    public bool Isshow { get; private set; } = true;
    public (int Width, int Height) RequestedSize { get; private set; }

    private Action<string>? _callback;

    internal ScreenshotHandler()
    {
        if (SaveData.HasKey(IsGameStartFirst)) SaveData.SaveInt(IMAGE_NAME, 0);
    }

    /// <summary>Asks for a capture of the next drawn frame; the frame loop calls <see cref="OnPostRender"/>.</summary>
    public void TakeScreenshot_Static(int width, int height, bool show)
    {
        RequestedSize = (width, height);
        Isshow = show;
        takeScreenshotOnNextFrame = true;
    }

    /// <summary>
    /// Run by the frame loop once the frame is drawn: takes the pending capture, keeps it, and opens the preview
    /// when asked to.
    /// </summary>
    public void OnPostRender()
    {
        if (!takeScreenshotOnNextFrame) return;
        takeScreenshotOnNextFrame = false;
        var jpeg = Platform.Screen.CaptureJpeg(JpegQuality);
        if (jpeg is not { Length: > 0 })
        {
            Logged.Log("Screenshot: nothing could be captured.", LogLevel.Warning);
            return;
        }
        renderResult = jpeg;
        if (Isshow && ViewManager.HasInstance) ViewManager.Instance.Load(Views.CatureImage, jpeg, null);
    }

    private int Counter => Math.Max(0, SaveData.GetInt(IMAGE_NAME) ?? 0);

    private string Extension => (renderResult is null ? null : PictureTypes.Extension(renderResult)) ?? ".jpg";

    /// <summary>
    /// Where the next save lands: the gallery folder and "Quorvin_" with the picture counter, skipping names the
    /// gallery already holds so that the shown path is the file written.
    /// </summary>
    public string GetPath()
    {
        var n = NextFree();
        return Platform.Gallery.Location + "/" + FilePrefix + n + Extension;
    }

    private int NextFree()
    {
        var taken = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        try
        {
            foreach (var i in Platform.Gallery.List()) taken.Add(i.Name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable gallery shows the counter's name; saving reports the failure.
        }
        var n = Counter;
        while (taken.Contains(FilePrefix + n + Extension) && n < int.MaxValue) n++;
        return n;
    }

    /// <summary>Saves the last capture into the gallery and advances the counter; false (logged) when it failed.</summary>
    public bool saveScreenShot() => saveScreenShot(out _);

    public bool saveScreenShot(out string? path)
    {
        path = null;
        if (renderResult is null) return false;
        var n = NextFree();
        try
        {
            path = Platform.Gallery.Save(renderResult, FilePrefix + n);
            SaveData.SaveInt(IMAGE_NAME, n + 1);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logged.Log("Screenshot not saved: " + e.Message, LogLevel.Error);
            return false;
        }
    }

    /// <summary>
    /// A picture picked by the player as a data URL: only PNG pictures are taken; the Base64 text after the prefix
    /// goes to the waiting receiver.
    /// </summary>
    public void ReceiveImage(string dataUrl)
    {
        if (dataUrl is null || !dataUrl.StartsWith(s_dataUrlPrefix, StringComparison.Ordinal))
        {
            Logged.Log("Error getting image:" + Shorten(dataUrl), LogLevel.Error);
            return;
        }
        var base64 = dataUrl[s_dataUrlPrefix.Length..];
        byte[] bytes;
        try { bytes = Convert.FromBase64String(base64); }
        catch (FormatException) { bytes = []; }
        if (PictureTypes.Extension(bytes) != ".png")
        {
            Logged.Log("could not decode image", LogLevel.Error);
            return;
        }
        _callback?.Invoke(base64);
    }

    /// <summary>Asks the picker for a picture; the Base64 of a picked PNG reaches <paramref name="callback"/>.</summary>
    public void UpLoadAvartar(Action<string> callback)
    {
        _callback = callback;
        View.GalleryPicker.Open(picked =>
        {
            if (picked is not null) ReceiveImage(s_dataUrlPrefix + Convert.ToBase64String(picked.Bytes));
        });
    }

    private static string Shorten(string? s) => s is null ? "" : s.Length <= 64 ? s : s[..64] + "…";
}

/// <summary>The capture button of the lobby and the area screen, tagged so covering panels can borrow it.</summary>
public static class CaptureButton
{
    public const string Name = "btnCapture";
    public const string Label = "Chụp ảnh";
    public const string ShortLabel = "Chụp";

    public static Button Create(Node parent, float w = 190, float h = 84, float fontSize = 28, string label = Label)
    {
        var b = Widgets.Button(parent, Name, label, w, h, ButtonStyle.Neutral, fontSize);
        b.Node.Tag = CaptureBorrow.Tag;
        b.OnClick += () => ScreenshotHandler.instance.TakeScreenshot_Static((int)Host.CanvasWidth, (int)Host.CanvasHeight, true);
        return b;
    }
}
