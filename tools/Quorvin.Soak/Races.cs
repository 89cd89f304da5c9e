namespace Quorvin.Soak;

/// <summary>
/// One round of money races between the soak's players: gifts both ways at once, safe moves beside them, free
/// coins racing sign-ins, one gift code and one card claimed by everybody at once, loans and repayments, and a
/// player who leaves a running round and tries to take his stake out. Refusals are expected; a success the rules
/// forbid is a fault.
/// </summary>
public sealed class Races(ServerProcess server, IReadOnlyList<Peer> vips, IReadOnlyList<Peer> plain, Action<string> fault)
{
    public const string InRound = "Bạn không thể thực hiện thao tác này trong ván chơi!";
    public int Attempts;
    /// <summary>Ways out tried by a player whose seat was in a running round, and refused as they must be.</summary>
    public int EscapesRefused;

    private async Task<SocketMsg?> AskAsync(Peer p, int code, object? data)
    {
        Interlocked.Increment(ref Attempts);
        return await p.AskAsync(code, data, 20);
    }

    public async Task RunAsync(Random rng, string spareCardSerial)
    {
        var (a, b, e) = (vips[0], vips[1], vips[2]);
        var tasks = new List<Task>
        {
            Task.Run(async () =>
            {
                for (var i = 0; i < 5; i++) await AskAsync(a, Commands.NH_TANGXU_INFO, new { amount = rng.Next(1, 50_000), idTarget = b.Id, a.Password });
            }),
            Task.Run(async () =>
            {
                for (var i = 0; i < 5; i++) await AskAsync(b, Commands.NH_TANGXU_INFO, new { amount = rng.Next(1, 50_000), idTarget = a.Id, b.Password });
            }),
            Task.Run(async () =>
            {
                for (var i = 0; i < 3; i++)
                {
                    await AskAsync(a, Commands.NH_KETSAT_GOIXU, (long)rng.Next(1, 100_000));
                    await AskAsync(a, Commands.NH_KETSAT_RUTXU, (long)rng.Next(1, 100_000));
                    await AskAsync(a, Commands.NH_VAYXU, 250_000L + rng.Next(0, 100_000));
                    await AskAsync(a, Commands.NH_TRAXU, (long)rng.Next(1, 300_000));
                }
            }),
            FreeCoinsAgainstSignInsAsync(plain[0]),
            Task.WhenAll(vips.Concat(plain).Select(p => AskAsync(p, Commands.GILFCODE, "SOAK"))),
            Task.WhenAll(new[] { b, plain[1] }.Select(p =>
                AskAsync(p, Commands.PAYMENT, new { Type = "viettel", Pin = "SPARE", Serial = spareCardSerial, Amount = 500000 }))),
            EscapeAsync(vips[3], e),
        };
        await Task.WhenAll(tasks);
    }

    /// <summary>Claims free coins while the same account signs in again; the claims may never come back.</summary>
    private async Task FreeCoinsAgainstSignInsAsync(Peer c)
    {
        var signIn = c.SignInAsync(server);
        while (!signIn.IsCompleted)
            if (await AskAsync(c, Commands.GET_FREE_COIN, null) is null) break;
        var r = await signIn;
        if (r.Success && r.DataText() is { } token)
        {
            c.Token = token;
            await c.OpenAsync(server);
        }
    }

    /// <summary>
    /// The owner starts a round with the other player; the other leaves at once and tries every way out: putting
    /// Xu in his safe, a gift, another table. Each must be refused while his seat is in the round.
    /// </summary>
    private async Task EscapeAsync(Peer owner, Peer leaver)
    {
        var made = await AskAsync(owner, Commands.ROOM_NEW, new RoomConfig { Area = 0, Cost = 5000, RaisingChick = true });
        if (made is not { Success: true } || made.To<Room>()?.Id is not { } roomId) return;
        var joined = await AskAsync(leaver, Commands.ROOM_CHANGE, new { RoomId = roomId, IsFastJoin = false });
        if (joined is not { Success: true }) { await owner.SendAsync(Commands.ROOM_LEAVE); return; }
        await owner.SendAsync(Commands.ROOM_PLAY);
        if (await leaver.WaitAsync(Commands.ROOM_PLAY, 20) is not { Success: true })
        {
            await owner.SendAsync(Commands.ROOM_LEAVE);
            await leaver.SendAsync(Commands.ROOM_LEAVE);
            return;
        }
        await leaver.SendAsync(Commands.ROOM_LEAVE);
        await Task.Delay(50);
        foreach (var (code, data) in new (int, object?)[]
                 {
                     (Commands.NH_KETSAT_GOIXU, 1_000L),
                     (Commands.NH_TANGXU_INFO, new { amount = 1_000, idTarget = owner.Id, leaver.Password }),
                     (Commands.ROOM_NEW, new RoomConfig { Area = 0, Cost = 5000 }),
                 })
        {
            var r = await AskAsync(leaver, code, data);
            if (r is { Success: false } && r.Message == InRound) Interlocked.Increment(ref EscapesRefused);
            // A round that was already over (every hand done) may let him go; one still running must not.
            if (r is { Success: true } && r.Message != InRound && await StillPlayingAsync(owner))
                fault($"{leaver.UserName} moved Xu out ({code}) while his seat was in a running round");
            if (code == Commands.ROOM_NEW && r is { Success: true }) await leaver.SendAsync(Commands.ROOM_LEAVE);
        }
        await owner.SendAsync(Commands.ROOM_LEAVE);
    }

    private static async Task<bool> StillPlayingAsync(Peer owner)
    {
        var info = await owner.AskAsync(Commands.ROOM_INFO, null, 5);
        return info?.To<Room>() is { Playing: true };
    }
}
