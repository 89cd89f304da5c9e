using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>
/// The report form: an error report about the game, or (opened with a player's id) a report about that player
/// with a reason. Both need a text and at least one picture; up to three pictures travel as Base64.
/// </summary>
public sealed class BaoLoiController : ViewController
{
    public const string HeaderError = "BÁO LỖI";
    public const string HeaderReport = "BÁO CÁO";
    public const string HintError = "Nhập nội dung báo lỗi trong game!";
    public const string HintReport = "Nhập nội dung báo cáo trong game!";
    public const string MsgEmpty = "Nội dung báo lỗi không được để trống!";
    public const string MsgNoImage = "Bạn phải thêm ít nhất 1 hình ảnh để gởi";
    public const string MsgTooLarge = "Ảnh quá lớn! Mỗi ảnh tối đa 200 KB, tổng cộng tối đa 600 KB.";
    public const string ReasonCaption = "Chọn lý do báo cáo người chơi này:";

    public const int Slots = 3;
    /// <summary>Largest attached picture, in bytes.</summary>
    public const int MaxImageBytes = 200 * 1024;
    /// <summary>Largest sum of the attached pictures: a whole report has to fit in one session message.</summary>
    public const int MaxTotalImageBytes = 600 * 1024;
    public const int MaxContentLength = 1000;

    public static readonly string[] Reasons =
    [
        "Ngôn từ thiếu văn hóa",
        "Gian lận trong ván chơi",
        "Lừa đảo, chiếm đoạt Xu",
        "Spam, quảng cáo",
        "Tên hoặc ảnh đại diện phản cảm",
        "Lý do khác",
    ];

    public S2CFeedBack? currentFeedback { get; private set; }
    public string?[] ImagesBase64 { get; } = new string?[Slots];
    private readonly int[] _sizes = new int[Slots];

    public Text txtHeader = null!;
    public InputField content = null!;
    public Node reasonPanel = null!;
    public Node writePanel = null!;
    public Picture[] previews = new Picture[Slots];

    [ViewTemplate(Views.BaoCaoBaoLoi)]
    public static Node Build()
    {
        var root = new Node(Views.BaoCaoBaoLoi);
        root.Stretch();
        var c = root.AddComponent<BaoLoiController>();
        c.VType = ViewType.Dialog;
        // Built afresh each time, so pictures never carry over from one report to the next.
        c.AllowDestroy = true;
        Widgets.Fill(root, "Shade", Theme.Backdrop);

        var card = AccountLook.Card(root, "Panel", 1400, 900, HeaderError);
        c.txtHeader = AccountLook.Title(card);
        AccountLook.CloseButton(card).OnClick += c.Close;

        // Reasons (player reports only).
        var reasons = Widgets.Node(card, "ReasonPanel", 1200, 700);
        reasons.At(0, -20);
        var caption = Widgets.Label(reasons, "Caption", ReasonCaption, 32, Theme.TextColor, HAlign.Center, 1200, 60);
        caption.Node.Anchored(0.5f, 1);
        for (var i = 0; i < Reasons.Length; i++)
        {
            var text = Reasons[i];
            var b = Widgets.Button(reasons, "btnReason" + i, text, 560, 110, ButtonStyle.Neutral, 30);
            b.Node.Anchored(0.5f, 1).At(i % 2 == 0 ? -300 : 300, -110 - i / 2 * 150);
            b.OnClick += () => c.OnSellectFeedBack(text);
        }
        c.reasonPanel = reasons;

        // Writing.
        var write = Widgets.Node(card, "WritePanel", 1280, 760);
        write.At(0, -30);
        var input = Widgets.Input(write, "content", HintError, 1280, 300, ContentType.Standard, MaxContentLength, 30);
        input.Node.Anchored(0.5f, 1);
        if (input.TextComponent is { } t) { t.Wrap = true; t.VAlign = VAlign.Top; }
        if (input.Placeholder is { } ph) ph.VAlign = VAlign.Top;
        c.content = input;
        var picsCaption = Widgets.Label(write, "PicturesCaption", "Ảnh đính kèm (tối đa 3 ảnh, mỗi ảnh 200 KB):", 28, Theme.TextMuted, HAlign.Left, 900, 50);
        picsCaption.Node.Anchored(0, 1).At(0, -320);
        for (var i = 0; i < Slots; i++)
        {
            var slot = Widgets.Panel(write, "Slot" + i, 300, 220, Color.Hex(0x00000070), 16, shadow: false);
            slot.BorderColor = Theme.Border;
            slot.BorderWidth = 2;
            slot.Node.Anchored(0, 1).At(i * 330, -380);
            var pic = Widgets.Picture(slot.Node, "Preview", null, 290, 210);
            pic.PreserveAspect = true;
            var del = Widgets.Button(pic.Node, "btnDelete", "✕", 56, 56, ButtonStyle.Danger, 26);
            del.Node.Anchored(1, 1).At(10, 10);
            var index = i;
            del.OnClick += () => c.DeletePreview(index);
            pic.Node.SetActive(false);
            c.previews[i] = pic;
        }
        var add = Widgets.Button(write, "btnAddImage", "Thêm ảnh", 260, 90, ButtonStyle.Neutral, 30);
        add.Node.Anchored(1, 1).At(0, -380);
        add.OnClick += c.LoadAnh;
        var send = Widgets.Button(write, "btnSend", "GỬI", 300, 96, ButtonStyle.Accent, 38);
        send.Node.Anchored(0.5f, 0).At(0, 0);
        send.OnClick += c.SendErros;
        c.writePanel = write;
        return root;
    }

