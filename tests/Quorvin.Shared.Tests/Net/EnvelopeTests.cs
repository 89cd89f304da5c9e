/*
 * Pins down the JSON wire format that client and server share: the envelope that Utils.Message
 * writes, what SocketMsg and ResponseMsg accept, and how payloads are read back. Parsing happens
 * in two steps: Parse checks the frame and keeps the data as JSON, and To turns that data into a
 * type on request, so a wrong payload shows up only in the second step. Several tests compare
 * whole strings, which makes key order and written nulls part of the contract.
 */
using System.Text.Json;

namespace Quorvin.Tests.Net;

public class EnvelopeTests
{
    [Fact]
    public void Message_without_payload_writes_every_key_in_order_with_nulls()
    {
        var json = Utils.Message(null, null, Commands.PING);
        Assert.Equal("""{"Command":90005,"Code":0,"Success":false,"Message":null,"Data":null,"Header":null}""", json);
    }

    [Theory]
    [InlineData(2L, "2")]
    [InlineData("1234", "\"1234\"")]
    [InlineData("Tiền cược", "\"Tiền cược\"")]
    public void Bare_values_are_written_as_json_values(object data, string expected)
    {
        var json = Utils.Message(null, data, Events.ROOMS);
        Assert.Contains($"\"Data\":{expected},", json);
    }

    [Fact]
    public void Header_and_anonymous_payload_round_trip_unchanged()
    {
        // The header is a free-form object. It goes back out with its nested values and key order
        // as received, so a sender can find its own data in the reply.
        var received = SocketMsg.Parse("""{"Command":10000,"Header":{"sid":"abc","n":3,"nested":{"a":[1,2]}}}""");
        var json = Utils.Message(received.Header, new { Source = 1, Target = 7 }, Events.MB_SWAP);
        Assert.Equal(
            """{"Command":30002,"Code":0,"Success":false,"Message":null,"Data":{"Source":1,"Target":7},"Header":{"sid":"abc","n":3,"nested":{"a":[1,2]}}}""",
            json);
    }

    [Theory]
    [InlineData("""{"Command":10000,"Success":true,"Data":{"UserName":"alice","Zen":5}}""")]
    [InlineData("""{"command":10000,"success":true,"data":{"username":"alice","ZEN":5}}""")]
    [InlineData("""{"COMMAND":10000,"SUCCESS":true,"Extra":[1,{"x":2}],"DATA":{"userName":"alice","zen":5,"Unknown":1}}""")]
    public void Reading_ignores_case_and_unknown_keys(string frame)
    {
        var msg = SocketMsg.Parse(frame);
        Assert.Equal(Commands.PLAYER, msg.Command);
        Assert.True(msg.Success);
        var p = msg.To<Player>()!;
        Assert.Equal("alice", p.UserName);
        Assert.Equal(5, p.Zen);
    }

    [Fact]
    public void Null_data_reads_as_the_type_default()
    {
        var msg = SocketMsg.Parse("""{"Command":1,"Data":null}""");
        // A null payload gives 0 for a number and null for a class, and the last line shows that a
        // missing Data key reads the same way.
        Assert.Equal(0L, msg.To<long>());
        Assert.Null(msg.To<Player>());
        Assert.Null(msg.DataText());
        Assert.Equal(0, SocketMsg.Parse("""{"Command":1}""").To<int>());
    }

    [Fact]
    public void Bare_number_and_string_payloads_read_back()
    {
        // This is 2 to the power of 32, one more than an unsigned 32-bit integer holds, so reading
        // through a narrower type would fail. The date-like strings below must come back as plain
        // text, not reformatted.
        Assert.Equal(4_294_967_296L, SocketMsg.Parse("""{"Data":4294967296}""").To<long>());
        Assert.Equal("2024-01-02 03:04:05", SocketMsg.Parse("""{"Data":"2024-01-02 03:04:05"}""").To<string>());
        Assert.Equal("2024-01-02", SocketMsg.Parse("""{"Data":"2024-01-02"}""").DataText());
        Assert.Equal("17", SocketMsg.Parse("""{"Data":17}""").DataText());
    }

