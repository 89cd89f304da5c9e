/*
 * Plays real rounds on a FakeTable with one human, p0, and two bots, then reads the stored deal
 * records back to check what they keep for coaching. Table builds the seeded table and Play runs
 * whole rounds on it, so a store must be handed in before the first deal if the test wants to read
 * it afterwards. The statistics test recomputes each loss with Hindsight from the same records and
 * compares it with what GameHistory reports.
 */
using Quorvin.Mb;
using Quorvin.Mb.Coach;
using Quorvin.Server.Game;

namespace Quorvin.Server.Tests.Game;

/// <summary>Bot strengths and hindsight as the table and the statistics keep them in the stored deal records.</summary>
public class CoachRecordTests
{
    private static FakeTable Table(int botLevel, IDealStore? store = null)
    {
        // The generator lives outside the Deal delegate, so successive rounds get different cards
        // while every run of a test sees the same sequence of deals.
        var rng = new Random(5);
        var t = new FakeTable(options: new GameOptions
        {
            Deal = n =>
            {
                var deck = Enumerable.Range(0, 52).Select(Card.FromIndex).ToArray();
                rng.Shuffle(deck);
                return Enumerable.Range(0, n).Select(i => deck[(i * 13)..(i * 13 + 13)].ToList()).ToArray();
            },
        }, store: store);
        t.Room.Config.BotLevel = botLevel;
        t.Seat("p0", 0, 100_000_000);
        t.Seat("bot0", 1, 100_000_000, bot: true);
        t.Seat("bot1", 2, 100_000_000, bot: true);
        return t;
    }

    private static void Play(FakeTable t, int rounds)
    {
        for (int r = 0; r < rounds; r++)
        {
            // p0 was seated first and so owns the room, which starting a round requires. Run
            // without a limit drains every timer, so the deal is settled and stored before the
            // next start.
            t.Do("p0", Commands.ROOM_PLAY);
            t.Run();
        }
    }

    [Theory]
    [InlineData(0, BotStrength.Beginner)]
    [InlineData(1, BotStrength.Normal)]
    [InlineData(2, BotStrength.Expert)]
    public void Each_bot_strength_is_kept_in_the_deal_record_and_bots_arrange_without_fouling(int level, BotStrength strength)
    {
        var t = Table(level);
        Play(t, 5);
        var (deals, total) = t.Store.History("p0", 0, 10);
        Assert.Equal(5, total);
        foreach (var d in deals)
        {
            Assert.Null(d.Battle.AfterPlay["p0"].BotLevel);
            foreach (var bot in new[] { "bot0", "bot1" })
            {
                var g = d.Battle.AfterPlay[bot];
                Assert.Equal((int)strength, g.BotLevel);
                Assert.False(g.IsFailure, string.Join(" ", g.Cards));
            }
        }
    }

    [Fact]
    public void A_settings_change_sets_the_bot_strength_and_the_coach_and_unknown_levels_read_as_expert()
    {
        var t = Table(2);
        var next = new RoomConfig { Cost = 1000, Area = 0, Password = "", BotLevel = 0, Coach = false };
        // Both requests replace the whole configuration: the second one leaves Coach out and it
        // reads null afterwards, not the false set before. Level 9 is stored as 2.
        t.Do("p0", Commands.ROOM_CHANGE_SETTING, next);
        Assert.Equal((0, false), (t.Room.Config.BotLevel, t.Room.Config.Coach));
        t.Do("p0", Commands.ROOM_CHANGE_SETTING, new RoomConfig { Cost = 1000, Area = 0, Password = "", BotLevel = 9 });
        Assert.Equal((2, (bool?)null), (t.Room.Config.BotLevel, t.Room.Config.Coach));
    }

    [Theory]
    [InlineData("memory", 4)]
    [InlineData("sqlite", 4)]
    [InlineData("memory", ArrangeLoss.Deals + 3)]
    public void The_statistics_average_what_each_of_the_last_deals_lost_to_arrangement(string kind, int rounds)
    {
        var store = kind == "sqlite" ? (IDealStore)new SqliteDealStore("Data Source=:memory:") : new InMemoryDealStore();
        var t = Table(0, store);
        Play(t, rounds);
        var (deals, _) = store.History("p0", 0, ArrangeLoss.Deals);
        // The player never arranged: his dealt order usually fouls, so most deals lost something.
        var expected = deals.Reverse().Select(d => Hindsight.Of(d.Battle, "p0")!.Lost).ToList();
        // The store lists deals newest first, so the expected losses were reversed: the statistics
        // run from the oldest deal to the newest.
        var stats = new GameHistory(store).Stats("p0", new Player { UserName = "p0" });
        // With ArrangeLoss.Deals + 3 rounds played, the three oldest deals fall out of the window.
        Assert.Equal(Math.Min(rounds, ArrangeLoss.Deals), stats.ArrangeLoss.Count);
        Assert.Equal(expected, stats.ArrangeLoss);
        Assert.Equal(expected.Average(), stats.ArrangeLossAverage, 9);
        Assert.Contains(stats.ArrangeLoss, l => l > 0);
        Assert.Empty(new GameHistory(store).Stats("nobody", new Player { UserName = "nobody" }).ArrangeLoss);
    }
}
