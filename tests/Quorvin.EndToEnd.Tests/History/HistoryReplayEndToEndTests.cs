/*
 * Plays one round against bots with the client and server in one process, then checks what is kept
 * of it: the replay, opened from the end-of-deal table and from the history list, and the
 * statistics in the player's profile. Both tests go through StartAsync, SignUpAndCreateTable and
 * PlayOneRound in that order. The MbBattle that PlayOneRound returns is the expected value for
 * what is read back later. Clicks on node paths drive the client, and RunUntil separates the steps
 * because replies and animations arrive later than the click that caused them.
 */
using Quorvin.EndToEnd.Tests.Support;
using Quorvin.Mb;
using Quorvin.Server.Game;
using Quorvin.View;

namespace Quorvin.EndToEnd.Tests.History;

public sealed class HistoryReplayEndToEndTests
{
    /// <summary>
    /// Factor on the server's delays: an idle limit of 45 s becomes 45 * 0.05 = 2.25 s, the figure
    /// StartAsync has to override.
    /// </summary>
    private const double Scale = 0.05;
    private const string User = "historyfan1";

    private static Task<InProcessGame> StartAsync() => InProcessGame.StartAsync(o =>
    {
        o.TimeScale = Scale;
        o.BotDelay = TimeSpan.FromSeconds(3);
        // The owner's idle limit would be 2.25 s of wall time at this scale: too tight for a loaded machine.
        o.OwnerIdleLimit = TimeSpan.FromMinutes(10);
        // The profile test relies on this deal, since it expects a special-hand count of zero.
        o.Game = new GameOptions { Deal = InProcessGame.OrdinaryDeal };
    });

    private static MbController SignUpAndCreateTable(InProcessGame game)
    {
        game.SignUpToLobby(User, "Người Xem");
        return game.CreateTableInFirstArea();
    }

    /// <summary>
    /// Needs a table the player owns, as only the start button gets the round going. It returns the
    /// client's own battle object, taken at the last result step, before the table resets for the
    /// next deal.
    /// </summary>
    private static MbBattle PlayOneRound(InProcessGame game, MbController table)
    {
        // Two taken seats are enough to start, so a round may be played with empty seats; the seat
        // loop in the replay test allows for that.
        game.RunUntil(() => table.SeatedCount >= 2 && table.Wait.StartButton.Node.ActiveInHierarchy, "bots to sit and the start button");
        game.Host.Click("UIRoot/UIMb/Wait/Button");
        // State 1 alone is not enough: the clicks below address nodes of the arranging board, so
        // it must be shown first.
        game.RunUntil(() => table.Room.State == 1 && !table.isDevise && table.Board.Shown, "the arranging board");
        // The two clicks together make one swap, slot 0 with slot 12, which gives the deal an
        // exchange of the player's own to replay.
        game.Host.Click("UIRoot/UIMb/UISort/Slots/0/Image");
        game.Host.Click("UIRoot/UIMb/UISort/Slots/12/Image");
        game.Host.Click("UIRoot/UIMb/UISort/Buttons/btnAuto");
        game.Host.Click("UIRoot/UIMb/UISort/Buttons/btnSubmit");
        game.RunUntil(() => table.currentStep == 8, "the last result step", 30);
        return table._battle!;
    }

