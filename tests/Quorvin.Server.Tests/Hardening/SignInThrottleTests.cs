using Quorvin.Server.Accounts;

namespace Quorvin.Server.Tests.Hardening;

/// <summary>How attempts in flight are counted when some of them end one way or another.</summary>
public sealed class SignInThrottleTests
{
    private const int Limit = 5;

    private static SignInThrottle NewThrottle() =>
        new(TimeProvider.System, Limit, TimeSpan.FromMinutes(5), TimeSpan.FromMinutes(5));

    public static TheoryData<string, int> Endings => new()
    {
        // How the first of five attempts in flight ends, and how many more may then begin beside the other four.
        { "succeed", 1 },
        { "release", 1 },
        { "fail", 0 }, // the failure reaches the limit: locked
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void An_attempt_that_ends_leaves_the_others_in_flight_counted(string ending, int moreAllowed)
    {
        var throttle = NewThrottle();
        for (var i = 0; i < Limit; i++) Assert.True(throttle.TryBegin("u:x"));
        Assert.False(throttle.TryBegin("u:x"));
        switch (ending)
        {
            case "succeed": throttle.Succeed("u:x"); break;
            case "release": throttle.Release("u:x"); break;
            default: throttle.FailBegun("u:x"); break;
        }
        var begun = 0;
        while (begun < 2 * Limit && throttle.TryBegin("u:x")) begun++;
        Assert.Equal(moreAllowed, begun);
    }

    [Fact]
    public void A_success_with_nothing_else_in_flight_starts_the_key_again()
    {
        var throttle = NewThrottle();
        for (var i = 0; i < Limit - 1; i++)
        {
            Assert.True(throttle.TryBegin("u:x"));
            throttle.FailBegun("u:x");
        }
        Assert.True(throttle.TryBegin("u:x"));
        throttle.Succeed("u:x");
        for (var i = 0; i < Limit; i++) Assert.True(throttle.TryBegin("u:x"));
        Assert.False(throttle.TryBegin("u:x"));
    }

    [Fact]
    public void Failures_of_attempts_in_flight_after_a_success_still_lock_the_key()
    {
        var throttle = NewThrottle();
        for (var i = 0; i < Limit; i++) Assert.True(throttle.TryBegin("u:x"));
        throttle.Succeed("u:x");
        Assert.True(throttle.TryBegin("u:x"));
        throttle.FailBegun("u:x"); // five counted: locked
        Assert.True(throttle.IsLocked("u:x"));
        for (var i = 0; i < Limit - 1; i++) throttle.FailBegun("u:x");
        Assert.False(throttle.TryBegin("u:x"));
    }
}
