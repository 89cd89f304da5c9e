/*
 * Sends prepaid card details for checking and shows how much Xu a card value brings for the chosen
 * carrier. Build lays the page out once; the first Init resets the menus and asks for the rates,
 * which OnInfo stores in dataCharge. ShowRate combines three things, dataCharge, nNameCard and the
 * rate menu's position, so it is called whenever one of them changes through a reply or the
 * player. TopUp uses a separate value menu and the same nNameCard, and OnPayment handles its
 * answer.
 */
using System.Globalization;
using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>
/// The top-up screen "UINapXu": a phone card of one of three carriers (code, serial, value) is sent to the server,
/// which checks it with the carrier and credits Xu at the rates it announces.
/// </summary>
public sealed class PaymentController : ViewController
{
    public const string Name = "UINapXu";
    public const string MsgChooseValue = "Bạn phải chọn mệnh giá thẻ !";
    public const string PromotionScreen = "PKMCongdon";

    /// <summary>The forum's events page, a setting of each deployment.</summary>
    public static string EventsPageUrl { get; set; } = "https://forum.quorvin.vn/su-kien";

    /// <summary>
    /// Entry 0 is the prompt, so a card value's place here is one higher than in
    /// BankValues.CardValues and in the rate menu, which skips the prompt. The values must stay in
    /// the same order in all three.
    /// </summary>
    public static readonly IReadOnlyList<string> MenuTexts =
        ["Chọn mệnh giá thẻ", "10,000 VNĐ", "20,000 VNĐ", "50,000 VNĐ", "100,000 VNĐ", "200,000 VNĐ", "500,000 VNĐ"];

    /// <summary>Carrier toggles by name and the card type code each one sends.</summary>
    public static readonly IReadOnlyList<(string Toggle, string Code, string Label)> Carriers =
        [("vina", "vnp", "Vinaphone"), ("viettlel", "viettel", "Viettel"), ("mobi", "vms", "Mobifone")];

    /// <summary>
    /// The code sent as the card type and used to find the rates. Its start value belongs to the
    /// first toggle, the one Build creates switched on.
    /// </summary>
    public string nNameCard { get; private set; } = "vnp";
    /// <summary>
    /// Null until a successful PAYMENT_INFO reply; until then ShowRate leaves its label alone.
    /// </summary>
    public S2CCharge? dataCharge { get; private set; }
    public Dropdown drCharge { get; set; } = null!;
    public Dropdown drdCointSellects { get; set; } = null!;
    public InputField txtPin { get; set; } = null!;
    public InputField txtSerial { get; set; } = null!;
    public Text txtZenGet { get; set; } = null!;
    /// <summary>
    /// Keyed by toggle name and filled by Build. Init looks up "vina", so that name has to remain
    /// among the Carriers.
    /// </summary>
    public Dictionary<string, Toggle> CarrierToggles { get; } = [];

    /// <summary>
    /// Set by the first Init and not reset, so later openings keep what was chosen and send no new
    /// request.
    /// </summary>
    private bool _opened;

    [ViewTemplate(Name)]
    public static Node Build()
    {
        var root = new Node(Name);
        root.Stretch();
        var c = root.AddComponent<PaymentController>();
        c.VType = ViewType.Single;
        // The page object is kept after closing, which is what lets _opened and the chosen values
        // last between openings.
        c.AllowDestroy = false;

        PageFrame.Build(root, "NẠP XU", c.Close);

        var body = PageFrame.Card(root, "Body", 1700, 840);
        body.Node.Anchored(0.5f, 0).At(0, 40);

        // Carriers across the top.
        var strip = Widgets.Node(body.Node, "Carriers", 1200, 110);
        strip.Anchored(0.5f, 1).At(0, -40);
        var group = strip.AddComponent<ToggleGroup>();
        for (var i = 0; i < Carriers.Count; i++)
        {
            var (name, code, label) = Carriers[i];
            var t = Widgets.Toggle(strip, name, label, 360, 96, i == 0);
            // Steps of 400 with a width of 360 leave gaps of 40; three toggles end at 1160, inside
            // the strip's 1200.
            t.Node.Anchored(0, 0.5f).At(i * 400, 0);
            t.Group = group;
            // A change also fires for the toggle being switched off, so only the one going on sets
            // the carrier. The name is declared inside the loop, so each handler keeps its own.
            t.OnValueChanged += on => { if (on) c.SetCarrier(name); };
            c.CarrierToggles[name] = t;
        }

        // The card form on the left.
        var form = Widgets.Node(body.Node, "Form", 900, 560);
        form.Anchored(0, 0).At(40, 110);
        Widgets.Label(form, "Header", "Thông tin thẻ cào", Theme.FontBody, Theme.Accent, HAlign.Center, 800, 60).Node.At(0, 230);
        c.drCharge = Widgets.Dropdown(form, "drCharge", MenuTexts, 560, 76);
        c.drCharge.Node.At(110, 130);
        BankLook.Caption(form, "drChargeCaption", "Mệnh giá", -400, 130);
        c.txtPin = BankLook.Field(form, "txtPin", "Mã thẻ", "Nhập mã thẻ", 30, ContentType.Standard, 32);
        c.txtSerial = BankLook.Field(form, "txtSerial", "Số seri", "Nhập số seri", -70, ContentType.Standard, 32);
        BankLook.Button(form, "btnNap", "Nạp thẻ", 110, -190, ButtonStyle.Accent, 320).OnClick += c.TopUp;

        // The rate on the right.
        var rate = Widgets.Panel(body.Node, "Rate", 620, 440, Theme.SurfaceAlt, 24);
        rate.Node.Anchored(1, 0).At(-40, 230);
        Widgets.Label(rate.Node, "Header", "Tỉ lệ quy đổi", Theme.FontBody, Theme.Accent, HAlign.Center, 560, 60).Node.At(0, 160);
        c.drdCointSellects = Widgets.Dropdown(rate.Node, "drdCointSellects", MenuTexts.Skip(1), 420, 76);
        c.drdCointSellects.Node.At(0, 60);
        // This menu only drives the rate display; the value of the card to be sent comes from
        // drCharge.
        c.drdCointSellects.OnValueChanged += _ => c.ShowRate();
        Widgets.Label(rate.Node, "Equals", "nhận được", Theme.FontSmall, Theme.TextMuted, HAlign.Center, 560, 50).Node.At(0, -20);
        c.txtZenGet = Widgets.Label(rate.Node, "txtZenGet", "", 52, BankLook.Gold, HAlign.Center, 560, 80);
        c.txtZenGet.Bold = true;
        c.txtZenGet.Node.At(0, -100);

        var links = Widgets.Node(body.Node, "Links", 1600, 90);
        links.Anchored(0.5f, 0).At(0, 30);
        BankLook.Button(links, "btnLink01", "Khuyến mãi cộng đồng", -520, 0, ButtonStyle.Ghost, 460).OnClick += () => c.OpenLink("01");
        BankLook.Button(links, "btnLink02", "Quà cộng đồng", 0, 0, ButtonStyle.Ghost, 460).OnClick += () => c.OpenLink("02");
        BankLook.Button(links, "btnLink03", "Sự kiện diễn đàn", 520, 0, ButtonStyle.Ghost, 460).OnClick += () => c.OpenLink("03");
        return root;
    }