    [Fact]
    public async Task A_played_deal_replays_from_the_end_of_deal_table_and_from_the_history_to_its_final_arrangement()
    {
        await using var game = await StartAsync();
        var table = SignUpAndCreateTable(game);
        var battle = PlayOneRound(game, table);
        // Between deals the end-of-deal table's replay button plays the player's last deal over the table, and
        // leaving the replay comes back to the table, still seated.
        game.RunUntil(() => table.FinishGame.Shown, "the end-of-deal table");
        game.Host.Click("UIRoot/UIMb/UIFinishGame/Panel/Buttons/btnViewBattle");
        // The replay has to open without a confirmation question in between.
        Assert.False(game.Views.confirm.IsShowing);
        game.RunUntil(() => game.Top == Views.Replay, "the last deal's replay");
        var last = game.Views.Get<MbReplayController>(Views.Replay)!;
        // Room id and game count together tell which deal is being replayed, as one room plays
        // many.
        Assert.Equal(battle.RoomId, last._data.RoomId);
        Assert.Equal(battle.GameCount, last._data.GameCount);
        Assert.Equal(User, last.room.Members[0]!.UserName);
        last.Exit();
        Assert.Equal(Views.Mb, game.Top);
        // Membership is checked on both sides: the client's table still counts the player in, and
        // the server's lobby still has him at a table.
        Assert.True(table.IsMember());
        Assert.NotNull(game.Server.Lobby.TableOf(User));

        // The history screen: the deal is its first row, with its result.
        game.Views.Load(LichSuScreen.Name);
        var tab = game.Views.Get<LichSuScreen>(LichSuScreen.Name)!.Tab;
        // The account is new, so its single deal makes exactly one row. The loading indicator must
        // also have closed, because the row alone does not show that the pot entries have arrived.
        game.RunUntil(() => tab.all.games.Count == 1 && !game.Views.loadding.IsShowing, "the history page and the pot entries");
        var entry = tab.all.games[0];
        Assert.True(entry.isLogHistory);
        Assert.Equal(battle.GameResults[User].TotalCoin, HistoryRules.Result(entry, User));
        var row = tab.List.GetShownRow(0)!.GetComponent<ItemHistoryBattleUI>()!;
        Assert.Equal(HistoryRules.ResultText(entry, User), row.ketqua.Value);

        // Its replay button downloads the deal over HTTP and plays it from the player's seat.
        game.Host.Click(row.ReplayButton!);
        game.RunUntil(() => game.Top == Views.Replay, "the replay screen");
        var replay = game.Views.Get<MbReplayController>(Views.Replay)!;
        Assert.Equal(User, replay.room.Members[0]!.UserName);
        replay.SpeedBattle(true);
        replay.SpeedBattle(true);
        replay.SpeedBattle(true);
        replay.SpeedBattle(true);
        // The count is checked first because All is true for an empty collection, which would end
        // the wait before any exchange was registered.
        game.RunUntil(() => replay.CompleteSwapCard.Count > 0 && replay.CompleteSwapCard.Values.All(v => v), "the exchanges", 30);

        // Re-enacting every recorded exchange on the dealt cards gives each seat its final arrangement.
        for (var s = 0; s < 4; s++)
        {
            // An empty seat has no member and no arrangement to compare, so it is skipped.
            if (replay.room.Members[s] is not { UserName: { } name }) continue;
            var faces = replay.lstPlayer[s].Cards.Select(c => c.mImg.Sprite).ToList();
            // Compares sprites in slot order, so the right cards in the wrong places fail too.
            Assert.Equal(battle.AfterPlay[name].Cards.Select(RoundArt.Face), faces);
        }
        game.RunUntil(() => replay.ShownSteps.Contains(8), "the replay's last step", 40);
        // Waiting for step 8 first makes the list complete; it must then match, in order, the
        // steps derived from the recorded deal.
        Assert.Equal(ReplayRules.Steps(replay._data), replay.ShownSteps);
        game.RunUntil(() => game.Views.confirm.IsShowing, "the watch-again question", 15);
        game.Host.Click("Overlay/Confirm/Panel/btnCancel");
        // This replay was opened from the history, so declining to watch again leads back there
        // and not to the table.
        Assert.Equal(LichSuScreen.Name, game.Top);
        // Leaving the replay must also leave the host at normal speed after the speed-ups above.
        Assert.Equal(1, game.Host.TimeScale);
    }

    [Fact]
    public async Task The_own_profile_shows_the_statistics_the_server_counts_after_a_deal()
    {
        await using var game = await StartAsync();
        var table = SignUpAndCreateTable(game);
        var battle = PlayOneRound(game, table);
        // Only a positive total counts as a win: a total of 0 or below gives 0.
        var won = battle.GameResults[User].TotalCoin > 0 ? 1 : 0;
        var deals = ((GameService)game.Server.Services.GetService(typeof(GameService))!).Deals;
        // The deal is stored apart from the result steps the client sees, so the profile is opened
        // only once the server counts it; an earlier request could still report no games.
        game.RunUntil(() => deals.Stats(User).GameCount == 1, "the deal stored");

        game.Views.Load(Views.Profile);
        var info = (InfoTab)game.Views.Get<ProfileController>(Views.Profile)!.profileView;
        game.RunUntil(() => info.Stats is not null, "the statistics reply");
        // Every field of the reply arrives, those the tab does not show included.
        Assert.Equal((User, 1, won), (info.Stats!.Owner, info.Stats.GameCount, info.Stats.WinCount));
        Assert.Equal(" 1 ván", info.tsv.Value);
        Assert.Equal("0 lần", info.txtThanBinh.Value);   // an ordinary deal: no special hand
        Assert.Single(info.Stats.ArrangeLoss);
    }
}
