/*
 * Follows a screen capture from the button through ScreenshotHandler to the preview and the
 * gallery, and a picked picture back to its caller. A capture is only requested at first; the
 * tests call OnPostRender by hand to play the end of the frame, which reads the picture and may
 * open the preview. Saving uses a counter kept in SaveData to name the file. The last class checks
 * how a covering panel borrows the capture button and returns it.
 */
using Quorvin.Tests.Platform;
using Quorvin.Tests.ScreenManager;
using Quorvin.Ui;
using Quorvin.View;

namespace Quorvin.Tests.Capture;

/// <summary>Screen capture, the preview and its save into the gallery, the picker and picked avatars.</summary>
public sealed class CaptureTests : IDisposable
{
    /// <summary>
    /// The file extension follows the content: a Jpeg frame is offered as .jpg and a Png frame as
    /// .png, although FakeCapture returns both through the same method.
    /// </summary>
    public static readonly byte[] Jpeg = [0xFF, 0xD8, 0xFF, 0xE0, 1, 2, 3];
    public static readonly byte[] Png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 7, 7];

    private sealed class FakeCapture(byte[]? frame) : IScreenCapture
    {
        /// <summary>
        /// Counts CaptureJpeg only, so a count of 1 also shows which of the two methods the handler
        /// used.
        /// </summary>
        public int Calls;
        public byte[]? CapturePng() => frame;
        public byte[]? CaptureJpeg(int quality) { Calls++; return frame; }
    }

    private readonly ClientScope _scope = ClientScope.Open();
    /// <summary>
    /// The preview's path text is built from this location, so the test can compare the whole line.
    /// </summary>
    private readonly MemoryGallery _gallery = new() { Location = "/home/me/Pictures/Quorvin" };
    private readonly ClientUi _ui;

    public CaptureTests()
    {
        _scope.Platform.Gallery = _gallery;
        (_ui, _) = TestUi.Make((Views.CatureImage, CaptureScreenController.Build), (GalleryPicker.ViewName, GalleryPicker.Build),
            (Views.Lobby, () => { var n = new Node("L"); n.Stretch(); CaptureButton.Create(n); n.AddComponent<ProbeScreen>(); return n; }));
    }

    public void Dispose()
    {
        // The UI goes first, while the scope it was built in is still open.
        _ui.Dispose();
        _scope.Dispose();
    }

    /// <summary>
    /// Null once the preview is closed, which is how the tests check that it went away.
    /// </summary>
    private CaptureScreenController? Preview => _ui.Views.Get<CaptureScreenController>(Views.CatureImage);

    [Fact]
    public void The_capture_button_captures_after_the_frame_then_the_preview_shows_it_and_saves_where_it_said()
    {
        var capture = new FakeCapture(Jpeg);
        ClientScope.Current.Platform.Screen = capture;
        _ui.Views.Load(Views.Lobby);
        _ui.Headless.Click("UIRoot/" + Views.Lobby + "/btnCapture");
        Assert.Equal(0, capture.Calls); // nothing is read before the frame is drawn
        Assert.True(ScreenshotHandler.HasPending);

        // Stands in for the end of the frame; the pending request is carried out here.
        ScreenshotHandler.instance.OnPostRender();
        Assert.Equal(1, capture.Calls);
        Assert.Equal(Jpeg, ScreenshotHandler.instance.renderResult);
        var preview = Assert.IsType<CaptureScreenController>(_ui.Views.Current);
        Assert.Equal(CaptureScreenController.PreviewSprite, preview.imgPreview.Sprite);
        Assert.Equal("Ảnh lưu tại: /home/me/Pictures/Quorvin/Quorvin_0.jpg", preview.txtPath.Value);

        _ui.Headless.Click("UIRoot/" + Views.CatureImage + "/Panel/btnSave");
        Assert.Equal("Quorvin_0.jpg", Assert.Single(_gallery.Files).Name);
        Assert.Equal(Jpeg, _gallery.Files[0].Bytes);
        // The counter holds the next number to try, so saving number 0 leaves 1.
        Assert.Equal(1, SaveData.GetInt(ScreenshotHandler.IMAGE_NAME));
        Assert.Null(Preview);

        // The next capture gets the next name, and an existing file is never overwritten.
        _gallery.Add("Quorvin_1.jpg", Png);
        ScreenshotHandler.instance.TakeScreenshot_Static(1920, 1080, true);
        ScreenshotHandler.instance.OnPostRender();
        // The counter says 1, but Quorvin_1.jpg is taken, so the name moves on to 2; the last
        // assertion checks that the existing file kept its bytes.
        Assert.EndsWith("/Quorvin_2.jpg", Preview!.txtPath.Value);
        Preview.SaveImage();
        Assert.Equal(["Quorvin_0.jpg", "Quorvin_1.jpg", "Quorvin_2.jpg"], _gallery.Files.Select(f => f.Name));
        Assert.Equal(Png, _gallery.Files[1].Bytes);
    }

    [Theory]
    [InlineData(false, true)]   // asked not to show: kept, no preview
    [InlineData(true, false)]   // empty capture: no preview
    public void No_preview_without_show_or_without_a_picture(bool show, bool hasPicture)
    {
        ClientScope.Current.Platform.Screen = new FakeCapture(hasPicture ? Jpeg : []);
        ScreenshotHandler.instance.TakeScreenshot_Static(1920, 1080, show);
        ScreenshotHandler.instance.OnPostRender();
        Assert.Null(Preview);
        // An empty frame is stored as null, not as an empty array, and the request is finished in
        // both cases.
        Assert.Equal(hasPicture ? Jpeg : null, ScreenshotHandler.instance.renderResult);
        Assert.False(ScreenshotHandler.HasPending);
    }

    [Fact]
    public void A_failed_save_is_logged_and_said_and_the_preview_closes_without_advancing_the_counter()
    {
        ClientScope.Current.Platform.Screen = new FakeCapture(Png);
        _gallery.FailWith = new UnauthorizedAccessException("read-only");
        using var log = Logged.Capture();
        ScreenshotHandler.instance.TakeScreenshot_Static(1920, 1080, true);
        ScreenshotHandler.instance.OnPostRender();
        Assert.EndsWith("/Quorvin_0.png", Preview!.txtPath.Value);
        Preview.SaveImage();
        Assert.Null(Preview);
        Assert.Empty(_gallery.Files);
        Assert.True(log.Contains("Screenshot not saved: read-only", LogLevel.Error));
        Assert.Equal(CaptureScreenController.MsgSaveFailed, _ui.Toasts.curentmsg);
        // The counter was never written, so it reads null and number 0 remains the next one to
        // try.
        Assert.Null(SaveData.GetInt(ScreenshotHandler.IMAGE_NAME));
    }

    [Fact]
    public void The_start_flag_resets_the_picture_counter_when_the_handler_is_made()
    {
        SaveData.SaveInt(ScreenshotHandler.IMAGE_NAME, 7);
        Assert.Equal(7, SaveData.GetInt(ScreenshotHandler.IMAGE_NAME));
        _ = ScreenshotHandler.instance;
        // Making the handler without the flag leaves the stored 7 alone.
        Assert.Equal(7, SaveData.GetInt(ScreenshotHandler.IMAGE_NAME));
        // The flag is read when a handler is made, so setting it now does not touch the existing
        // one; the second scope is needed to get a new handler, which turns 7 into 0.
        SaveData.Save(ScreenshotHandler.IsGameStartFirst, "1");
        using (ClientScope.Open())
        {
            _ = ScreenshotHandler.instance;   // a new client's handler, on the same preferences
            Assert.Equal(0, SaveData.GetInt(ScreenshotHandler.IMAGE_NAME));
        }
    }

    /// <summary>
    /// The second value is the base64 text the caller should receive; null means the callback
    /// delivers nothing. The third row shows that the content is checked as well as the declared
    /// type.
    /// </summary>
    public static TheoryData<string, string?> DataUrls() => new()
    {
        { "data:image/png;base64," + Convert.ToBase64String(Png), Convert.ToBase64String(Png) },
        { "data:image/jpeg;base64," + Convert.ToBase64String(Jpeg), null },
        { "data:image/png;base64," + Convert.ToBase64String(Jpeg), null }, // says PNG, is not
        { "data:image/png;base64,%%%", null },
        { "hello", null },
    };

    [Theory]
    [MemberData(nameof(DataUrls))]
    public void Picked_pictures_arrive_only_as_png_data_urls(string url, string? expected)
    {
        string? got = null;
        ClientScope.Current.Platform.Gallery = new MemoryGallery();
        ScreenshotHandler.instance.UpLoadAvartar(b => got = b); // the picker opens with nothing to pick
        var picker = Assert.IsType<GalleryPicker>(_ui.Views.Current);
        Assert.True(picker.txtEmpty.Node.ActiveSelf);
        picker.Cancel();
        using var log = Logged.Capture();
        // The callback given to UpLoadAvartar outlives the cancelled picker, so the data URL can
        // be fed in directly.
        ScreenshotHandler.instance.ReceiveImage(url);
        Assert.Equal(expected, got);
        // Either message will do, since the rows fail at different steps.
        if (expected is null) Assert.Contains(log.Lines, l => l.Message.StartsWith("Error getting image:") || l.Message == "could not decode image");
    }

    [Fact]
    public void The_picker_lists_the_gallery_pages_and_hands_back_the_picked_bytes()
    {
        // The extra last byte makes each file's content distinct, so the returned bytes identify
        // the file.
        for (var i = 0; i < 10; i++) _gallery.Add($"p{i}.png", [.. Png, (byte)i]);
        _gallery.Add("notes.txt", [1, 2, 3]);
        PickedImage? picked = null;
        var called = 0;
        GalleryPicker.Open(p => { picked = p; called++; });
        var picker = Assert.IsType<GalleryPicker>(_ui.Views.Current);
        // Eleven files are in the gallery, but the text file is left out.
        Assert.Equal(10, picker.Items.Count);
        Assert.Equal(2, picker.PageCount);
        Assert.Equal("1/2", picker.txtPage.Value);

        _ui.Headless.Click("UIRoot/PChonAnh/Panel/btnNext");
        Assert.Equal(1, picker.Page);
        // Ten pictures at eight a page leave two on the second page, in cells 0 and 1, so cell 2
        // is hidden.
        Assert.False(picker.grid.Find("2")!.ActiveSelf);
        // Newest first, the order is p9 down to p0; cell 1 of the second page is index 8 + 1 = 9,
        // which is p0.
        _ui.Headless.Click("UIRoot/PChonAnh/Panel/Grid/1");
        Assert.Equal(1, called);
        Assert.Equal("p0.png", picked!.Name); // newest first: the last page ends with the first file
        Assert.Equal([.. Png, 0], picked.Bytes);
        Assert.Null(_ui.Views.Get<GalleryPicker>(GalleryPicker.ViewName));
    }
}

