/*
 * Plays one player's banking from the client's screens through to the server's storage. The steps
 * build on each other: the card supplies the coins and VIP points, the safe takes part of the
 * coins, and the gift code adds more. Requests are answered while the game runs, so each step
 * waits with RunUntil for its visible result before the next begins. Balances are measured from
 * the coins held after sign-up.
 */
using Quorvin.EndToEnd.Tests.Support;
using Quorvin.Server.Bank;
using Quorvin.Server.Storage;
using Quorvin.View;

namespace Quorvin.EndToEnd.Tests.Bank;

public sealed class BankEndToEndTests
{
    [Fact]
    public async Task A_top_up_earns_a_vip_rank_then_the_safe_and_a_gift_code_move_coins_on_the_server()
    {
        await using var game = await InProcessGame.StartAsync(o =>
        {
            // The form below must be filled with this same PIN and serial, and the 500,000 is the
            // amount the balance has to grow by.
            o.Bank.TestCards = [new TestCard("viettel", "812345678901", "10004527731", 500000)];
            o.Bank.GiftCodes = [new GiftCodeSpec("TET2027", 30_000, 10)];
            o.Bank.PointsPerVipLevel = 1;
        });
        game.SignUpToLobby("banker01", "Chủ Két");
        var root = game.Client.Root;
        var start = root.Player!.Zen;
        var id = root.Player._id;

        game.Views.Load(PaymentController.Name);
        var pay = game.Views.Get<PaymentController>(PaymentController.Name)!;
        // The form is filled only after the rates have arrived from the server.
        game.RunUntil(() => pay.dataCharge is not null, "the top-up rates");
        pay.CarrierToggles["viettlel"].IsOn = true;
        pay.drCharge.Value = 6;
        pay.txtPin.Text = "812345678901";
        pay.txtSerial.Text = "10004527731";
        pay.TopUp();
        game.RunUntil(() => root.Player!.VipPoint == 50, "the VIP points of the card");
        Assert.Equal(start + 500_000, root.Player!.Zen);
        Assert.NotEqual(VIPType.NONE, VipConst.Score(root.Player).viptype);
        pay.Close();

        game.Views.Load(PKetSatController.Name);
        var safe = game.Views.Get<PKetSatController>(PKetSatController.Name)!.Safe;
        game.RunUntil(() => safe.mState == KetSatState.CREATE, "the create form");
        safe.fr02_pass.Text = safe.fr02_repeatPass.Text = "kettien1";
        safe.OnClickButton("CREATE");
        game.RunUntil(() => safe.mState == KetSatState.INFO, "the new safe");
        safe.OnClickButton("SWITCH_CAT");
        safe.fr06_soxu.Text = "400000";
        safe.OnClickButton("CAT");
        game.RunUntil(() => safe.mRuongData?.Xu == 400_000, "the deposit");
        // 500,000 from the card less 400,000 put in the safe leaves 100,000 above the start.
        Assert.Equal(start + 100_000, root.Player!.Zen);
        Assert.Equal(400_000, await game.Server.Storage.GetBalanceAsync(Wallets.Safe(id)));
        game.Views.Get<PKetSatController>(PKetSatController.Name)!.Close();

        game.Views.Load(GilfCodeController.Name);
        var gift = game.Views.Get<GilfCodeController>(GilfCodeController.Name)!;
        // Typed in lower case on purpose: the code is set up as TET2027 and must be found
        // regardless of case.
        gift.txtCode.Text = "tet2027";
        gift.SendGilf();
        // The 100,000 left after the deposit plus the code's 30,000 makes 130,000 above the start.
        game.RunUntil(() => root.Player!.Zen == start + 130_000, "the gift code's Xu");
        Assert.Equal(start + 130_000, (await game.Server.Storage.GetAccountByIdAsync(id))!.Zen);
        // A zero total means that what was credited across the ledger is matched by what was
        // debited.
        Assert.Equal(0, await game.Server.Storage.GetLedgerTotalAsync());
    }
}
