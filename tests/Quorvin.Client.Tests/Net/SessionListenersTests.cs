/*
 * Checks SessionListeners, a table of typed message listeners that is built with On and then
 * attached to or detached from a NetManager as a whole. On checks the code and payload type
 * against a catalog, and when a frame arrives the payload is read as that type before the listener
 * runs. Frames are fed through NetFixture.
 */
namespace Quorvin.Tests.Net;

public class SessionListenersTests
{
    private readonly NetFixture _f = new();
    private NetManager Net => _f.Net;

    [Fact]
    public void A_listener_gets_the_payload_as_the_catalog_types_it_and_leaves_with_its_table()
    {
        var s = _f.Open();
        var got = new List<(bool, long?)>();
        var table = new SessionListeners().On<S2CCatXu>(Commands.NH_KETSAT_GOIXU, (m, r) => got.Add((m.Success, r?.userXu)));
        table.AddTo(Net);
        _f.Feed(s, """{"Command":40002,"Success":true,"Data":{"userXu":900,"ketSat":{"Xu":100}}}""");
        // A failed reply with null data still reaches the listener, which therefore has to accept
        // a null payload.
        _f.Feed(s, """{"Command":40002,"Success":false,"Message":"Không đủ Xu","Data":null}""");
        Assert.Equal([(true, 900L), (false, (long?)null)], got);
        table.RemoveFrom(Net);
        Assert.Equal(0, Net.ListenerCount(Commands.NH_KETSAT_GOIXU));
    }

    [Theory]
    [InlineData("""{"userXu":"lots"}""")]
    [InlineData("[1,2]")]
    [InlineData("\"ok\"")]
    public void A_payload_that_does_not_fit_reaches_the_listener_as_a_failure_without_data(string data)
    {
        var s = _f.Open();
        SocketMsg? seen = null;
        // Starts as an object, so that a null afterwards proves the listener ran and was given
        // null.
        S2CCatXu? read = new();
        new SessionListeners().On<S2CCatXu>(Commands.NH_KETSAT_RUTXU, (m, r) => { seen = m; read = r; }).AddTo(Net);
        // The frame claims success and carries a message, yet the listener must see Success false
        // and no message, because the data cannot be read as S2CCatXu.
        _f.Feed(s, "{\"Command\":40003,\"Success\":true,\"Message\":\"Rút thành công\",\"Data\":" + data + "}");
        Assert.NotNull(seen);
        Assert.False(seen.Success);
        Assert.Null(seen.Message);
        Assert.Null(read);
    }

    [Fact]
    public void A_code_outside_the_catalog_or_a_type_it_never_carries_is_refused_when_the_table_is_built()
    {
        // The exception comes from On itself, before any NetManager is involved.
        Assert.Throws<InvalidOperationException>(() => new SessionListeners().On(4242, _ => { }));
        Assert.Throws<InvalidOperationException>(() => new SessionListeners().On<Player>(Commands.BANGVANG_ALL, (_, _) => { }));
        // Both shapes of the friend list are the code's own.
        new SessionListeners().On<S2CListFriend>(Commands.FRIEND_LIST, (_, _) => { }).On<S2CListFriendRequest>(Commands.FRIEND_LIST, (_, _) => { });
    }

    [Fact]
    public void Removing_by_codes_takes_the_listeners_others_added_for_them()
    {
        _f.Open();
        Net.AddListener(Commands.NH_TANGXU_INFO, _ => { });
        var table = new SessionListeners().On(Commands.NH_TANGXU_INFO, _ => { }).On(Commands.NH_TANGXU, _ => { });
        table.AddTo(Net);
        Assert.Equal(2, Net.ListenerCount(Commands.NH_TANGXU_INFO));
        // Removal goes by code and not by listener, so the one added directly above disappears
        // too.
        table.RemoveCodesFrom(Net);
        Assert.Equal(0, Net.ListenerCount(Commands.NH_TANGXU_INFO));
        Assert.Equal(0, Net.ListenerCount(Commands.NH_TANGXU));
    }
}