/// <summary>
/// Checks that showing a CatureInvisibleElement panel moves the capture button onto it, and that
/// hiding puts the button back under its old parent at its old index.
/// </summary>
public sealed class CoveringPanelTests
{
    [Fact]
    public void A_covering_panel_holds_the_capture_button_while_shown_and_gives_it_back_in_place()
    {
        var host = new HeadlessHost();
        var bar = Widgets.Node(host.Root, "Bar", 600, 100);
        var grid = bar.AddComponent<GridLayout>();
        Widgets.Button(bar, "a", "A");
        var shot = CaptureButton.Create(bar);
        Widgets.Button(bar, "b", "B");
        // Starts hidden so that SetActive(true) is a real change and triggers the borrowing.
        var panel = Widgets.Node(host.Root, "Result", 1920, 1080).Hidden();
        var element = panel.AddComponent<CatureInvisibleElement>();

        panel.SetActive(true);
        Assert.Same(panel, shot.Node.Parent);
        // The grid is off while the button is away; left on, it could lay out the two remaining
        // buttons as if the third did not exist.
        Assert.False(grid.Enabled);
        // The button was made between "a" and "b", so its remembered place is 1; after the return,
        // -1 means nothing is borrowed.
        Assert.Equal(1, element.Borrow.Index);

        element.OnHide();
        Assert.False(panel.ActiveSelf);
        Assert.Same(bar, shot.Node.Parent);
        Assert.Equal(1, shot.Node.SiblingIndex);
        Assert.True(grid.Enabled);
        Assert.Equal(-1, element.Borrow.Index);
    }
}