    public override void Init() => Init(null);

    /// <summary>No data: an error report. A player's id: a report about that player.</summary>
    public override void Init(object? data)
    {
        var target = data switch
        {
            int i => i,
            long l and >= int.MinValue and <= int.MaxValue => (int)l,
            _ => (int?)null,
        };
        if (target is { } id)
        {
            currentFeedback = new S2CFeedBack { userId_target = id };
            reasonPanel.SetActive(true);
            writePanel.SetActive(false);
            txtHeader.Value = HeaderReport;
            SetHint(HintReport);
        }
        else
        {
            currentFeedback = null;
            reasonPanel.SetActive(false);
            writePanel.SetActive(true);
            txtHeader.Value = HeaderError;
            SetHint(HintError);
        }
        OnShow = ShowPreviews;
        ShowPreviews();
    }

    private void SetHint(string hint)
    {
        if (content.Placeholder is { } p) p.Value = hint;
    }

    // A preview shows exactly when its slot holds a picture, so nothing is sent that the player cannot see.
    private void ShowPreviews()
    {
        for (var i = 0; i < Slots; i++) previews[i].Node.SetActive(!string.IsNullOrEmpty(ImagesBase64[i]));
    }

    private SessionListeners? _listeners;
    private SessionListeners Listeners => _listeners ??= new SessionListeners().On(Commands.BAOLOI, OnReply);

    public override void AddEventListeners() => Listeners.AddTo(Session);
    public override void RemoveEventListener() => Listeners.RemoveFrom(Session);

    /// <summary>A reason button: keeps the reason and goes on to the writing panel.</summary>
    public void OnSellectFeedBack(string reason)
    {
        if (currentFeedback is null) return;
        currentFeedback.feed_back_type = reason;
        reasonPanel.SetActive(false);
        writePanel.SetActive(true);
    }

    /// <summary>Adds a picture from the gallery into the first free slot.</summary>
    public void LoadAnh() => GalleryPicker.Open(picked =>
    {
        if (picked is not null) AddPicture(picked.Bytes);
    });

    /// <summary>The picked file's bytes into the first free slot; false when nothing was added.</summary>
    public bool AddPicture(byte[] bytes)
    {
        var slot = Array.FindIndex(ImagesBase64, string.IsNullOrEmpty);
        if (slot < 0) return false;
        if (bytes.Length > MaxImageBytes || bytes.Length + _sizes.Sum() > MaxTotalImageBytes)
        {
            MessageServices.Toast(MsgTooLarge);
            return false;
        }
        var sprite = "report/slot-" + slot;
        if (!Platform.PictureRegistry.Register(sprite, bytes)) return false;
        previews[slot].Sprite = sprite;
        previews[slot].Node.SetActive(true);
        ImagesBase64[slot] = Convert.ToBase64String(bytes);
        _sizes[slot] = bytes.Length;
        return true;
    }

    public void DeletePreview(int idx)
    {
        if (idx is < 0 or >= Slots) return;
        previews[idx].Node.SetActive(false);
        previews[idx].Sprite = null;
        ImagesBase64[idx] = "";
        _sizes[idx] = 0;
    }

    public void SendErros()
    {
        if (string.IsNullOrWhiteSpace(content.Text))
        {
            MessageServices.Toast(MsgEmpty);
            return;
        }
        if (ImagesBase64.All(string.IsNullOrEmpty))
        {
            MessageServices.Toast(MsgNoImage);
            return;
        }
        Manager.Loadding(true);
        var attach = ImagesBase64.ToArray();
        if (currentFeedback is { } f)
            Send(Commands.BAOLOI, new C2SPlayerReport
            {
                userId_target = f.userId_target, feed_back_type = f.feed_back_type, content = content.Text, attach = attach,
            });
        else
            Send(Commands.BAOLOI, new C2SErrorReport { content = content.Text, attach = attach });
    }

    // A refused report keeps the form as written so nothing is lost; a received one closes it, so the same
    // report is not sent twice by a second press.
    private void OnReply(SocketMsg msg)
    {
        Manager.Loadding(false);
        MessageServices.Toast(msg.Message ?? "");
        if (msg.Success) Close();
    }
}
