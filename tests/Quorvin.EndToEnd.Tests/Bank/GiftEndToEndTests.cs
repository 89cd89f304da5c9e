/*
 * Sends two gifts from one player to another and follows the coins on both sides. The giver is the
 * full client driven through its screens, while the receiver is a bare WireClient whose incoming
 * messages are read directly. A card top-up comes first, then the bank tab's gift, then the
 * profile's, and the sums add up across both. Client balance, receiver's message and server
 * storage are each consulted.
 */
using Quorvin.EndToEnd.Tests.Server;
using Quorvin.EndToEnd.Tests.Support;
using Quorvin.Server.Bank;
using Quorvin.View;

namespace Quorvin.EndToEnd.Tests.Bank;

public sealed class GiftEndToEndTests
{
    /// <summary>
    /// The two gift forms reach the server in their two shapes (the bank tab's receiver id as the text typed, the
    /// profile's as a number); both move the Xu to the receiver, who is told his new record.
    /// </summary>
    [Fact]
    public async Task Gifts_from_the_bank_tab_and_from_a_profile_reach_the_receiver()
    {
        await using var game = await InProcessGame.StartAsync(o =>
        {
            o.Bank.TestCards = [new TestCard("viettel", "812345678901", "10004527731", 500000)];
            o.Bank.PointsPerVipLevel = 1;
        });
        game.SignUpToLobby("giver01", "Người Tặng");
        var root = game.Client.Root;
        using var http = new HttpClient();
        await using var receiver = await WireClient.SignUpAsync(game.Server, http, WireClient.NewName("nhan"));
        // This first record is the baseline for the receiver: later amounts are checked against
        // its Zen, and its id addresses both gifts.
        var them = (await receiver.WaitForAsync(Commands.PLAYER)).To<Player>()!;

        // A card top-up gives the giver a VIP rank, which gifts need.
        game.Views.Load(PaymentController.Name);
        var pay = game.Views.Get<PaymentController>(PaymentController.Name)!;
        game.RunUntil(() => pay.dataCharge is not null, "the top-up rates");
        pay.CarrierToggles["viettlel"].IsOn = true;
        pay.drCharge.Value = 6;
        pay.txtPin.Text = "812345678901";
        pay.txtSerial.Text = "10004527731";
        pay.TopUp();
        game.RunUntil(() => root.Player!.VipPoint == 50, "the VIP points of the card");
        pay.Close();
        // Read after the top-up, so the card's 500,000 is already included and later differences
        // come from the gifts alone.
        var start = root.Player!.Zen;

        game.Views.Load(Views.Profile);
        var profile = game.Views.Get<ProfileController>(Views.Profile)!;
        profile.TabToggles[1].IsOn = true;
        var bank = (BankTab)profile.bankTab;
        bank.Toggles[2].IsOn = true;
        var tab = bank.TangXu;
        // The spaces around the id are deliberate: the receiver must still be found.
        tab.txtIdTarget.Text = " " + them._id + " ";
        tab.txtAmount.Text = "120000";
        tab.txtPassword.Text = "abc124";
        tab.txtMessage.Text = "Chúc mừng năm mới";
        // The bank tab works in two steps. Next looks up the receiver and shows the name, which is
        // compared before Confirm sends the gift.
        tab.Next();
        game.RunUntil(() => tab.confirm.ActiveSelf, "the receiver found");
        Assert.Equal(them.DisplayName, tab.txtConfirmName.Value);
        tab.Confirm();
        game.RunUntil(() => root.Player!.Zen == start - 120_000, "the gift from the bank tab");
        // The filter passes over PLAYER messages that still carry the old balance, so the one
        // examined is the first to show a change.
        Assert.Equal(them.Zen + 120_000, (await receiver.WaitForAsync(Commands.PLAYER, m => m.To<Player>()!.Zen != them.Zen)).To<Player>()!.Zen);
        profile.Close();

        // This form is opened with the receiver's record, so no id is typed and there is no
        // confirming step.
        game.Views.Load(Views.TangxuCustome, them, null);
        var screen = game.Views.Get<TangXuCustome>(Views.TangxuCustome)!;
        screen.txtAmount.Text = "30000";
        screen.txtPassword.Text = "abc124";
        screen.SendGift();
        // Both gifts count here: 120,000 and 30,000 make 150,000 below the start, and the receiver
        // must be up by the same sum.
        game.RunUntil(() => root.Player!.Zen == start - 150_000, "the gift from the profile");
        Assert.Equal(them.Zen + 150_000, (await game.Server.Storage.GetAccountByIdAsync(them._id))!.Zen);
        Assert.Equal(0, await game.Server.Storage.GetLedgerTotalAsync());
    }
}
