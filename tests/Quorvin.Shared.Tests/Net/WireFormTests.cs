/*
 * Covers payloads whose JSON form depends on their content: a receiver id that is text or a
 * number, keyed lists that are an object or an empty array, and two report forms with overlapping
 * keys. Each test feeds literal JSON to WireJson.Deserialize or compares the exact text from
 * Utils.ToJson. The theories separate input that reads as "nobody" or "empty" from input that must
 * raise JsonException.
 */
using System.Text.Json;

namespace Quorvin.Tests.Net;

/// <summary>The payload shapes that are not plain records: a receiver id in two forms, keyed lists.</summary>
public class WireFormTests
{
    /// <summary>
    /// The first item is raw JSON spliced into the payload, so the escaped quotes decide whether
    /// the receiver arrives as text or as a number.
    /// </summary>
    public static TheoryData<string, long?> ReceiverIds() => new()
    {
        { "\"12\"", 12 },
        { "\" 12 \"", 12 },     // typed with spaces around it
        { "12", 12 },
        { "\"abc\"", null },    // text that names nobody: the lookup finds no account
        { "\"-3\"", null },
        { "\"\"", null },
        { "null", null },
    };

    [Theory]
    [MemberData(nameof(ReceiverIds))]
    public void A_gift_reads_the_receiver_as_text_or_number(string idTarget, long? id)
    {
        // A key follows the receiver, so a read that consumed too much or too little of the value
        // would fail here.
        var gift = WireJson.Deserialize<C2STangXu>("{\"amount\":5,\"idTarget\":" + idTarget + ",\"Password\":\"p\"}")!;
        Assert.Equal(id, gift.idTarget.Value);
        Assert.Equal(5, gift.amount);
    }

    /// <summary>
    /// A missing key ends the same way as an explicit null: Value is null and nothing is thrown.
    /// </summary>
    [Fact]
    public void A_gift_without_a_receiver_names_nobody() =>
        Assert.Null(WireJson.Deserialize<C2STangXu>("""{"amount":5}""")!.idTarget.Value);

    /// <summary>
    /// Unusable text reads as null, but these forms throw. 1.5 is not a whole number, and the last
    /// value lies beyond long.MaxValue, about 9.2 * 10^18.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("[12]")]
    [InlineData("true")]
    [InlineData("1.5")]
    [InlineData("99999999999999999999")]
    public void A_receiver_of_another_type_does_not_fit(string idTarget) =>
        Assert.Throws<JsonException>(() => WireJson.Deserialize<C2STangXu>("{\"idTarget\":" + idTarget + "}"));

    [Fact]
    public void The_bank_tab_sends_the_id_as_typed_and_the_profile_as_a_number()
    {
        // "007" must keep its quotes and leading zeros, which a conversion to a number would lose.
        var typed = Utils.ToJson(new C2STangXu { amount = 100, idTarget = TargetId.Typed("007"), Password = "p" });
        Assert.Equal("""{"amount":100,"idTarget":"007","Password":"p"}""", typed);
        var number = Utils.ToJson(new C2STangXu { amount = 100, idTarget = TargetId.Of(7), Password = "p" });
        Assert.Equal("""{"amount":100,"idTarget":7,"Password":"p"}""", number);
        Assert.Equal("""{"idTarget":"42","Password":"p"}""", Utils.ToJson(new C2STangXuLookup { idTarget = TargetId.Typed("42"), Password = "p" }));
    }

    /// <summary>
    /// An empty mailbox may also come as the text "[]" in quotes. The keys b, a are out of
    /// alphabetical order, so a sorting container would fail.
    /// </summary>
    [Theory]
    [InlineData("[]", new string[0])]
    [InlineData("\"[]\"", new string[0])]
    [InlineData("""{"b":{"Name":"B"},"a":{"Name":"A"}}""", new[] { "b", "a" })]
    public void A_mailbox_is_an_object_in_the_order_received_or_an_empty_array(string json, string[] keys)
    {
        var box = WireJson.Deserialize<KeyedList<S2CMail>>(json)!;
        Assert.Equal(keys, box.Select(kv => kv.Key));
        // Each name is its key in upper case, which shows a value attached to the wrong key.
        Assert.All(box, kv => Assert.Equal(kv.Key.ToUpperInvariant(), kv.Value.Name));
    }

    /// <summary>
    /// A repeated key is refused; neither the first nor the last value wins silently.
    /// </summary>
    [Theory]
    [InlineData("""[{"Name":"A"}]""")]            // a list without keys
    [InlineData("""{"a":{"Name":"A"},"a":{"Name":"B"}}""")] // one key twice
    [InlineData("\"mail\"")]
    [InlineData("""{"a":5}""")]
    public void A_keyed_list_of_another_shape_does_not_fit(string json) =>
        Assert.Throws<JsonException>(() => WireJson.Deserialize<KeyedList<S2CMail>>(json));

    [Fact]
    public void An_empty_keyed_list_travels_as_an_empty_array_and_a_full_one_keeps_its_order()
    {
        Assert.Equal("""{"list":[],"me":"x"}""", Utils.ToJson(new RandObject { list = [], me = "x" }));
        // The keys "9" and "1" are in descending order, so sorting on either the write or the read
        // would show.
        var board = new KeyedList<RankModel>([KeyValuePair.Create("9", new RankModel { Lv = 3 }), KeyValuePair.Create("1", new RankModel { Lv = 2 })]);
        var back = WireJson.Deserialize<KeyedList<RankModel>>(Utils.ToJson(board))!;
        Assert.Equal([("9", 3), ("1", 2)], back.Select(kv => (kv.Key, kv.Value.Lv)));
    }

    [Fact]
    public void Both_report_forms_keep_their_keys_and_the_server_reads_either()
    {
        // Empty and null attachments keep their places in the array instead of being dropped.
        string?[] attach = ["a", "", null];
        var error = Utils.ToJson(new C2SErrorReport { content = "lag", attach = attach });
        Assert.Equal("""{"content":"lag","attach":["a","",null]}""", error);
        var player = Utils.ToJson(new C2SPlayerReport { userId_target = 7, feed_back_type = "Spam", content = "x", attach = attach });
        Assert.Equal("""{"userId_target":7,"feed_back_type":"Spam","content":"x","attach":["a","",null]}""", player);
        // An error report read as a player report has no userId_target, so null there tells the
        // two forms apart.
        Assert.Null(WireJson.Deserialize<C2SPlayerReport>(error)!.userId_target);
        Assert.Equal(7, WireJson.Deserialize<C2SPlayerReport>(player)!.userId_target);
    }
}
