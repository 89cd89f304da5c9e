/*
 * Checks what draining does to a table with a round in progress. HeldRound stands in for the real
 * game: two client commands start and end its round, and it logs whether the table closed during
 * or after it. TableInRoundAsync builds a server with two seated players and a started round, and
 * each test then drains with a long or a very short time limit. The shared log and the lobby's
 * table list show how the table went.
 */
using System.Collections.Concurrent;
using System.Net.WebSockets;
using Microsoft.Extensions.DependencyInjection;
using Quorvin.Server.Hosting;
using Quorvin.Server.Tables;
using Quorvin.Server.Tests.Support;

namespace Quorvin.Server.Tests.Service;

/// <summary>Stopping the service: no new sessions, rounds get their time, the rest are dropped through the table's close.</summary>
public sealed class DrainTests
{
    /// <summary>A round that runs from ROOM_PLAY until ROOM_ON_SORT_UI and notes whether the table closed under it.</summary>
    private sealed class HeldRound(TableActor table, ConcurrentQueue<string> log) : ITableGame
    {
        public bool IsPlaying { get; private set; }

        public Task<bool> HandleAsync(string userName, SocketMsg msg) => Task.FromResult(Handle(userName, msg));

        /// <summary>
        /// False tells the table that the command was not one of this game's own.
        /// </summary>
        private bool Handle(string userName, SocketMsg msg)
        {
            if (msg.Command == Commands.ROOM_PLAY)
            {
                // The game, the room and the seated members are all marked as playing before the
                // table is told and the clients hear of it. A client that has seen ROOM_PLAY can
                // thus rely on the round being under way.
                IsPlaying = true;
                table.Room.Playing = true;
                foreach (var m in table.Seated) m.IsPlay = true;
                table.RoundStarted();
                table.SendAll(Commands.ROOM_PLAY, null);
                return true;
            }
            if (msg.Command == Commands.ROOM_ON_SORT_UI)
            {
                IsPlaying = false;
                table.Room.Playing = false;
                table.RoundEnded();
                table.SendAll(Commands.ROOM_ON_SORT_UI, null);
                return true;
            }
            return false;
        }

        public void MemberAway(string userName, bool left) { }
        public void MemberBack(string userName) { }
        public Task ClosingAsync()
        {
            // Records the state at the moment of closing, which is the only evidence the tests
            // have of how the round ended.
            log.Enqueue(IsPlaying ? "dropped" : "closed idle");
            return Task.CompletedTask;
        }
    }

    private static async Task<(TestServer Server, TestClient Owner, TestClient Other, ConcurrentQueue<string> Log)> TableInRoundAsync()
    {
        var log = new ConcurrentQueue<string>();
        var server = await TestServer.StartAsync(o =>
        {
            o.TableGameFactory = t => new HeldRound(t, log);
            o.DrainTimeout = TimeSpan.FromSeconds(30);
        });
        var owner = await server.NewClientAsync();
        var other = await server.NewClientAsync();
        var room = (await owner.AskAsync(Commands.ROOM_NEW, new RoomConfig { Area = 0, Cost = 5000 })).To<Room>()!;
        await other.AskAsync(Commands.ROOM_CHANGE, new { RoomId = room.Id, IsFastJoin = false });
        await owner.SendAsync(Commands.ROOM_PLAY);
        // Waiting for the second player's copy ensures that the round has really started before a
        // test begins to drain.
        await other.WaitForAsync(Commands.ROOM_PLAY);
        return (server, owner, other, log);
    }

    [Fact]
    public async Task A_running_round_finishes_while_new_sessions_are_refused()
    {
        var (server, owner, other, log) = await TableInRoundAsync();
        await using var _ = server;
        await using var o1 = owner;
        await using var o2 = other;
        var late = TestServer.NewName();
        Assert.True((await server.SignUpAsync(late)).Success);
        var drain = server.Handle.Services.GetRequiredService<SessionDrain>();

        // Left running on purpose, because it should not finish until the round does.
        var draining = drain.DrainAsync(TimeSpan.FromSeconds(60));
        var token = (await server.SignInAsync(late)).DataText()!;
        // The account was created before the drain, so what fails here is opening a new session.
        await Assert.ThrowsAsync<WebSocketException>(() => TestClient.ConnectAsync(server.Handle.WebSocketUrl, token, late));
        Assert.False(draining.IsCompleted);

        await owner.SendAsync(Commands.ROOM_ON_SORT_UI);
        // The wait of 30 seconds is shorter than the drain's 60, so the drain must end because the
        // round did, not because its time ran out.
        await draining.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(["closed idle"], log);
        Assert.Empty(server.Handle.Lobby.Tables);
        await owner.Closed.Task.WaitAsync(TimeSpan.FromSeconds(15));
    }

    [Fact]
    public async Task A_round_still_running_when_the_time_is_up_is_dropped_through_the_tables_close()
    {
        var (server, owner, other, log) = await TableInRoundAsync();
        await using var _ = server;
        await using var o1 = owner;
        await using var o2 = other;
        var drain = server.Handle.Services.GetRequiredService<SessionDrain>();

        // Nobody ends the round, so the 300 milliseconds must run out. The outer 30 seconds only
        // keep a stuck drain from hanging the test.
        await drain.DrainAsync(TimeSpan.FromMilliseconds(300)).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(["dropped"], log);
        Assert.Empty(server.Handle.Lobby.Tables);
        await other.WaitForAsync(Commands.ROOM_DELETE);
        // Draining twice (signal, then dispose) closes nothing more.
        await drain.DrainAsync(TimeSpan.FromSeconds(5));
        Assert.Single(log);
    }
}
