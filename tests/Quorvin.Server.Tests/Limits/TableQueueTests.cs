using Quorvin.Server.Accounts;
using Quorvin.Server.Tests.Support;

namespace Quorvin.Server.Tests.Limits;

public sealed class TableQueueTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(o => o.TableQueueLimit = 2);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task A_busy_table_holds_only_so_many_player_commands_refuses_the_rest_and_then_answers_what_it_held()
    {
        await using var owner = await _server.NewClientAsync();
        var created = await owner.AskAsync(Commands.ROOM_NEW, new RoomConfig { Area = 0, Cost = 5000 });
        Assert.True(created.Success, created.Message);
        var table = _server.Handle.Lobby.Find(created.To<Room>()!.Id)!;

        // The table's loop is held up by its own work; players' commands pile up behind it.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var holding = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        table.Post(async () => { holding.SetResult(); await gate.Task; });
        await holding.Task.WaitAsync(TimeSpan.FromSeconds(20));

        for (int i = 0; i < 5; i++) await owner.SendAsync(Commands.ROOM_GET_SCORES);
        for (int i = 0; i < 3; i++)
        {
            var refused = await owner.WaitForAsync(Commands.ROOM_GET_SCORES);
            Assert.False(refused.Success);
            Assert.Equal(AccountTexts.Busy, refused.Message);
        }

        gate.SetResult();
        // Exactly the two it held, then the next one: a third refusal would show up here.
        for (int i = 0; i < 2; i++) Assert.True((await owner.WaitForAsync(Commands.ROOM_GET_SCORES)).Success);
        // Room again once the loop has caught up; the session itself was never cut off.
        Assert.True((await owner.AskAsync(Commands.ROOM_GET_SCORES)).Success);
        Assert.True((await owner.AskAsync(Commands.PING)).Success);
    }
}
