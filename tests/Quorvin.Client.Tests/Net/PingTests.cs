/*
 * Checks PingController, which sends a PING through NetManager at intervals while unlocked and
 * turns the wait for the reply into a level from 3 (fast) down to 0 (slow). Time advances by the
 * step passed to FixedUpdate, so a loop of 0.02 steps simulates seconds without waiting. Levels go
 * to the registered indicators.
 */
namespace Quorvin.Tests.Net;

public class PingTests
{
    private readonly NetFixture _f = new();
    private readonly PingController _ping;

    public PingTests() => _ping = new PingController(_f.Net);

    /// <summary>
    /// Upper bounds are inclusive: 0.3 still gives 3, 1.0 gives 2 and 2.0 gives 1.
    /// </summary>
    [Theory]
    [InlineData(0.0f, 3)]
    [InlineData(0.3f, 3)]
    [InlineData(0.31f, 2)]
    [InlineData(1.0f, 2)]
    [InlineData(1.5f, 1)]
    [InlineData(2.0f, 1)]
    [InlineData(2.5f, 0)]
    public void Reply_time_maps_to_a_level(float seconds, int level) => Assert.Equal(level, PingController.Level(seconds));

    [Fact]
    public void Locked_monitor_never_probes()
    {
        var s = _f.Established();
        _ping.isLock = true; // as the sign-in screen does when created
        for (var i = 0; i < 1000; i++) _ping.FixedUpdate(0.02f);
        Assert.Empty(s.Sent);
    }

    [Fact]
    public void Opening_the_connection_unlocks_and_a_probe_goes_out_every_four_seconds()
    {
        var s = _f.Established();
        Assert.False(_ping.isLock);
        // Four seconds are 200 steps of 0.02, and 201 allows for one extra step per cycle. The 613
        // steps cover three probes but fall well short of a fourth.
        for (var i = 0; i < 3 * 201 + 10; i++) _ping.FixedUpdate(0.02f);
        Assert.Equal(3, s.Sent.Count);
        Assert.All(s.Sent, t => Assert.Equal(Commands.PING, SocketMsg.Parse(t).Command));
    }

    [Fact]
    public void Reply_is_timed_from_the_probe_and_reaches_registered_indicators()
    {
        var s = _f.Established();
        var levels = new List<int>();
        var shown = new List<string>();
        var wifi = new WiffiObject(_ping, ["w0", "w1", "w2", "w3"], shown.Add);
        wifi.OnEnable();
        // Enabling twice must not register the indicator twice.
        wifi.OnEnable();
        Assert.Equal(1, _ping.Registered);
        _ping.register(this, levels.Add);

        while (s.Sent.Count == 0) _ping.FixedUpdate(0.02f);
        for (var i = 0; i < 125; i++) _ping.FixedUpdate(0.02f); // 2.5 s
        _f.Feed(s, """{"Command":90005,"Success":true}""");
        Assert.Equal([0], levels);
        Assert.Equal(["w0"], shown);

        wifi.OnDestroy();
        _f.Feed(s, """{"Command":90005}""");
        // The destroyed indicator has left the controller, so only the directly registered one
        // hears the second reply.
        Assert.Equal(2, levels.Count);
        Assert.Single(shown);
    }

    [Fact]
    public void A_probe_before_any_header_starts_the_session_lost_flow()
    {
        _f.Open();
        _f.Screens.Load(CoreScreens.Lobby);
        for (var i = 0; i < 202; i++) _ping.FixedUpdate(0.02f);
        Assert.Equal(NetManager.MsgSessionExpired, Assert.Single(_f.Screens.Confirms).Text);
    }
}
