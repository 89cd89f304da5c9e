/*
 * Feeds one ill-shaped payload per command to an open two-player table and checks that the table
 * did not react. Each row of Misfits becomes one run, which snapshots the room and the seat names,
 * feeds the envelope, then compares. The snapshots must be taken before the feed, or there is
 * nothing to compare against.
 */
using System.Text.Json;
using static Quorvin.Tests.Table.Rooms;

namespace Quorvin.Tests.Table;

/// <summary>
/// Envelopes whose payload does not fit what the table reads: the table drops them whole, keeping its room,
/// seats and pot as they were, stays open and says nothing.
/// </summary>
public class TableWrongPayloadTests
{
    /// <summary>
    /// Each payload is valid JSON, so parsing succeeds and the misfit lies in shape or type, such
    /// as a number for a name or an array for an object.
    /// </summary>
    public static TheoryData<int, string> Misfits() => new()
    {
        { Commands.ROOM_JOIN, """{"UserName":5,"Position":1}""" },
        { Commands.ROOM_OUT, "[1]" },
        { Commands.ROOM_KICK, """{"UserName":["b"]}""" },
        { Commands.ROOM_CHANGE_OWNER, "\"b\"" },
        { Commands.ROOM_OTHER_RECONNECT, "17" },
        { Commands.ROOM_CHANGE_SETTING, """{"Cost":"big","Area":0}""" },
        { Commands.ROOM_CHICK_COIN, "\"100000\"" },
        { Commands.ROOM_CHANGE_MEMBERS_POSITION, """{"b":0}""" },
        { Commands.ROOM_INFO, "[1,2]" },
        { Commands.ROOM_UPDATE_OTHER_INFO, """{"UserName":"b","Zen":"rich"}""" },
        { Commands.ROOM_PLAY, """{"Cards":"all"}""" },
        { Commands.ROOM_GAME_RESULT, "[0]" },
        { Commands.ROOM_DECLARE_SPECIAL, "\"DONG_MAU\"" },
        { Commands.ROOM_RECONNECT, "true" },
    };

    [Theory]
    [MemberData(nameof(Misfits))]
    public void A_payload_that_does_not_fit_changes_nothing_at_the_table(int code, string payload)
    {
        using var f = new TableFixture("me");
        var t = f.Open(Make("me", 10_000, ("me", 0), ("b", 1)));
        var before = Utils.ToJson(t.Room);
        // ToList reads the names now; a lazy query would read them after the feed and match
        // itself.
        var seats = t.Seats.Select(s => s.Avatar.LblName.Value).ToList();

        f.Feed(code, JsonDocument.Parse(payload).RootElement.Clone());

        Assert.True(t.IsOpen);
        Assert.Equal(before, Utils.ToJson(t.Room));
        Assert.Equal(seats, t.Seats.Select(s => s.Avatar.LblName.Value));
        Assert.Empty(f.Toasts());
    }
}
