/*
 * Checks that the wire messages keep their JSON form and that the message catalog agrees with the
 * declared codes. The theories over PayloadTypes take each type named by the catalog plus the two
 * envelopes, fill an instance by reflection, and compare the text written through WireJson.Options
 * with the text written through reflection metadata. The same text then goes through LowerKeys and
 * back, which proves that reading ignores the case of keys. The other tests pin code uniqueness,
 * the server home of chosen codes, and the exact keys of a swap and a statistics reply.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Quorvin.Tests.Net;

public class MessageCatalogTests
{
    /// <summary>The same rules with metadata built by reflection only: what the wire looked like before generation.</summary>
    private static readonly JsonSerializerOptions Reflection = new(WireJson.Options)
    {
        TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
    };

    public static TheoryData<Type> PayloadTypes()
    {
        var data = new TheoryData<Type>();
        // Distinct matters because entries can share a payload type, and a repeated type would run
        // the same theory case twice.
        foreach (var t in MessageCatalog.All.SelectMany(e => e.Types).Distinct())
            data.Add(t);
        // The envelopes are added by hand after the catalog's own types, so they get the same
        // checks.
        data.Add(typeof(SocketMsg));
        data.Add(typeof(ResponseMsg));
        return data;
    }

    [Theory]
    [MemberData(nameof(PayloadTypes))]
    public void Generated_metadata_writes_and_reads_the_same_keys_as_reflection(Type type)
    {
        // string has no parameterless constructor, so Activator would throw for it. Fill then
        // leaves "x" alone, because Length has no setter and the character indexer takes a
        // parameter.
        var value = type == typeof(string) ? "x" : Activator.CreateInstance(type)!;
        Fill(value);
        var generated = JsonSerializer.Serialize(value, type, WireJson.Options);
        // Comparing whole texts pins key names, key order and values together.
        Assert.Equal(JsonSerializer.Serialize(value, type, Reflection), generated);

        // Keys in another case still read (the peer may write "source" for "Source").
        var lowered = LowerKeys(generated);
        var back = JsonSerializer.Deserialize(lowered, type, WireJson.Options);
        // The object read back is compared through its text, so payload types need no equality of
        // their own. A key that failed to match in lower case would leave a default value and
        // change this text.
        Assert.Equal(generated, JsonSerializer.Serialize(back, type, WireJson.Options));
    }

    [Theory]
    [MemberData(nameof(PayloadTypes))]
    public void Every_payload_type_has_generated_metadata(Type type) =>
        Assert.NotNull(WireContext.Default.GetTypeInfo(type));

    [Fact]
    public void Every_entry_names_the_constant_of_its_code()
    {
        // IsLiteral keeps the const fields, which GetRawConstantValue needs. A lookup is used
        // because it accepts one name in both classes and gives an empty sequence for an unknown
        // name, so a misnamed entry fails the assertion instead of throwing on the key.
        var constants = typeof(Commands).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Concat(typeof(Events).GetFields(BindingFlags.Public | BindingFlags.Static))
            .Where(f => f.IsLiteral)
            .ToLookup(f => f.Name, f => (int)f.GetRawConstantValue()!);
        foreach (var e in MessageCatalog.All)
            Assert.Contains(e.Code, constants[e.Name]);
        // Two entries with one code would make the distinct count smaller than the catalog's
        // count.
        Assert.Equal(MessageCatalog.All.Count, MessageCatalog.All.Select(e => e.Code).Distinct().Count());
    }

    [Theory]
    [InlineData(Events.MB_SWAP, ServerHome.Game)]
    [InlineData(Commands.ROOM_DECLARE_SPECIAL, ServerHome.Game)]
    [InlineData(Commands.ROOM_VOTE_KICK, ServerHome.Table)]
    [InlineData(Commands.ROOM_NEW, ServerHome.Session)]
    [InlineData(Commands.BAOLOI, ServerHome.Session)]
    [InlineData(Commands.NH_TANGXU_INFO, ServerHome.Session)]
    [InlineData(Commands.MAIL_GET_REWARD, ServerHome.Session)]
    public void Codes_are_homed_where_the_server_handles_them(int code, ServerHome home) =>
        Assert.Equal(home, MessageCatalog.Home(code));

    [Fact]
    public void A_swap_request_keeps_its_wire_form()
    {
        var json = Utils.Message(null, new SwapMessage { Source = 2, Target = 11 }, Events.MB_SWAP);
        Assert.Contains("\"Data\":{\"Source\":2,\"Target\":11}", json);
        // Reading is tried with lower-case keys, while writing above must give the capitalised
        // ones.
        Assert.Equal(11, SocketMsg.Parse("""{"Command":30002,"Data":{"source":2,"target":11}}""").To<SwapMessage>()!.Target);
    }

    [Fact]
    public void The_statistics_reply_keeps_the_keys_it_had_and_adds_the_owner_and_the_wins_after_them()
    {
        using var doc = JsonDocument.Parse(Utils.ToJson(new SpecialRequestResult { Owner = "an", WinCount = 4 }));
        // The sequence comparison includes order, so the two added keys must come last.
        Assert.Equal(
            ["ThanBinh", "TPS", "BatGa", "TQCG", "GameCount", "DisplayName", "UserId", "ArrangeLoss", "ArrangeLossAverage", "Owner", "WinCount"],
            doc.RootElement.EnumerateObject().Select(p => p.Name));
        // A reply of a server that sends neither reads as before.
        var old = WireJson.Deserialize<SpecialRequestResult>("""{"ThanBinh":1,"TPS":2,"BatGa":3,"TQCG":4,"GameCount":5}""")!;
        // Keys missing from the text leave Owner null and WinCount 0.
        Assert.Equal((5, null, 0), (old.GameCount, old.Owner, old.WinCount));
    }

    /// <summary>Gives every settable string and number a non-default value, so a dropped key would show.</summary>
    private static void Fill(object value)
    {
        // The counter is shared by strings and numbers, so a string followed by an int become "v1"
        // and 2, and two mixed-up properties show. Properties of other types keep what the
        // constructor gave them.
        var i = 1;
        foreach (var p in value.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            // SetValue without index arguments would throw on an indexer, and a property without a
            // setter cannot be filled.
            if (!p.CanWrite || p.GetIndexParameters().Length > 0) continue;
            if (p.PropertyType == typeof(string)) p.SetValue(value, "v" + i++);
            else if (p.PropertyType == typeof(int)) p.SetValue(value, i++);
            else if (p.PropertyType == typeof(long)) p.SetValue(value, (long)i++);
            else if (p.PropertyType == typeof(bool)) p.SetValue(value, true);
        }
    }

    private static string LowerKeys(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return Lower(doc.RootElement);

        // Rebuilds the text recursively, so {"A":[{"B":"C"}]} becomes {"a":[{"b":"C"}]}. Names are
        // serialized again to restore quotes and escapes, while plain values are copied raw and
        // keep their case. Dictionary keys would be lowered too, since JSON does not tell them
        // from properties.
        static string Lower(JsonElement e) => e.ValueKind switch
        {
            JsonValueKind.Object => "{" + string.Join(",", e.EnumerateObject().Select(p =>
                JsonSerializer.Serialize(p.Name.ToLowerInvariant()) + ":" + Lower(p.Value))) + "}",
            JsonValueKind.Array => "[" + string.Join(",", e.EnumerateArray().Select(Lower)) + "]",
            _ => e.GetRawText(),
        };
    }
}
