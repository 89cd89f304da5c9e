/*
 * Drives the card top-up and gift code screens from the click in the lobby menu, through the
 * request sent, to the reply pushed back. OpenPayment and OpenGift sign in and bring up their
 * screen; OpenPayment also answers the rate query with Rates, so each top-up test starts with
 * filled rates. The expected labels are derived from that table, so a change in it has to be
 * carried into the tests.
 */
using Quorvin.Tests.Lobby;
using Quorvin.Tests.Platform;
using Quorvin.View;

namespace Quorvin.Tests.Coins;

public sealed class TopUpAndGiftCodeTests : IDisposable
{
    private readonly ClientFixture F = new ClientFixture().Start();

    public void Dispose() => F.Dispose();

    private PaymentController Pay => F.Screen<PaymentController>(PaymentController.Name);
    private GilfCodeController Gift => F.Screen<GilfCodeController>(GilfCodeController.Name);

    /// <summary>
    /// The label shows a hundred times the first amount of the chosen carrier: 90 gives 9000 for
    /// vnp, 80 gives 8000 for vms and 100 gives 10000 for viettel. The first amounts must differ,
    /// or the label couldn't tell which carrier was drawn.
    /// </summary>
    private static readonly S2CCharge Rates = new()
    {
        list_card_pay =
        [
            new NhaMang { cardType = "vnp", Amount = [90, 180, 450, 900, 1800, 4500] },
            new NhaMang { cardType = "viettel", Amount = [100, 200, 500, 1000, 2000, 5000] },
            new NhaMang { cardType = "vms", Amount = [80, 160, 400, 800, 1600, 4000] },
        ],
    };

    private void OpenPayment()
    {
        F.SignInToLobby(CoinsFixture.Vip());
        F.Host.Click(F.Host.Find("UIRoot/UILobby/Menu/btnNapXu"));
        Assert.Equal(PaymentController.Name, F.Top);
        Assert.Single(F.SentOf(Commands.PAYMENT_INFO));
        Assert.True(F.Views.loadding.Node.ActiveSelf);
        F.Push(Commands.PAYMENT_INFO, Rates);
    }

    [Fact]
    public void Opening_fills_the_menus_and_shows_the_first_rate_of_vinaphone()
    {
        OpenPayment();
        Assert.False(F.Views.loadding.Node.ActiveSelf);
        Assert.Equal(PaymentController.MenuTexts, Pay.drCharge.Options);
        // The first text is the prompt to choose a value, which the rate menu leaves out. The same
        // value therefore sits one index lower in this menu than in drCharge.
        Assert.Equal(PaymentController.MenuTexts.Skip(1), Pay.drdCointSellects.Options);
        Assert.Equal("vnp", Pay.nNameCard);
        Assert.Equal(Utils.Currency(9000), Pay.txtZenGet.Value);
    }

    [Fact]
    public void Switching_carrier_changes_the_code_sent_and_redraws_the_rate()
    {
        OpenPayment();
        // The button's node name and the code sent to the server differ, here mobi and vms, so the
        // test pins the mapping between them.
        F.Host.Click(F.Host.Find("UIRoot/UINapXu/Body/Carriers/mobi"));
        Assert.Equal("vms", Pay.nNameCard);
        Assert.Equal(Utils.Currency(8000), Pay.txtZenGet.Value);
        F.Host.Click(F.Host.Find("UIRoot/UINapXu/Body/Carriers/viettlel"));
        Assert.Equal("viettel", Pay.nNameCard);
        Assert.Equal(Utils.Currency(10000), Pay.txtZenGet.Value);

        // Index 0 is the prompt, so 2 picks the second value, which goes out as an Amount of
        // 20000.
        Pay.drCharge.Value = 2;
        // The spaces around the pin are deliberate input: the body must carry them unchanged,
        // without trimming.
        Pay.txtPin.Text = " 1234 ";
        Pay.txtSerial.Text = "SER-1";
        Pay.TopUp();
        var body = Assert.Single(F.SentOf(Commands.PAYMENT)).To<C2SCharge>()!;
        Assert.Equal((" 1234 ", "SER-1", 20000, "viettel"), (body.Pin, body.Serial, body.Amount, body.Type));
    }

    [Fact]
    public void Topping_up_on_the_prompt_asks_for_a_value_and_sends_nothing()
    {
        OpenPayment();
        // drCharge hasn't been touched and still stands on its prompt, so the request is stopped
        // with a dialog.
        Pay.TopUp();
        Assert.True(F.Views.confirm.Node.ActiveSelf);
        Assert.Equal(PaymentController.MsgChooseValue, F.TextAt("Overlay/Confirm/Panel/Message").Value);
        Assert.Empty(F.SentOf(Commands.PAYMENT));
    }

    [Fact]
    public void A_refused_card_is_toasted_and_a_failed_rate_reply_keeps_the_label()
    {
        OpenPayment();
        Pay.drCharge.Value = 1;
        Pay.TopUp();
        F.Push(Commands.PAYMENT, null, false, "Thẻ không hợp lệ hoặc đã được sử dụng!");
        Assert.Equal("Thẻ không hợp lệ hoặc đã được sử dụng!", F.LastToast);
        Assert.False(F.Views.loadding.Node.ActiveSelf);
        // This failed reply has no rates in it. The handler must leave the earlier ones on
        // display, so the label keeps the 9000 drawn on opening.
        F.Push(Commands.PAYMENT_INFO, null, false, "x");
        Assert.Equal(Utils.Currency(9000), Pay.txtZenGet.Value);
    }

    [Fact]
    public void Events_link_opens_the_forum_page()
    {
        OpenPayment();
        Pay.OpenLink("03");
        // The cast needs the fixture to have installed a RecordingUrlOpener as the platform's
        // opener; any other type makes it throw.
        Assert.Contains(PaymentController.EventsPageUrl, ((RecordingUrlOpener)Quorvin.Platform.UrlOpener).Opened);
    }

    private void OpenGift()
    {
        F.SignInToLobby(CoinsFixture.Vip());
        F.Host.Click(F.Host.Find("UIRoot/UILobby/Menu/btnGiftcode"));
        Assert.Equal(GilfCodeController.Name, F.Top);
    }

    [Fact]
    public void Gift_code_empty_is_refused_locally()
    {
        OpenGift();
        Gift.SendGilf();
        Assert.Equal(GilfCodeController.MsgEmpty, F.LastToast);
        Assert.Empty(F.SentOf(Commands.GILFCODE));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Gift_code_reply_is_toasted_and_only_success_empties_the_field(bool ok)
    {
        OpenGift();
        Gift.txtCode.Text = "TET2027";
        Gift.SendGilf();
        Assert.Equal("TET2027", Assert.Single(F.SentOf(Commands.GILFCODE)).DataText());
        // Success answers with a whole player, whose Zen is the new balance, while a refusal has
        // no data. In both cases the toast is the server's own message.
        F.Push(Commands.GILFCODE, ok ? CoinsFixture.Vip(zen: 1_030_000) : null, ok, ok ? "Bạn nhận được 30,000 Xu" : "Gilfcode không tồn tại!");
        Assert.Equal(ok ? "Bạn nhận được 30,000 Xu" : "Gilfcode không tồn tại!", F.LastToast);
        // After a refusal the code stays in the field, where the player can correct it.
        Assert.Equal(ok ? "" : "TET2027", Gift.txtCode.Text);
        Assert.False(F.Views.loadding.Node.ActiveSelf);
    }
}