    public override void Init()
    {
        // Cached between openings: the carrier, rates and menus stay; the first opening sets them up.
        if (_opened) return;
        _opened = true;
        // Raised here and ended by OnInfo when the rates arrive or are refused.
        Manager.Loadding(true);
        // Build has already given both menus their texts, so they are emptied before being filled
        // again.
        drCharge.ClearOptions();
        drCharge.AddOptions(MenuTexts);
        drCharge.SetValueWithoutNotify(0);
        drdCointSellects.ClearOptions();
        drdCointSellects.AddOptions(MenuTexts.Skip(1));
        drdCointSellects.SetValueWithoutNotify(0);
        // Set by hand together with the toggle below, which is switched without notice and
        // therefore does not run SetCarrier.
        nNameCard = "vnp";
        CarrierToggles["vina"].SetIsOnWithoutNotify(true);
        Send(Commands.PAYMENT_INFO, null);
    }

    public override void Init(object? data) => Init();

    private SessionListeners? _listeners;

    private SessionListeners Listeners => _listeners ??= new SessionListeners()
        .On<S2CCharge>(Commands.PAYMENT_INFO, OnInfo)
        .On(Commands.PAYMENT, OnPayment);

    public override void AddEventListeners() => Listeners.AddTo(Session);

    public override void RemoveEventListener() => Listeners.RemoveCodesFrom(Session);

    /// <summary>A carrier toggle turned on: its code is the one sent, and the rate is shown for it.</summary>
    public void SetCarrier(string toggleName)
    {
        // A name that is not in the table leaves the current code as it is.
        foreach (var (name, code, _) in Carriers)
            if (name == toggleName) nNameCard = code;
        ShowRate();
    }

    public void ShowRate()
    {
        // Null when no rates have arrived, or when the reply has no entry for the current carrier.
        var rates = dataCharge?.list_card_pay?.FirstOrDefault(r => r.cardType == nNameCard)?.Amount;
        var i = drdCointSellects.Value;
        // The server's list may be shorter than the menu, so the position is checked against the
        // list itself.
        if (rates is null || i < 0 || i >= rates.Count) return;
        // The rate is multiplied by 100 for display: a rate of 95 is shown as 9500 in
        // Utils.Currency's format.
        txtZenGet.Value = Utils.Currency(rates[i] * 100.0);
    }

    public void TopUp()
    {
        var pos = drCharge.Value;
        // Position 0 is the prompt and no value. Position 3, "50,000 VNĐ", goes on to
        // CardValues[2].
        if (pos <= 0)
        {
            Manager.Confirm(MsgChooseValue, null, false, true);
            return;
        }
        Manager.Loadding(true);
        Send(Commands.PAYMENT, new C2SCharge
        {
            Pin = txtPin.Text, Serial = txtSerial.Text, Amount = BankValues.CardValues[pos - 1], Type = nNameCard,
        });
    }

    public void OpenLink(string name)
    {
        switch (name)
        {
            case "01":
            case "02":
                // Both links open the same screen and differ only in the page number handed to it.
                var page = name == "01" ? 0 : 1;
                // The screen is opened only if its template is registered; otherwise the player
                // gets a short notice.
                if (Manager.Templates.Has(PromotionScreen)) Manager.Load(PromotionScreen, page, null);
                else MessageServices.Toast(LobbyController.MsgComingSoon);
                break;
            case "03":
                Quorvin.Platform.UrlOpener.Open(EventsPageUrl);
                break;
        }
    }

    private void OnInfo(SocketMsg msg, S2CCharge? rates)
    {
        Manager.Loadding(false);
        // A refused request keeps whatever rates were there before.
        if (!msg.Success) return;
        dataCharge = rates;
        ShowRate();
    }

    /// <summary>
    /// Ends the loading sign TopUp raised, whatever the outcome; a refusal without a message gives
    /// an empty toast.
    /// </summary>
    private void OnPayment(SocketMsg msg)
    {
        Manager.Loadding(false);
        if (!msg.Success) MessageServices.Toast(msg.Message ?? "");
    }

}
