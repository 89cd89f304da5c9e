using Quorvin.Server.Game;

namespace Quorvin.Server.Tests.Support;

/// <summary>Opening tables and playing rounds with real sessions, and waiting for the server to reach a state.</summary>
public static class TableSteps
{
    /// <summary>Round pacing for tests: every result step at once, a long arranging window.</summary>
    public static GameOptions FastResults() => new() { StepDelaySeconds = new double[9], ResetDelay = TimeSpan.Zero };

    /// <summary>The owner creates a table of the first area; the others take its free seats.</summary>
    public static async Task<Room> OpenAsync(TestClient owner, IEnumerable<TestClient> others, bool pot = false, int cost = 5000)
    {
        var made = await owner.AskAsync(Commands.ROOM_NEW, new RoomConfig { Area = 0, Cost = cost, RaisingChick = pot });
        Assert.True(made.Success, made.Message);
        var room = made.To<Room>()!;
        foreach (var o in others)
        {
            var r = await o.AskAsync(Commands.ROOM_CHANGE, new { RoomId = room.Id, IsFastJoin = false });
            Assert.True(r.Success, r.Message);
        }
        return room;
    }

    /// <summary>The owner starts a round; every player has his cards when this returns.</summary>
    public static async Task StartAsync(TestClient owner, params TestClient[] players)
    {
        await owner.SendAsync(Commands.ROOM_PLAY);
        foreach (var p in players.Prepend(owner))
        {
            var dealt = await p.WaitForAsync(Commands.ROOM_PLAY);
            Assert.True(dealt.Success, dealt.Message);
        }
    }

    /// <summary>Waits (up to <paramref name="seconds"/>) until <paramref name="condition"/> holds.</summary>
    public static async Task EventuallyAsync(Func<Task<bool>> condition, string what, double seconds = 20)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        while (!await condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("never happened: " + what);
            await Task.Delay(20);
        }
    }

    public static Task EventuallyAsync(Func<bool> condition, string what, double seconds = 20) =>
        EventuallyAsync(() => Task.FromResult(condition()), what, seconds);
}
