/*
 * Runs a real test server whose tables get a fake round, and drives it with socket clients to see
 * what a table passes to its round. The factory given at start-up hands each table a FakeRound,
 * and every one of them writes to the same queue. The test acts as the players, waits for the
 * table's broadcasts, and then reads the queue to learn which codes and seat events arrived. xUnit
 * builds a new instance per test, so server and queue start empty.
 */
using System.Collections.Concurrent;
using Quorvin.Server.Tables;
using Quorvin.Server.Tests.Support;

namespace Quorvin.Server.Tests;

/// <summary>The table's round seam, driven by a stand-in round that records what the table tells it.</summary>
public sealed class TableGameSeamTests : IAsyncLifetime
{
    private sealed class FakeRound(TableActor table, ConcurrentQueue<string> log) : ITableGame
    {
        public bool IsPlaying { get; private set; }

        public Task<bool> HandleAsync(string userName, SocketMsg msg) => Task.FromResult(Handle(userName, msg));

        /// <summary>
        /// Returns true for the two codes it consumes and false for the rest. Logging comes first,
        /// so a code it turns down is in the log as well.
        /// </summary>
        private bool Handle(string userName, SocketMsg msg)
        {
            log.Enqueue($"{msg.Command}:{userName}");
            if (msg.Command == Commands.ROOM_PLAY)
            {
                // The state is set before the broadcast, so a client that has received ROOM_PLAY
                // can count on the round running. The test relies on this when it waits for b and
                // then asks on c's behalf.
                IsPlaying = true;
                table.Room.State = 1;
                table.Room.Playing = true;
                foreach (var m in table.Seated) { m.IsPlay = true; m.State = 1; }
                table.RoundStarted();
                table.SendAll(Commands.ROOM_PLAY, null);
                return true;
            }
            if (msg.Command == Commands.ROOM_ON_SORT_UI)
            {
                IsPlaying = false;
                table.Room.State = 0;
                table.Room.Playing = false;
                table.RoundEnded();
                table.SendAll(Commands.ROOM_ON_SORT_UI, null);
                return true;
            }
            return false;
        }

        public void MemberAway(string userName, bool left) => log.Enqueue($"away:{userName}:{left}");
        public void MemberBack(string userName) => log.Enqueue($"back:{userName}");
    }

    private readonly ConcurrentQueue<string> _log = new();
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(o =>
    {
        o.TableGameFactory = t => new FakeRound(t, _log);
        o.ReconnectGrace = TimeSpan.FromSeconds(60);
    });

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Returns quietly when time runs out; the later assertions on the log then decide the outcome.
    /// </summary>
    private static async Task Eventually(Func<bool> done, double seconds = 15)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < until) await Task.Delay(10);
    }

    [Fact]
    public async Task Round_codes_reach_the_round_and_seats_are_kept_until_it_ends()
    {
        var nameB = TestServer.NewName();
        await using var a = await _server.NewClientAsync();
        var b = await _server.NewClientAsync(nameB);
        await using var c = await _server.NewClientAsync();
        var room = (await a.AskAsync(Commands.ROOM_NEW, new RoomConfig { Area = 0, Cost = 5000 })).To<Room>()!;
        await b.AskAsync(Commands.ROOM_CHANGE, new { RoomId = room.Id, IsFastJoin = false });
        await c.AskAsync(Commands.ROOM_CHANGE, new { RoomId = room.Id, IsFastJoin = false });

        await a.SendAsync(Commands.ROOM_PLAY);
        await b.WaitForAsync(Commands.ROOM_PLAY);
        Assert.Contains($"{Commands.ROOM_PLAY}:{a.UserName}", _log);
        // The same request succeeds on the last line, after the round, so it is the running round
        // that blocks it here.
        Assert.False((await c.AskAsync(Commands.GET_FREE_COIN)).Success);

        // b drops during the round and comes back to it; c leaves during it.
        await b.DropAsync();
        await b.DisposeAsync();
        // Come back only once the server has seen him go (a loaded machine can notice the drop late).
        await Eventually(() => _log.Contains($"away:{nameB}:False"));
        await using var b2 = await _server.ConnectAsync(nameB);
        var back = (await b2.WaitForAsync(Commands.ROOM_RECONECT_JOIN_ROOM)).To<Room>()!;
        Assert.Equal(1, back.State);
        // Leaving during a round is announced at once, yet seat 2 still shows c until the round
        // ends. The round hears left as True for c and False for b, who only dropped.
        await c.SendAsync(Commands.ROOM_LEAVE);
        var during = (await a.WaitForAsync(Commands.ROOM_OUT)).To<Member>()!;
        Assert.Equal(c.UserName, during.UserName);
        Assert.Equal(c.UserName, (await a.AskAsync(Commands.ROOM_INFO, room.Id)).To<Room>()!.Members[2]!.UserName);
        Assert.Contains($"away:{nameB}:False", _log);
        Assert.Contains($"back:{nameB}", _log);
        Assert.Contains($"away:{c.UserName}:True", _log);

        await a.SendAsync(Commands.ROOM_ON_SORT_UI);
        await a.WaitForAsync(Commands.ROOM_ON_SORT_UI);
        var after = (await a.AskAsync(Commands.ROOM_INFO, room.Id)).To<Room>()!;
        // The end of the round frees c's seat, while b, who came back, still has seat 1.
        Assert.Null(after.Members[2]);
        Assert.Equal(nameB, after.Members[1]!.UserName);
        Assert.Equal(1, after.GameCount);
        Assert.True((await c.AskAsync(Commands.GET_FREE_COIN)).Success);
    }
}
