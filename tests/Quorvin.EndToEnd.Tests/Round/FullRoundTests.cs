/*
 * Plays two full rounds against bots through the client's interface and checks that the client,
 * the result messages and the server's ledger agree. In each round the player swaps cards,
 * auto-arranges and submits, then the nine result steps are collected from the network while the
 * table shows them. The balance read from storage is carried from one round to the next, so each
 * round is checked by its own gain or loss. At the end the whole ledger must sum to zero.
 */
using Quorvin.EndToEnd.Tests.Support;
using Quorvin.Mb;
using Quorvin.Server.Storage;
using Quorvin.View;

namespace Quorvin.EndToEnd.Tests.Round;

public sealed class FullRoundTests
{
    // Server delays at a twentieth: the nine steps take under 2 s.
    private const double Scale = 0.05;

    private static Task<InProcessGame> StartAsync() => InProcessGame.StartAsync(o =>
    {
        o.TimeScale = Scale;
        o.BotDelay = TimeSpan.FromSeconds(3);
        // The owner's idle limit would be 2.25 s of wall time at this scale: too tight for a loaded machine.
        o.OwnerIdleLimit = TimeSpan.FromMinutes(10);
        // The arranging window at four times its length (about 12 s of wall time): the test's swaps, auto-arrange
        // and submit must reach the server before it closes even when the machine is loaded.
        o.Game = new Quorvin.Server.Game.GameOptions { Deal = InProcessGame.OrdinaryDeal, ArrangeWindow = TimeSpan.FromSeconds(4 * 62) };
    });

    private static MbController SignUpAndCreateTable(InProcessGame game, string user)
    {
        game.SignUpToLobby(user, "Người Chơi");
        return game.CreateTableInFirstArea();
    }

    /// <summary>
    /// Reads the balance from the server's storage and not from the client, which makes it an
    /// independent figure to compare with. The account must already exist.
    /// </summary>
    private static async Task<long> LedgerBalance(InProcessGame game, string user)
    {
        var account = await game.Server.Storage.GetAccountByNameAsync(user);
        return await game.Server.Storage.GetBalanceAsync(Wallets.Player(account!.Id));
    }

    [Fact]
    public async Task A_player_plays_rounds_against_bots_and_his_balance_matches_the_ledger()
    {
        await using var game = await StartAsync();
        var table = SignUpAndCreateTable(game, "roundplayer1");
        game.RunUntil(() => table.SeatedCount >= 2 && table.Wait.StartButton.Node.ActiveInHierarchy, "bots to sit and the start button");
        // Read after sign-up and before the first deal, so coins the account already holds are
        // part of the baseline.
        var start = await LedgerBalance(game, "roundplayer1");

        // The second round shows that the table can start again after its reset, with no state
        // left over from the first.
        for (var round = 0; round < 2; round++)
        {
            var sent = new List<int>();
            var swaps = 0;
            // Kept in a variable because the same delegate must be passed to RemoveListener. A
            // message without a battle adds -1, which breaks the expected sequence.
            Action<SocketMsg> steps = m => sent.Add(m.To<MbBattle>()?.CurrentResult ?? -1);
            game.Client.Root.Net.AddListener(Commands.ROOM_GAME_RESULT, steps);
            game.Host.Click("UIRoot/UIMb/Wait/Button");
            game.RunUntil(() => table.Room.State == 1 && !table.isDevise && table.Board.Shown, "the arranging board");
            Assert.Equal(13, table._game!.Cards.Count);

            // A couple of the player's own swaps, then the board's auto-arrange, then submit.
            game.Host.Click("UIRoot/UIMb/UISort/Slots/0/Image");
            game.Host.Click("UIRoot/UIMb/UISort/Slots/12/Image");
            game.Host.Drag("UIRoot/UIMb/UISort/Slots/1/Image", "UIRoot/UIMb/UISort/Slots/11/Image");
            // The pair of clicks counts as one swap and the drag as the other.
            swaps += 2;
            game.Host.Click("UIRoot/UIMb/UISort/Buttons/btnAuto");
            // Checks a copy, so the order of the table's own list, recorded next, cannot be
            // changed by the check.
            Assert.False(MbUtils.Failure(new List<Card>(table._game.Cards)));
            var arranged = table._game.Cards.Select(c => c.Index).ToList();
            game.Host.Click("UIRoot/UIMb/UISort/Buttons/btnSubmit");
            Assert.False(table.Board.Shown);

            // Waits for both the message and the table: step 8 can have been received while the
            // table is still showing an earlier one.
            game.RunUntil(() => sent.Contains(8) && table.currentStep == 8, "the last result step", 60);
            var battle = table._battle!;
            // An exact match rules out a missing, repeated or reordered step.
            Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7, 8], sent);
            Assert.Equal(arranged, battle.AfterPlay["roundplayer1"].Cards.Select(c => c.Index));
            // A lower bound, which leaves room for further logged swaps, such as those of the
            // auto-arrange.
            Assert.True(swaps <= battle.AfterPlay["roundplayer1"].swapLogs.Count);
            Assert.True(table.MbPlayers[0].objWin.Node.ActiveSelf || table.MbPlayers[0].objLose.Node.ActiveSelf
                || table.MbPlayers[0].objPeace.Node.ActiveSelf);

            game.RunUntil(() => table.Room.State == 0 && table.FinishGame.Shown, "the reset and the end-of-deal table");
            Assert.Equal(battle.AfterPlay.Count, table.FinishGame.Rows.Count);
            var total = battle.GameResults["roundplayer1"].TotalCoin;
            var ledger = await LedgerBalance(game, "roundplayer1");
            // The total is signed: from 100000, a total of -5000 must leave 95000.
            Assert.Equal(start + total, ledger);
            // The client's record may be updated later than storage, so it is waited for; the seat
            // at the table must then show the same figure.
            game.RunUntil(() => game.Client.Root.Player!.Zen == ledger, "the player's record to follow the ledger");
            Assert.Equal(ledger, table.Room.FindMember("roundplayer1")!.Details.Zen);
            start = ledger;

            game.Host.Click("UIRoot/UIMb/UIFinishGame/Panel/Buttons/btnClose");
            game.Client.Root.Net.RemoveListener(Commands.ROOM_GAME_RESULT, steps);
            game.RunUntil(() => table.Wait.StartButton.Node.ActiveInHierarchy, "the next start wait");
        }
        // What one wallet gains another has lost, so the sum over all wallets stays at zero
        // whoever won.
        Assert.Equal(0, await game.Server.Storage.GetLedgerTotalAsync());
    }
}
