/*
 * Drives the report form, the support and rules screens and the promotion page through a headless
 * UI, checking what they show and what they send. The constructor puts an in-memory gallery into
 * the client scope and builds a UI with the views these tests load, plus a session that records
 * outgoing messages. A test opens a view, acts through clicks, typed text or direct controller
 * calls, then reads the sent list, the toast or the overlay. Server answers come from Deliver on
 * the same session. xUnit creates a new instance for each test, so none of this state carries
 * over.
 */
using System.Text.Json;
using Quorvin.Tests.Capture;
using Quorvin.Tests.Platform;
using Quorvin.Tests.ScreenManager;
using Quorvin.Ui;
using Quorvin.View;

namespace Quorvin.Tests.Feedback;

/// <summary>The report form (error and player reports) and the information screens.</summary>
public sealed class FeedbackTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the scope is open by the time the
    /// gallery is assigned and the UI is built.
    /// </summary>
    private readonly ClientScope _scope = ClientScope.Open();
    private readonly MemoryGallery _gallery = new();
    private readonly ClientUi _ui;
    private readonly RecordingSession _session;
    /// <summary>
    /// Ends in a slash so that tests can append the path of a node inside the form's panel.
    /// </summary>
    private const string Form = "UIRoot/" + Views.BaoCaoBaoLoi + "/Panel/";

    public FeedbackTests()
    {
        _scope.Platform.Gallery = _gallery;
        (_ui, _session) = TestUi.Make((Views.BaoCaoBaoLoi, BaoLoiController.Build), (GalleryPicker.ViewName, GalleryPicker.Build),
            (InfoViews.Support, SupportController.Build), (InfoViews.Rules, RulerController.Build), (Views.KMCongdon, KMCongDong.Build));
    }

    public void Dispose()
    {
        // Torn down in reverse order of creation: the UI goes first, while the scope it was built
        // in is still open.
        _ui.Dispose();
        _scope.Dispose();
    }

    /// <summary>
    /// The load data selects the kind of report: null gives an error report, a number gives a
    /// report about the player with that id.
    /// </summary>
    private BaoLoiController Open(object? data = null)
    {
        _ui.Views.Load(Views.BaoCaoBaoLoi, data, null);
        return _ui.Views.Get<BaoLoiController>(Views.BaoCaoBaoLoi)!;
    }

    /// <summary>
    /// The bytes of CaptureTests.Png come first and `size` copies of n follow, so the length is
    /// Png.Length + size and pictures with different n can be told apart by their tail.
    /// </summary>
    private static byte[] Pic(int n, int size = 16) => [.. CaptureTests.Png, .. Enumerable.Repeat((byte)n, size)];

    /// <summary>The JSON the session would carry for the last send.</summary>
    private string LastBody() => JsonSerializer.Serialize(_session.Sent[^1].Data, WireJson.Options);

    [Fact]
    public void An_error_report_goes_straight_to_writing_and_sends_its_three_slots_in_order()
    {
        // With no data the reason step is skipped: the write panel is shown at once.
        var f = Open();
        Assert.Equal((BaoLoiController.HeaderError, false, true), (f.txtHeader.Value, f.reasonPanel.ActiveSelf, f.writePanel.ActiveSelf));
        Assert.Equal(BaoLoiController.HintError, f.content.Placeholder!.Value);
        Assert.Null(f.currentFeedback);

        _ui.Headless.Type(Form + "WritePanel/content", "Bàn chơi bị treo");
        f.AddPicture(Pic(1));
        f.AddPicture(Pic(2));
        f.AddPicture(Pic(3));
        // Removing slots 0 and 1 does not move the third picture forward. It stays in slot 2,
        // which is why the body below has two empty strings before it.
        f.DeletePreview(0);
        f.DeletePreview(1);
        Assert.False(f.previews[0].Node.ActiveSelf);
        _ui.Headless.Click(Form + "WritePanel/btnSend");

        Assert.Equal(Commands.BAOLOI, _session.Sent[^1].Code);
        // Compared as text, so key order counts too, and an error report must carry neither a
        // target id nor a reason.
        Assert.Equal($$"""{"content":"Bàn chơi bị treo","attach":["","","{{Convert.ToBase64String(Pic(3))}}"]}""", LastBody());
        Assert.True(_ui.Views.loadding.IsShowing);

        // Every answer hides the overlay and is shown; the form stays as it was.
        _session.Deliver(new SocketMsg { Command = Commands.BAOLOI, Success = false, Message = "Hình ảnh quá lớn!" });
        // After a refusal the text and the picture are still there, so the player can change them
        // and send again.
        Assert.False(_ui.Views.loadding.IsShowing);
        Assert.Equal("Hình ảnh quá lớn!", _ui.Toasts.curentmsg);
        Assert.Equal("Bàn chơi bị treo", f.content.Text);
        Assert.NotEmpty(f.ImagesBase64[2]!);
    }

    [Fact]
    public void A_received_report_closes_the_form_and_says_so()
    {
        var f = Open();
        f.content.Text = "Bàn chơi bị treo";
        f.AddPicture(Pic(1));
        f.SendErros();
        _session.Deliver(new SocketMsg { Command = Commands.BAOLOI, Success = true, Message = "Cảm ơn bạn đã góp ý!" });
        Assert.False(_ui.Views.loadding.IsShowing);
        Assert.Equal("Cảm ơn bạn đã góp ý!", _ui.Toasts.curentmsg);
        // Closing on success also takes the form's listener off the session, which the count of 0
        // shows.
        Assert.False(f.Node.ActiveInHierarchy);
        Assert.Equal(0, _session.Count(Commands.BAOLOI));
    }

    [Fact]
    public void A_player_report_asks_for_a_reason_first_and_sends_the_id_as_a_number()
    {
        // An id as load data opens the reason panel first; the write panel appears only after a
        // reason is clicked.
        var f = Open(4711);
        Assert.Equal((BaoLoiController.HeaderReport, true, false), (f.txtHeader.Value, f.reasonPanel.ActiveSelf, f.writePanel.ActiveSelf));
        Assert.Equal(BaoLoiController.HintReport, f.content.Placeholder!.Value);
        _ui.Headless.Click(Form + "ReasonPanel/btnReason1");
        Assert.Equal((false, true), (f.reasonPanel.ActiveSelf, f.writePanel.ActiveSelf));

        _ui.Headless.Type(Form + "WritePanel/content", "Đánh bài gian");
        for (var i = 0; i < 3; i++) Assert.True(f.AddPicture(Pic(i)));
        f.SendErros();
        var b = (string i) => Convert.ToBase64String(Pic(int.Parse(i)));
        // The number in btnReason1 is the index into Reasons, and the id is written without quotes
        // because the wire expects a JSON number.
        Assert.Equal($$"""{"userId_target":4711,"feed_back_type":"{{BaoLoiController.Reasons[1]}}","content":"Đánh bài gian","attach":["{{b("0")}}","{{b("1")}}","{{b("2")}}"]}""",
            LastBody());
        // One listener while the form is open and none after Close; a leftover one would still
        // react to answers meant for a later form.
        Assert.Equal(1, _session.Count(Commands.BAOLOI));
        f.Close();
        Assert.Equal(0, _session.Count(Commands.BAOLOI));
    }

    /// <summary>
    /// A text of blanks counts as empty even with a picture attached, and a text alone is not
    /// enough either. Each refusal is a toast, with nothing sent and no overlay left waiting.
    /// </summary>
    [Theory]
    [InlineData("", 1, BaoLoiController.MsgEmpty)]
    [InlineData("   ", 1, BaoLoiController.MsgEmpty)]
    [InlineData("Lỗi", 0, BaoLoiController.MsgNoImage)]
    public void Sending_needs_a_text_and_a_picture(string text, int pictures, string refusal)
    {
        var f = Open();
        f.content.Text = text;
        for (var i = 0; i < pictures; i++) f.AddPicture(Pic(i));
        f.SendErros();
        Assert.Empty(_session.Sent);
        Assert.Equal(refusal, _ui.Toasts.curentmsg);
        Assert.False(_ui.Views.loadding.IsShowing);
    }

    [Fact]
    public void Slots_fill_in_order_a_freed_slot_is_reused_a_fourth_picture_is_ignored_and_the_size_is_capped()
    {
        var f = Open();
        for (var i = 0; i < 3; i++) Assert.True(f.AddPicture(Pic(i)));
        // All three slots are taken, so AddPicture returns false and the stored pictures stay as
        // they were.
        Assert.False(f.AddPicture(Pic(9)));
        Assert.Equal([Pic(0), Pic(1), Pic(2)], f.ImagesBase64.Select(s => Convert.FromBase64String(s!)));

        // Slots 1 and 2 are still full, so the freed slot 0 is the one that takes the next
        // picture, and its preview is shown again.
        f.DeletePreview(0);
        Assert.True(f.AddPicture(Pic(7)));
        Assert.Equal(Pic(7), Convert.FromBase64String(f.ImagesBase64[0]!));
        Assert.True(f.previews[0].Node.ActiveSelf);

        // Not a picture: nothing is attached.
        f.DeletePreview(1);
        Assert.False(f.AddPicture([1, 2, 3, 4]));
        // A cleared slot holds an empty string, not null, and the rejected bytes leave it that
        // way.
        Assert.Equal("", f.ImagesBase64[1]);

        // One picture, and the pictures together, must fit in one message.
        f.DeletePreview(0);
        // Slot 1 is still empty from the step above, so all three slots are free for the size
        // checks.
        f.DeletePreview(2);
        // MaxImageBytes of filler plus the PNG bytes is over the limit for one picture by exactly
        // Png.Length.
        Assert.False(f.AddPicture(Pic(5, BaoLoiController.MaxImageBytes)));
        Assert.Equal(BaoLoiController.MsgTooLarge, _ui.Toasts.curentmsg);
        // Exactly MaxImageBytes long once the PNG bytes are counted; it is accepted, so the limit
        // itself is allowed.
        var big = Pic(5, BaoLoiController.MaxImageBytes - CaptureTests.Png.Length);
        Assert.True(f.AddPicture(big));
        Assert.True(f.AddPicture(big));
        // The third picture brings the total to MaxTotalImageBytes + 1 and is refused; one byte
        // less lands on the limit and passes. When changing the limits, keep room for two full
        // pictures plus the PNG bytes, since Enumerable.Repeat throws on a negative count.
        Assert.False(f.AddPicture(Pic(6, BaoLoiController.MaxTotalImageBytes - 2 * big.Length - CaptureTests.Png.Length + 1)));
        Assert.True(f.AddPicture(Pic(6, BaoLoiController.MaxTotalImageBytes - 2 * big.Length - CaptureTests.Png.Length)));
    }

    [Fact]
    public void Adding_a_picture_goes_through_the_gallery_picker()
    {
        _gallery.Add("shot.png", Pic(4));
        var f = Open();
        _ui.Headless.Click(Form + "WritePanel/btnAddImage");
        Assert.IsType<GalleryPicker>(_ui.Views.Current);
        _ui.Headless.Click("UIRoot/" + GalleryPicker.ViewName + "/Panel/Grid/0");
        // Picking grid entry 0 fills the first free slot and returns to the same form instance, so
        // text already written would not be lost to a rebuilt form.
        Assert.Equal(Convert.ToBase64String(Pic(4)), f.ImagesBase64[0]);
        Assert.Same(f, _ui.Views.Current);
    }

    [Fact]
    public void Support_calls_the_configured_number_and_the_rules_show_one_page_per_tab()
    {
        var urls = new RecordingUrlOpener();
        // Replaced before the click so that the call link is recorded instead of being opened.
        ClientScope.Current.Platform.UrlOpener = urls;
        _ui.Views.Load(InfoViews.Support);
        Assert.Equal(AccountSettings.Current.SupportPhone, _ui.Views.Get<SupportController>(InfoViews.Support)!.txtPhone.Value);
        _ui.Headless.Click("UIRoot/" + InfoViews.Support + "/Panel/btnCall");
        Assert.Equal("tel://" + AccountSettings.Current.SupportPhone, Assert.Single(urls.Opened));

        _ui.Views.Load(InfoViews.Rules);
        var rules = _ui.Views.Get<RulerController>(InfoViews.Rules)!;
        // One page is active at a time, in tab order: the first on opening, and index 3 after
        // tgAnGa is clicked.
        Assert.Equal([true, false, false, false, false], rules.pages.Select(p => p.ActiveSelf));
        _ui.Headless.Click("UIRoot/" + InfoViews.Rules + "/Panel/Tabs/tgAnGa");
        Assert.Equal([false, false, false, true, false], rules.pages.Select(p => p.ActiveSelf));
        Assert.Contains("gà", rules.pages[3].Find("Text")!.GetComponent<Text>()!.Value);
    }

    /// <summary>
    /// The page number travels as the load data and selects both the background sprite and whether
    /// the content node is active.
    /// </summary>
    [Theory]
    [InlineData(0, "ui/promo-0", false)]
    [InlineData(1, "ui/promo-1", true)]
    public void The_promotion_page_picks_its_picture_and_shows_the_content_on_page_one(int page, string sprite, bool content)
    {
        _ui.Views.Load(Views.KMCongdon, page, null);
        var km = _ui.Views.Get<KMCongDong>(Views.KMCongdon)!;
        Assert.Equal((sprite, content), (km.imgBackground.Sprite, km.content.ActiveSelf));
    }
}
