using Quorvin.Server.Game;

namespace Quorvin.Server.Tests.Support;

/// <summary>Opening tables and playing rounds with real sessions, and waiting for the server to reach a state.</summary>
public static class TableSteps
{
    /// <summary>
    /// Round pacing for tests: every result step at once, a long arranging window, and ordinary hands for up to four
    /// players (no special hand that would count as submitted at the deal).
    /// </summary>
    public static GameOptions FastResults() => new()
    {
        StepDelaySeconds = new double[9],
        ResetDelay = TimeSpan.Zero,
        Deal = n => new[]
        {
            Game.Hands.Of("2h 5h 7h 9h Jh | 3c 3d 8s 8d Ks | Ac Qd 4s"),
            Game.Hands.Of("Ts Tc Td 4c 6d | Kh Kc 9c Jd Qc | 5s 5c 2c"),
            Game.Hands.Of("3s 4d 6s 7d 9s | 2s 4h 6h 7s Js | As Ad Ah"),
            Game.Hands.Of("Qh Qs 8h 8c Kd | 3h Th 6c 7c Jc | 2d 5d 9d"),
        }.Take(n).ToArray(),
    };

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
