/*
 * Runs ViewManagerScreenHost against a headless client UI and checks what reaches the confirm
 * dialog and the loading overlay. The UI is created first, because the host is handed no views and
 * works on those of the current client.
 */
using Quorvin.Tests.Net;

namespace Quorvin.Tests.Core;

/// <summary>The session-lost flow through the real screen manager, headless.</summary>
public class ScreenHostTests
{
    [Fact]
    public void Session_lost_dialog_shows_ok_only_and_ok_runs_the_re_sign_in()
    {
        using var ui = ClientUi.CreateHeadless();
        var host = new ViewManagerScreenHost();
        var f = new NetFixture();
        f.Net.Screens = host;
        f.Open();
        // This send brings up the session-expired dialog; pressing OK must then start exactly one
        // new sign-in.
        f.Net.Send(Commands.PING);

        var confirm = ui.Views.confirm;
        Assert.True(confirm.IsShowing);
        Assert.Equal(NetManager.MsgSessionExpired, confirm.Message.Value);
        Assert.False(confirm.Cancel.Node.ActiveSelf);
        confirm.Ok.Press();
        Assert.Equal(1, f.ReSignIns);
        Assert.False(confirm.IsShowing);
    }

    [Fact]
    public void Confirm_routes_ok_and_cancel_and_loading_follows_the_overlay()
    {
        using var ui = ClientUi.CreateHeadless();
        var host = new ViewManagerScreenHost();
        var answers = new List<string>();
        host.Confirm("?", () => answers.Add("ok"), () => answers.Add("cancel"), showCancel: true);
        Assert.True(ui.Views.confirm.Cancel.Node.ActiveSelf);
        ui.Views.confirm.Cancel.Press();
        // The same dialog is used again after a cancel, so handlers left over from the first
        // question would show up as extra answers.
        host.Confirm("?", () => answers.Add("ok"), () => answers.Add("cancel"), showCancel: true);
        ui.Views.confirm.Ok.Press();
        Assert.Equal(["cancel", "ok"], answers);

        host.ShowLoading();
        Assert.True(ui.Views.loadding.IsShowing);
        host.HideLoading();
        Assert.False(ui.Views.loadding.IsShowing);
        // Neither the dialog nor the overlay counts as a screen.
        Assert.Null(host.TopScreen);
    }
}
