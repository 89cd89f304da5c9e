using System.Text;
using Quorvin.Server.Sessions;
using Quorvin.Server.Tests.Support;

namespace Quorvin.Server.Tests.Limits;

public class PingPathTests
{
    private const string Sid = "a1b2c3";

    public static TheoryData<string, bool> Frames => new()
    {
        { """{"Command":90005,"Code":0,"Success":false,"Message":null,"Data":null,"Header":{"sid":"a1b2c3"}}""", true },
        { """{"Header":{"sid":"a1b2c3","x":[1,{"y":2}]},"Data":{"any":[1,2]},"Command":90005}""", true },
        { """  {"Command":90005,"Header":{"sid":"a1b2c3"}}  """, true },
        // Another session's header, none, or a header of the wrong shape: not this session's PING.
        { """{"Command":90005,"Header":{"sid":"zzzzzz"}}""", false },
        { """{"Command":90005}""", false },
        { """{"Command":90005,"Header":{"sid":7}}""", false },
        { """{"Command":90005,"Header":"a1b2c3"}""", false },
        // Another command, or a command that is no plain number.
        { """{"Command":20024,"Header":{"sid":"a1b2c3"}}""", false },
        { """{"Command":"90005","Header":{"sid":"a1b2c3"}}""", false },
        { """{"Command":90005.5,"Header":{"sid":"a1b2c3"}}""", false },
        // Broken or unusual envelopes are left to the ordinary reading.
        { """{"Command":90005,"Header":{"sid":"a1b2c3"}""", false },
        { """{"Command":90005,"Header":{"sid":"a1b2c3"}} {}""", false },
        { """{"Command":90005,"Success":"yes","Header":{"sid":"a1b2c3"}}""", false },
        { """{"C\u006fmmand":90005,"Header":{"sid":"a1b2c3"}}""", false },
        { """[90005]""", false },
        { "", false },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Only_a_well_formed_PING_with_the_session_header_takes_the_short_way(string frame, bool expected) =>
        Assert.Equal(expected, SessionHub.IsPingOf(Encoding.UTF8.GetBytes(frame), Encoding.ASCII.GetBytes(Sid)));

    [Fact]
    public async Task A_PING_is_answered_the_same_on_both_ways_and_a_foreign_one_not_at_all()
    {
        await using var server = await TestServer.StartAsync();
        await using var c = await server.NewClientAsync();
        var sid = c.Header!["sid"]!.ToString();

        var quick = await c.AskAsync(Commands.PING);
        // The ordinary way: an escaped key, which the envelope reader reads as "Command".
        await c.SendRawAsync("{\"\\u0043ommand\":90005,\"Header\":{\"sid\":\"" + sid + "\"}}");
        var ordinary = await c.WaitForAsync(Commands.PING);
        Assert.True(quick.Success);
        Assert.Equal(WireJson.Serialize(quick), WireJson.Serialize(ordinary));

        // A PING under another session's header, then our own, then another command. Frames are handled and
        // answered in order, so once the last answer is in, every PING answer is in too: exactly one.
        await c.SendRawAsync("{\"Command\":90005,\"Header\":{\"sid\":\"not-mine\"}}");
        await c.SendAsync(Commands.PING);
        await c.SendAsync(Commands.ROOM_GET_SCORES);
        await c.WaitForAsync(Commands.ROOM_GET_SCORES);
        await c.WaitForAsync(Commands.PING);
        Assert.True(await c.NothingAsync(Commands.PING, seconds: 0.05));
    }
}
