/*
 * Shows a capture in a dialog and saves it on request. ScreenshotHandler.OnPostRender loads it by
 * template name with the encoded bytes; Build makes the node tree and stores the picture and label
 * on the controller, which Init(object?) then fills. Those bytes serve the preview alone:
 * SaveImage makes the handler write the capture it holds itself.
 */
using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>The capture preview: the picture just taken, where it will be saved, and the save button.</summary>
public sealed class CaptureScreenController : ViewController
{
    public const string PathCaption = "Ảnh lưu tại: ";
    public const string MsgSaveFailed = "Không lưu được ảnh!";
    public const string PreviewSprite = "capture/preview";

    public Picture imgPreview = null!;
    public Text txtPath = null!;

    [ViewTemplate(Views.CatureImage)]
    public static Node Build()
    {
        var root = new Node(Views.CatureImage);
        root.Stretch();
        var c = root.AddComponent<CaptureScreenController>();
        c.VType = ViewType.Dialog;
        c.AllowDestroy = true;
        Widgets.Backdrop(root);

        var card = AccountLook.Card(root, "Panel", 1500, 960, "ẢNH CHỤP");

        var frame = Widgets.Panel(card, "Frame", 1380, 780, Color.Hex(0x000000B0), 12, shadow: false);
        frame.Node.Anchored(0.5f, 1).At(0, -60);
        var pic = Widgets.Picture(frame.Node, "Image", null, 1360, 765);
        pic.PreserveAspect = true;
        c.imgPreview = pic;

        var path = Widgets.Label(card, "txtPath", PathCaption, 26, Theme.TextMuted, HAlign.Left, 980, 70);
        path.BestFit = true;
        path.Node.Anchored(0, 0).At(60, 22);
        c.txtPath = path;
        var save = Widgets.Button(card, "btnSave", "Lưu ảnh", 220, 80, ButtonStyle.Accent, 32);
        save.Node.Anchored(1, 0).At(-280, 18);
        save.OnClick += c.SaveImage;
        var close = Widgets.Button(card, "btnClose", "Đóng", 200, 80, ButtonStyle.Neutral, 32);
        close.Node.Anchored(1, 0).At(-50, 18);
        close.OnClick += c.Close;
        return root;
    }

    public override void Init() { }

    /// <summary>Opened with the encoded picture.</summary>
    public override void Init(object? data)
    {
        // PreviewSprite is one fixed name shared by successive captures, so missing, empty or
        // refused bytes must clear the picture rather than leave the name set.
        if (data is byte[] { Length: > 0 } bytes && Platform.PictureRegistry.Register(PreviewSprite, bytes))
            imgPreview.Sprite = PreviewSprite;
        else
            imgPreview.Sprite = null;
        // GetPath skips names already in the gallery: with the counter at 3 and Quorvin_3.jpg
        // present, a JPEG capture shows Quorvin_4.jpg.
        txtPath.Value = PathCaption + ScreenshotHandler.instance.GetPath();
    }

    public override void AddEventListeners() { }
    public override void RemoveEventListener() { }

    /// <summary>Saves the capture into the gallery and closes; a failed save is said and logged.</summary>
    public void SaveImage()
    {
        // The dialog closes on failure too, so the toast is what tells the player that nothing was
        // written.
        if (!ScreenshotHandler.instance.saveScreenShot()) MessageServices.Toast(MsgSaveFailed);
        Close();
    }
}