    [Fact]
    public void Locally_built_payload_is_read_through_json_as_a_copy()
    {
        var player = new Player { UserName = "bob", Zen = 9 };
        var msg = new SocketMsg { Data = player };
        var read = msg.To<Player>()!;
        Assert.NotSame(player, read);
        Assert.Equal("bob", read.UserName);
        // The boxed value is an int, which a direct cast to long would reject; going through JSON
        // makes the conversion work.
        Assert.Equal(9L, new SocketMsg { Data = 9 }.To<long>());
    }

    /// <summary>
    /// Repeated keys are refused because readers could disagree on which value counts. This covers
    /// keys differing only in case, as names are matched without it, and keys inside Header and
    /// Data, even though nothing has read those yet.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("null")]
    [InlineData("[1,2]")]
    [InlineData("""{"Command":"abc"}""")]
    [InlineData("""{"Command":1,"Command":2}""")]
    [InlineData("""{"Command":1,"command":2}""")]
    [InlineData("""{"Command":1,"Header":{"sid":"a","sid":"b"}}""")]
    [InlineData("""{"Command":1,"Data":{"a":1,"a":2}}""")]
    public void Malformed_or_ambiguous_frames_are_refused(string frame)
    {
        Assert.ThrowsAny<JsonException>(() => SocketMsg.Parse(frame));
    }

    [Fact]
    public void Deeply_nested_frames_are_refused()
    {
        // 200 nested arrays are far beyond the 64 levels that System.Text.Json allows by default.
        var deep = new string('[', 200) + new string(']', 200);
        Assert.ThrowsAny<JsonException>(() => SocketMsg.Parse($$"""{"Command":1,"Data":{{deep}}}"""));
    }

    [Fact]
    public void Payload_of_the_wrong_shape_raises_a_parse_error()
    {
        // Parsing succeeds, since the frame itself is valid; the error comes from To, so code that
        // reads payloads must expect a JsonException there as well.
        var msg = SocketMsg.Parse("""{"Command":10000,"Data":"not a player"}""");
        Assert.ThrowsAny<JsonException>(() => msg.To<Player>());
        Assert.ThrowsAny<JsonException>(() => SocketMsg.Parse("""{"Data":"x"}""").To<long>());
    }

    [Fact]
    public void Response_reads_token_and_failure_text()
    {
        var ok = ResponseMsg.Parse("""{"code":0,"data":"tok-123","message":null,"success":true}""");
        Assert.True(ok.Success);
        Assert.Equal("tok-123", ok.To<string>());
        var fail = ResponseMsg.Parse("""{"Success":false,"Message":"Sai mật khẩu"}""");
        Assert.Equal("Sai mật khẩu", fail.Message);
        Assert.Null(fail.To<string>());
        // The key order differs from the socket envelope: here Data comes before Message, and
        // Success is last.
        Assert.Equal("""{"Code":0,"Data":null,"Message":null,"Success":false}""", WireJson.Serialize(new ResponseMsg()));
    }

    [Fact]
    public void Player_writes_its_28_keys_in_order_then_the_sex_and_copies_deeply()
    {
        var p = new Player { _id = 7, UserName = "u", Zen = long.MaxValue, IsFriend = 3, Sex = Sex.Female };
        using var doc = JsonDocument.Parse(Utils.ToJson(p));
        var names = doc.RootElement.EnumerateObject().Select(x => x.Name).ToArray();
        // 28 keys plus Sex make 29. Sex must stay at the end, after IsFriend, so a new property
        // placed elsewhere breaks this check.
        Assert.Equal(29, names.Length);
        Assert.Equal(["_id", "UserName", "Password", "Mobile"], names[..4]);
        Assert.Equal(["IsFriend", "Sex"], names[^2..]);

        var copy = Utils.Copy(p)!;
        Assert.NotSame(p, copy);
        // The two are compared as JSON, so a value lost in copying shows up as a difference in the
        // text.
        Assert.Equal(Utils.ToJson(p), Utils.ToJson(copy));
        Assert.Equal(7, Utils.ToObject<Player>("""{"_ID":7}""")!._id);
    }

    [Fact]
    public void Shared_codes_are_one_code()
    {
        // These names share one number, so a receiver cannot tell them apart by the code alone;
        // changing one side of a pair would split them.
        Assert.Equal(Commands.CHARATER_CREATE, Commands.ROOM_UPDATE_OTHER_INFO);
        Assert.Equal(Commands.ROOM_ON_SORT_UI, Events.MB_SORT);
        Assert.Equal(20018, Events.INVITE_TO_ROOM);
    }
}
