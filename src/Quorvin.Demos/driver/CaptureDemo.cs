using Quorvin.Ui;
using Quorvin.View;

namespace Quorvin.Desktop.Gallery;

/// <summary>
/// Developer switch "--capture-demo STEP": goes to the lobby (through the "--goto lobby" steps), then shows one of
/// the capture and report screens so the window can be checked: preview (a real capture of the lobby), picker,
/// report (an error report with a saved capture attached), player-report (the reasons), rules (rules1..rules4 for
/// the other tabs), support, promo, quest.
/// </summary>
public sealed class CaptureDemo : Component
{
    private ClientBoot _client = null!;
    private string _step = "preview";
    private int _stage;
    private float _wait;

    public static void Attach(Host host, ClientBoot client, string step)
    {
        DemoDriver.Attach(host, client, "lobby");
        var d = host.Root.AddComponent<CaptureDemo>();
        d._client = client;
        d._step = step;
    }

    private ViewManager Views => _client.Views;

    public override void Update(float dt)
    {
        if (_wait > 0) { _wait -= dt; return; }
        switch (_stage)
        {
            case 0 when Views.Current?.VName == Quorvin.Views.Lobby:
                _wait = 1.5f; // let the lobby settle before capturing it
                _stage = 1;
                break;
            case 1:
                ScreenshotHandler.instance.TakeScreenshot_Static((int)Host.CanvasWidth, (int)Host.CanvasHeight, _step == "preview");
                _stage = 2;
                _wait = 0.3f;
                break;
            case 2:
                if (_step != "preview") Show();
                _stage = 3;
                break;
        }
    }

    private void Show()
    {
        // A capture in the gallery, so the picker and the report have a picture to show.
        ScreenshotHandler.instance.saveScreenShot();
        switch (_step)
        {
            case "picker":
                GalleryPicker.Open(_ => { });
                break;
            case "report":
                Views.Load(Quorvin.Views.BaoCaoBaoLoi, null, null);
                var form = Views.Get<BaoLoiController>(Quorvin.Views.BaoCaoBaoLoi)!;
                form.content.Text = "Bàn chơi bị treo sau khi so chi thứ hai, không bấm được nút Xếp xong.";
                if (Platform.Gallery.List().FirstOrDefault() is { } item && Platform.Gallery.Read(item) is { } bytes)
                    form.AddPicture(bytes);
                break;
            case "player-report":
                Views.Load(Quorvin.Views.BaoCaoBaoLoi, 2, null);
                break;
            case "rules" or "rules1" or "rules2" or "rules3" or "rules4":
                Views.Load(InfoViews.Rules);
                if (_step.Length > 5) Views.Get<RulerController>(InfoViews.Rules)!.toggles[_step[5] - '0'].IsOn = true;
                break;
            case "support":
                Views.Load(InfoViews.Support);
                break;
            case "promo":
                Views.Load(Quorvin.Views.KMCongdon, 1, null);
                break;
            case "quest":
                Views.Load(InfoViews.Quest);
                break;
        }
    }
}
