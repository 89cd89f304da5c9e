/*
 * Plays whole rounds against a server started inside the test process and compares three views of
 * each deal: the frames players receive, the accounts and ledger in storage, and the history and
 * replay answers. Each test starts its own server with StartAsync, signs players up through
 * WireClient and seats two of them with OpenTableAsync. A round then runs in a fixed order:
 * StartRoundAsync, ROOM_ON_SORT_UI from the players, and ResultsAsync where results are expected.
 * Money is checked after that, against an opening balance of 1,000,000 for a new account.
 */
using Quorvin.Mb;
using Quorvin.Server.Game;
using Quorvin.Server.Hosting;
using Quorvin.Server.Storage;
using Quorvin.Server.Tables;

namespace Quorvin.EndToEnd.Tests.Server;

/// <summary>Rounds at a live table: the server on loopback, players on real sockets, bots seated by the table.</summary>
public sealed class LiveTableTests
{
    /// <summary>
    /// Serves as the room's cost and, at a table with a pot, as what one player pays in: two
    /// players make 10,000 and a third makes 15,000.
    /// </summary>
    private const int Stake = 5000;

    /// <summary>
    /// Port 0 lets the system pick free ports, so servers of several tests can run at once; clients
    /// take the real addresses from the returned handle.
    /// </summary>
    private static Task<ServerHandle> StartAsync(double timeScale, bool bots, Action<ServerOptions>? more = null)
    {
        var o = new ServerOptions
        {
            Port = 0,
            ApiPort = 0,
            PasswordIterations = 1000,
            // Every test client signs up from loopback.
            SignUpsPerAddress = 100_000,
            ServerProbeInterval = null,
            TimeScale = timeScale,
            BotDelay = bots ? TimeSpan.FromSeconds(3) : null,
            // The owner starts every round himself; he is never idle long enough to be taken out.
            OwnerIdleLimit = TimeSpan.FromDays(1),
        };
        // Runs after the defaults are set, so a test can replace any of them.
        more?.Invoke(o);
        return QuorvinServer.StartAsync(o, _ => { });
    }

    /// <summary>
    /// Seats the two players and checks that the second one landed at index 1. The returned Room is
    /// the reply to the creation, taken before the second player joined, so use it for its Id and
    /// not for its members.
    /// </summary>
    private static async Task<Room> OpenTableAsync(WireClient owner, WireClient other, bool pot = false)
    {
        var created = await owner.AskAsync(Commands.ROOM_NEW, new RoomConfig { Area = 0, Cost = Stake, RaisingChick = pot });
        Assert.True(created.Success, created.Message);
        var room = created.To<Room>()!;
        var joined = await other.AskAsync(Commands.ROOM_CHANGE, new { RoomId = room.Id, IsFastJoin = false });
        Assert.True(joined.Success, joined.Message);
        Assert.Equal(other.UserName, joined.To<Room>()!.Members[1]!.UserName);
        return room;
    }

    /// <summary>The owner starts; a refusal because the last round is still winding down is tried again.</summary>
    private static async Task<MbGame> StartRoundAsync(WireClient owner)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (DateTime.UtcNow < until)
        {
            var r = await owner.AskAsync(Commands.ROOM_PLAY);
            if (r.Success) return r.To<MbGame>()!;
            // Only the "still running" refusal is worth another try. Any other message fails here
            // at once instead of being repeated until the deadline.
            Assert.Equal(GameTexts.RoundRunning, r.Message);
            await Task.Delay(20);
        }
        throw new TimeoutException("the table never got back to waiting");
    }

    /// <summary>A guest takes a seat; a refusal because the last round is still winding down is tried again.</summary>
    private static async Task<SocketMsg> SitDownAsync(WireClient guest, int seat)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (true)
        {
            var r = await guest.AskAsync(Commands.ROOM_JOIN_RESPONSE, seat);
            // Hands back the last reply whatever it says: success, another refusal, or the same
            // refusal once 30 seconds are over. The caller has to assert on it.
            if (r.Success || r.Message != TableTexts.RoundRunning || DateTime.UtcNow >= until) return r;
            await Task.Delay(20);
        }
    }

    /// <summary>
    /// Collects the nine result frames, CurrentResult 0 to 8, one after another and returns the one
    /// for step 8. A missing step ends in the TimeoutException of WaitForAsync, whose time limit
    /// starts afresh for each step.
    /// </summary>
    private static async Task<MbBattle> ResultsAsync(WireClient c)
    {
        MbBattle? last = null;
        for (var step = 0; step <= 8; step++)
        {
            // Gives the lambda its own copy, since a for loop shares one variable between its
            // passes.
            var s = step;
            last = (await c.WaitForAsync(Commands.ROOM_GAME_RESULT, m => m.To<MbBattle>()!.CurrentResult == s)).To<MbBattle>();
        }
        return last!;
    }

    /// <summary>
    /// Adds up what three rounds of result frames say each player won or lost, then expects the
    /// same sums in the account, the PLAYER push, the history pages and the replay downloads.
    /// </summary>
    [Fact]
    public async Task Two_players_and_bots_play_rounds_that_the_ledger_history_and_replays_agree_on()
    {
        await using var server = await StartAsync(0.02, bots: true);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        await using var a = await WireClient.SignUpAsync(server, http, WireClient.NewName("an"));
        await using var b = await WireClient.SignUpAsync(server, http, WireClient.NewName("binh"));
        var room = await OpenTableAsync(a, b);

        // The table fills its two empty seats with bots.
        var bots = new List<string>();
        // The match on IsBot passes over joins of real players, and each wait uses up its frame,
        // so the second pass finds the other bot. Both must be seated before the first round,
        // because four results are expected from it.
        for (var i = 0; i < 2; i++)
            bots.Add((await a.WaitForAsync(Commands.ROOM_JOIN, m => m.To<Member>()!.Details.IsBot)).To<Member>()!.UserName!);
        var players = new[] { a, b };

        // Holds only gains and losses, so it starts at zero; the opening balance is added when the
        // accounts are checked.
        var totals = new Dictionary<string, long> { [a.UserName] = 0, [b.UserName] = 0 };
        var exp = new Dictionary<string, long> { [a.UserName] = 0, [b.UserName] = 0 };
        // Per player, the Seq of the last result frame of the round before. Zero is below every
        // real number, since the counter hands out 1 first.
        var sinceLast = players.ToDictionary(p => p.UserName, _ => 0L);
        MbBattle? lastBattle = null;
        const int rounds = 3;
        for (var round = 0; round < rounds; round++)
        {
            var owners = await StartRoundAsync(a);
            foreach (var p in players)
            {
                // The owner's hand came as the reply to his own ROOM_PLAY, and StartRoundAsync has
                // already taken that frame. The other player's hand is still waiting under the
                // same command.
                var mine = p == a ? owners : (await p.WaitForAsync(Commands.ROOM_PLAY)).To<MbGame>()!;
                Assert.Equal(p.UserName, mine.UserName);
                Assert.Equal(13, mine.Cards.Count);
            }
            // 0 and 12 are the two ends of a 13-card hand, so this swap touches both limits of the
            // index range.
            var swap = await a.AskAsync(Events.MB_SWAP, new { Source = 0, Target = 12 });
            Assert.True(swap.Success, swap.Message);
            Assert.Equal((0, 12), (swap.To<SwapResult>()!.Source, swap.To<SwapResult>()!.Target));
            foreach (var p in players) await p.SendAsync(Commands.ROOM_ON_SORT_UI);

            foreach (var p in players)
            {
                var battle = await ResultsAsync(p);
                // Two players and two bots make four results, and the coins won must equal the
                // coins lost among them.
                Assert.Equal(4, battle.GameResults.Count);
                Assert.Equal(0, battle.GameResults.Values.Sum(r => r.TotalCoin));
                // Received() holds the frames of all rounds so far, so the search starts after the
                // previous round's mark; without it, round two would find round one's results. The
                // frames between that mark and this one are the dealing and arranging phase
                // checked below.
                var stepZero = p.Received().First(f => f.Seq > sinceLast[p.UserName] && f.Msg.Command == Commands.ROOM_GAME_RESULT);
                // Before the results, the only cards a player was ever sent were his own.
                foreach (var f in p.Received().Where(f => f.Seq > sinceLast[p.UserName] && f.Seq < stepZero.Seq))
                    Assert.All(WireClient.CardOwners(f.Text), owner => Assert.Equal(p.UserName, owner));
                // Moves the mark forward for the next round. The step 8 frame is sure to be in
                // Received() by now, because the reader stores a frame there before a wait can
                // return it.
                sinceLast[p.UserName] = p.Received().Last(f => f.Msg.Command == Commands.ROOM_GAME_RESULT).Seq;
                if (p == a) lastBattle = battle;
            }
            // Overwriting the value of an existing key is allowed while Keys is being enumerated;
            // adding a new name inside this loop would throw.
            foreach (var name in totals.Keys)
            {
                var r = lastBattle!.GameResults[name];
                totals[name] += r.TotalCoin;
                // Ten points for playing and ten more for ending above zero. Two winning rounds
                // and a losing one give 20 + 20 + 10 = 50; breaking even counts as not winning.
                exp[name] += 10 + (r.TotalCoin > 0 ? 10 : 0);
                // The balance shown in the results must follow from the one before the deal:
                // 1,000,000 with a TotalCoin of -15,000 leaves 985,000.
                Assert.Equal(lastBattle.BeforePlay[name].Details!.Zen + r.TotalCoin, lastBattle.CoinRemain[name]);
            }
        }

        // After the last results each player is sent his record, and it is what the ledger holds.
        foreach (var p in players)
        {
            var account = (await server.Storage.GetAccountByNameAsync(p.UserName))!;
            Assert.Equal(1_000_000 + totals[p.UserName], account.Zen);
            // Starts from level 1 with 0 points and adds the sum of the three rounds in one step,
            // which must give the same level and remainder as the server reached.
            Assert.Equal(Experience.Add(1, 0, exp[p.UserName]), (account.Lv, account.Exp));
            // Matching on both coins and experience passes over PLAYER frames that carry an older
            // state of the account.
            var pushed = (await p.WaitForAsync(Commands.PLAYER, m => m.To<Player>()!.Zen == account.Zen && m.To<Player>()!.Exp == account.Exp)).To<Player>()!;
            Assert.Equal(account.Lv, pushed.Lv);
        }
        // The total is zero although the accounts hold large sums, so each credit to a player must
        // have an opposite entry, the opening balance included.
        Assert.Equal(0, await server.Storage.GetLedgerTotalAsync());

        // History pages: newest first, the whole deal; a date search finds today's deals and none of yesterday's.
        var page = (await a.AskAsync(Commands.NH_LICHSU_DAU, new { Page = 0, PageSize = 10 })).To<S2CHistoryBattle>()!;
        // Three deals fit on one page of ten.
        Assert.Equal((rounds, 1), (page.games.Count, page.totalPage));
        Assert.True(page.games[0].GameCount > page.games[1].GameCount);
        Assert.Equal(lastBattle!.GameResults[a.UserName].TotalCoin, page.games[0].GameResults[a.UserName].TotalCoin);
        // The search takes a local calendar date, split into Year, Month and Day.
        var today = DateTime.Now;
        var onDay = (await a.AskAsync(Commands.NH_LICHSU_DAU, new { Page = 0, PageSize = 10, today.Year, today.Month, today.Day })).To<S2CHistoryBattle>()!;
        Assert.Equal(rounds, onDay.games.Count);
        // AddDays also carries over month and year ends, so on the first of a month all three
        // parts still name the day before.
        var yesterday = today.AddDays(-1);
        var before = (await a.AskAsync(Commands.NH_LICHSU_DAU, new { Page = 0, PageSize = 10, yesterday.Year, yesterday.Month, yesterday.Day })).To<S2CHistoryBattle>()!;
        Assert.Empty(before.games);
        // This table was opened without a pot, so the list must be a successful answer with
        // nothing in it, not a refusal.
        var pots = await a.AskAsync(Commands.NH_CHIAGA, new { Page = 0, PageSize = 10 });
        Assert.True(pots.Success);
        Assert.Empty(pots.To<S2CHistoryBattle>()!.games);
        var stats = (await a.AskAsync(Commands.PLAYER_INFO_BATTLE, b.UserName)).To<SpecialRequestResult>()!;
        Assert.Equal(rounds, stats.GameCount);

        // The replay downloads, on the account service, return the same deal.
        async Task<ResponseMsg> GetAsync(string path) =>
            ResponseMsg.Parse(await http.GetStringAsync(new Uri(server.AccountUrl, path)));
        // Entry 0 is the newest deal, which is why the replay can be compared with lastBattle.
        var replay = await GetAsync("/api/public/log-game?id=" + page.games[0].Id);
        Assert.True(replay.Success);
        var deal = replay.To<MbBattle>()!;
        Assert.Equal((room.Id, lastBattle.GameCount), (deal.RoomId, deal.GameCount));
        // Compares type and value pairs in hand order, so a replay with the right cards in another
        // arrangement fails too.
        Assert.Equal(lastBattle.AfterPlay[b.UserName].Cards.Select(c => (c.Type, c.Value)), deal.AfterPlay[b.UserName].Cards.Select(c => (c.Type, c.Value)));
        // Asks by a bot's name, so the deal must be found for bots as well as for people.
        var last = (await GetAsync("/api/public/last-game?username=" + Uri.EscapeDataString(bots[0]))).To<MbBattle>()!;
        Assert.Equal(lastBattle.GameCount, last.GameCount);
        // GetStringAsync throws on an HTTP error status, so an unknown id has to come back as an
        // ordinary response whose body carries the refusal.
        var missing = await GetAsync("/api/public/log-game?id=nope");
        Assert.False(missing.Success);
        Assert.Equal(GameTexts.DealNotFound, missing.Message);
    }

    /// <summary>
    /// Cuts a player's connection after he has moved two cards and signs him in again. The hand he
    /// gets back must be in his own order, and the round must then finish with him as a normal
    /// player.
    /// </summary>
    [Fact]
    public async Task A_player_who_drops_while_arranging_comes_back_to_his_own_cards()
    {
        await using var server = await StartAsync(0.1, bots: false);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var nameB = WireClient.NewName("cuong");
        await using var a = await WireClient.SignUpAsync(server, http, WireClient.NewName("dung"));
        // Not declared with await using, because the test drops and disposes this client itself
        // halfway through.
        var b = await WireClient.SignUpAsync(server, http, nameB);
        await using var c = await WireClient.SignUpAsync(server, http, WireClient.NewName("em"));
        var room = await OpenTableAsync(a, b);
        Assert.True((await c.AskAsync(Commands.ROOM_CHANGE, new { RoomId = room.Id, IsFastJoin = false })).Success);

        await StartRoundAsync(a);
        var dealt = (await b.WaitForAsync(Commands.ROOM_PLAY)).To<MbGame>()!;
        await b.SendAsync(Events.MB_SWAP, new { Source = 1, Target = 2 });
        // Waits for the answer to the swap before cutting the line. Otherwise the swap might never
        // have reached the server, and the expected order would be a matter of luck.
        await b.WaitForAsync(Events.MB_SWAP);
        await b.DropAsync();
        await b.DisposeAsync();

        await using var back = await WireClient.SignInAsync(server, http, nameB);
        Assert.Equal(room.Id, (await back.WaitForAsync(Commands.ROOM_RECONECT_JOIN_ROOM)).To<Room>()!.Id);
        var info = (await back.WaitForAsync(Commands.ROOM_RECONNECT)).To<ReconnectRoomInfo>()!;
        // Repeats the swap on a copy of the dealt hand: the cards at index 1 and 2 change places
        // and the other eleven stay.
        var expected = dealt.Cards.ToList();
        (expected[1], expected[2]) = (expected[2], expected[1]);
        Assert.Equal(expected.Select(x => (x.Type, x.Value)), info.MySelf!.Cards.Select(x => (x.Type, x.Value)));
        // No result step yet means that he is back while the table is still arranging.
        Assert.Null(info.CurrentResult);

        // He plays on: the deal settles with him in it, not as a player who gave up.
        foreach (var p in new[] { a, back, c }) await p.SendAsync(Commands.ROOM_ON_SORT_UI);
        var battle = await ResultsAsync(back);
        Assert.False(battle.AfterPlay[nameB].GiveUp);
        Assert.Equal(expected.Select(x => (x.Type, x.Value)), battle.AfterPlay[nameB].Cards.Select(x => (x.Type, x.Value)));
    }

    /// <summary>
    /// Makes saving the deal fail and expects the whole round to be undone: the players are told it
    /// was dropped, see no results and have their opening balance, level and experience.
    /// </summary>
    [Fact]
    public async Task A_deal_whose_record_cannot_be_written_moves_no_money()
    {
        await using var server = await StartAsync(0.01, bots: false);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        await using var a = await WireClient.SignUpAsync(server, http, WireClient.NewName("giang"));
        await using var b = await WireClient.SignUpAsync(server, http, WireClient.NewName("hai"));
        await OpenTableAsync(a, b, pot: true);
        // Removes the table after sign-up and seating, which therefore run on a complete database,
        // and before the round starts, so the failure falls within the round.
        await server.Storage.InTransactionAsync(async (db, tx) =>
        {
            await using var cmd = db.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = "DROP TABLE game_deal_lines";
            return await cmd.ExecuteNonQueryAsync();
        });

        await StartRoundAsync(a);
        foreach (var p in new[] { a, b }) await p.SendAsync(Commands.ROOM_ON_SORT_UI);
        var dropped = await b.WaitForAsync(Commands.ROOM_DROP_GAME);
        Assert.Equal(GameTexts.Dropped, dropped.Message);
        // Received() is the full record, including frames that the wait for ROOM_DROP_GAME
        // skipped, so a result sent before the drop would be found.
        Assert.DoesNotContain(b.Received(), f => f.Msg.Command == Commands.ROOM_GAME_RESULT);
        foreach (var p in new[] { a, b })
        {
            var account = (await server.Storage.GetAccountByNameAsync(p.UserName))!;
            // The pot payment came back and neither the deal's money nor its experience was written.
            Assert.Equal((1_000_000L, 1, 0L), (account.Zen, account.Lv, account.Exp));
        }
    }

    /// <summary>Two ordinary hands: the first wins the first two hands, the second the last; no pot is taken.</summary>
    private static List<Card>[] Ordinary(int n) =>
    [
        Cards("2h 5h 7h 9h Jh 3c 3d 8s 8d Ks Ac Qd 4s"),
        Cards("Ts Tc Td 4c 6d Kh Kc 9c Jd Qc 5s 5c 2c"),
    ];

    /// <summary>
    /// Turns each two-character mark into indexes, rank first: "2" is 0, "T" is 8 and "A" is 12,
    /// and the suits s, c, d, h are 0 to 3. "Ts" becomes Value 8, Type 0. IndexOf gives -1 for an
    /// unknown character instead of throwing, so check a new hand for typing errors.
    /// </summary>
    private static List<Card> Cards(string text) => text.Split(' ').Select(t => new Card
    {
        Value = "23456789TJQKA".IndexOf(t[0]),
        Type = "scdh".IndexOf(t[1]),
    }).ToList();

    /// <summary>
    /// Follows the pot from the first payments to the refund: 10,000 from two players, 15,000 with
    /// the newcomer, and 0 once the table is empty.
    /// </summary>
    [Fact]
    public async Task A_pot_left_at_a_table_that_closes_goes_back_to_those_who_fed_it()
    {
        // The fixed hands matter here. With random ones somebody could take the pot, and nothing
        // would be left to pay back.
        await using var server = await StartAsync(0.01, bots: false, o => o.Game = new GameOptions { Deal = Ordinary });
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        await using var a = await WireClient.SignUpAsync(server, http, WireClient.NewName("khoa"));
        await using var b = await WireClient.SignUpAsync(server, http, WireClient.NewName("lan"));
        var room = await OpenTableAsync(a, b, pot: true);

        await StartRoundAsync(a);
        Assert.Equal(2L * Stake, (await b.WaitForAsync(Commands.ROOM_CHICK_COIN)).To<long>());
        foreach (var p in new[] { a, b }) await p.SendAsync(Commands.ROOM_ON_SORT_UI);
        var battle = await ResultsAsync(b);
        Assert.False(battle.AnGa);
        // Playing the deal has not touched the pot: both payments are still in its wallet.
        Assert.Equal(2L * Stake, await server.Storage.GetBalanceAsync(Wallets.Pot(room.Id!)));

        // A newcomer enters as a guest (the pot is fed), learns what the pot asks of him, and pays the round he
        // missed into the pot as he sits down (once the last round's results are over).
        await using var c = await WireClient.SignUpAsync(server, http, WireClient.NewName("minh"));
        var entered = await c.AskAsync(Commands.ROOM_CHANGE, new { RoomId = room.Id, IsFastJoin = false });
        Assert.Contains(entered.To<Room>()!.Guests, g => g.UserName == c.UserName);
        Assert.Equal(2L * Stake, (await c.AskAsync(Commands.ROOM_GET_CHICK_COIN_REQUIRE)).To<long>());
        var seated = await SitDownAsync(c, 2);
        Assert.True(seated.Success, seated.Message);
        // 10,000 plus the newcomer's 5,000. The match passes over an earlier frame with the
        // smaller amount.
        Assert.Equal(3L * Stake, (await a.WaitForAsync(Commands.ROOM_CHICK_COIN, m => m.To<long>() == 3L * Stake)).To<long>());

        // Everybody leaves between rounds: the table closes and each gets back what he paid into the pot.
        foreach (var leaving in new[] { c, b })
        {
            await leaving.SendAsync(Commands.ROOM_LEAVE);
            // The owner stays until last because he is the witness: each departure is confirmed on
            // his connection before the next player leaves.
            await a.WaitForAsync(Commands.ROOM_OUT, m => m.To<Member>()!.UserName == leaving.UserName);
        }
        await a.SendAsync(Commands.ROOM_LEAVE);
        // Nobody is left at the table to be told that it closed, so the test polls the pot's
        // balance. The loop also ends at the deadline, and the assertion after it decides.
        var paidBack = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (await server.Storage.GetBalanceAsync(Wallets.Pot(room.Id!)) != 0 && DateTime.UtcNow < paidBack) await Task.Delay(20);
        Assert.Equal(0, await server.Storage.GetBalanceAsync(Wallets.Pot(room.Id!)));
        foreach (var p in new[] { a, b })
        {
            var account = (await server.Storage.GetAccountByNameAsync(p.UserName))!;
            // TotalCoin already counts the pot payment as a loss, so the refund is added on top. A
            // player whose only loss was his 5,000 for the pot would be back at exactly 1,000,000.
            Assert.Equal(1_000_000 + battle.GameResults[p.UserName].TotalCoin + Stake, account.Zen);
        }
        // The newcomer paid 5,000 on sitting down, played no round and got the 5,000 back.
        Assert.Equal(1_000_000, (await server.Storage.GetAccountByNameAsync(c.UserName))!.Zen);
        Assert.Equal(0, await server.Storage.GetLedgerTotalAsync());
    }
}
