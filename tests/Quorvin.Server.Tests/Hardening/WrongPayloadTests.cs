/*
 * Sends JSON of the wrong shape to a running test server and checks that the request is refused,
 * that the sender's Zen and Vay stay as they were, and that the same session still gets answers.
 * xUnit builds a new instance for each test case, so each row of Misfits runs against its own
 * server and client from InitializeAsync. Two further tests look at the session hub itself:
 * catalog requests must have handlers, and Register must reject a code or request type that does
 * not match the catalog.
 */
using System.Text.Json;
using Quorvin.Server.Accounts;
using Quorvin.Server.Bank;
using Quorvin.Server.Feedback;
using Quorvin.Server.Friends;
using Quorvin.Server.Mail;
using Quorvin.Server.Profile;
using Quorvin.Server.Sessions;
using Quorvin.Server.Tests.Support;

namespace Quorvin.Server.Tests.Hardening;

/// <summary>
/// Payloads of the wrong shape on the coin, mail, friend, profile and report codes: each gets its failed reply,
/// nothing is booked, and the session carries on.
/// </summary>
public sealed class WrongPayloadTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private TestClient _vip = null!;

    public async Task InitializeAsync()
    {
        // The gift code exists on this server, so the row that sends it inside an array is refused
        // for its shape and not because the code is unknown.
        _server = await TestServer.StartAsync(o => o.Bank.GiftCodes = [new GiftCodeSpec("TET2027", 30_000, 100)]);
        _vip = await _server.NewClientAsync(adjust: a => { a.VipLevel = 25; a.VipPoint = 40; });
    }

    public async Task DisposeAsync()
    {
        await _vip.DisposeAsync();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// Each row holds a code, a raw JSON payload and the exact refusal text. The three
    /// NH_TANGXU_INFO rows each spoil a different field, so a check lost on one field shows up as
    /// one failing row. A field name can need different types: "2" is a good idTarget in
    /// NH_TANGXU_INFO but the misfit in FRIEND_ADD_MESSAGE.
    /// </summary>
    public static TheoryData<int, string, string> Misfits() => new()
    {
        { Commands.NH_KETSAT_CREATE, "123456", BankTexts.BadRequest },                  // a number for the password
        { Commands.NH_KETSAT_GOIXU, "\"100000\"", BankTexts.BadRequest },               // an amount as text
        { Commands.NH_KETSAT_RUTXU, """{"amount":1}""", BankTexts.BadRequest },
        { Commands.NH_VAYXU, "[300000]", BankTexts.BadRequest },
        { Commands.NH_VAYXU, "300000.5", BankTexts.BadRequest },
        { Commands.NH_TRAXU, "true", BankTexts.BadRequest },
        { Commands.NH_TANGXU, """{"idTarget":{"id":2},"Password":"abc123x"}""", BankTexts.BadRequest },
        { Commands.NH_TANGXU_INFO, """{"amount":"all","idTarget":"2","Password":"abc123x"}""", BankTexts.BadRequest },
        { Commands.NH_TANGXU_INFO, """{"amount":1000,"idTarget":[2],"Password":"abc123x"}""", BankTexts.BadRequest },
        { Commands.NH_TANGXU_INFO, """{"amount":1000,"idTarget":"2","Password":5}""", BankTexts.BadRequest },
        { Commands.GILFCODE, """["TET2027"]""", BankTexts.BadRequest },
        { Commands.PAYMENT, """{"Pin":"1","Serial":"2","Amount":"50000","Type":"vms"}""", BankTexts.BadRequest },
        { Commands.PAYMENT, "\"vms\"", BankTexts.BadRequest },
        { Commands.MAIL_STATUS, "{}", MailService.MsgBadRequest },
        { Commands.MAIL_GET_REWARD, "[\"welcome\"]", MailService.MsgBadRequest },
        { Commands.MAIL_DELETE, "\"all\"", MailService.MsgBadRequest },
        { Commands.MAIL_DELETE, "[1,2]", MailService.MsgBadRequest },
        { Commands.FRIEND_LIST, "\"0\"", FriendService.MsgBadAction },
        { Commands.FRIEND_ADD_MESSAGE, """{"type":"0","idTarget":2}""", FriendService.MsgBadAction },
        { Commands.FRIEND_ADD_MESSAGE, """{"type":0,"idTarget":"2"}""", FriendService.MsgBadAction },
        { Commands.FRIEND_SEARCH, """{"text":"an"}""", FriendService.MsgBadAction },
        { Commands.BAOLOI, """{"content":"x","attach":[1,2,3]}""", FeedbackService.MsgBadRequest },
        { Commands.BAOLOI, """{"content":["x"],"attach":[]}""", FeedbackService.MsgBadRequest },
        { Commands.PLAYER_UPLOAD_AVRATAR, "{}", ProfileService.MsgAvatarInvalid },
        { Commands.PLAYER_CHANGE_PASSS, "\"new-pass\"", ProfileService.MsgBadRequest },
        { Commands.PLAYER_PROFILE_FRIEND, "\"abc\"", AccountTexts.BadRequest },
    };

    [Theory]
    [MemberData(nameof(Misfits))]
    public async Task A_payload_that_does_not_fit_gets_the_failed_reply_and_nothing_moves(int code, string payload, string refusal)
    {
        var store = _server.Handle.Storage;
        var before = (await store.GetAccountByNameAsync(_vip.UserName))!;
        // The text is parsed first so that it travels as the JSON written in the row and not as
        // one quoted string. Clone makes the element independent of the parsed document's memory.
        var reply = await _vip.AskAsync(code, JsonDocument.Parse(payload).RootElement.Clone());
        Assert.False(reply.Success);
        Assert.Equal(refusal, reply.Message);
        Assert.Null(reply.Data);
        var after = (await store.GetAccountByNameAsync(_vip.UserName))!;
        Assert.Equal((before.Zen, before.Vay), (after.Zen, after.Vay));
        // A booking takes from one wallet what it gives to another, so the total is zero even
        // while accounts hold coins. The comparison above catches a completed booking; this one
        // catches a one-sided entry.
        Assert.Equal(0, await store.GetLedgerTotalAsync());
        // The session is still served.
        Assert.True((await _vip.AskAsync(Commands.NH_VAYXU_INFO)).Success);
    }

    [Fact]
    public void Every_request_of_the_catalog_has_a_handler()
    {
        var handled = _server.Handle.Sessions.HandledCodes;
        // Requests that carry nothing the server reads, and those that do.
        int[] bare =
        [
            Commands.NH_KETSAT_INFO, Commands.NH_VAYXU_INFO, Commands.NH_LOG_GIAODICH, Commands.PAYMENT_INFO,
            Commands.GET_FREE_COIN, Commands.MAIL_LISTMAIL_ALL, Commands.BANGVANG_ALL, Commands.SUKIEN_INFO,
            Commands.CHAT_MESSAGE_FRIEND, Commands.PING, Commands.DATETIME_SERVER, Commands.ROOM_LEAVE,
        ];
        // The filter skips catalog entries without a request type, so those that need a handler
        // are listed by hand in bare. Missing codes are turned into names to make a failure
        // readable.
        var sent = MessageCatalog.All.Where(e => e.Request is not null).Select(e => e.Code).Concat(bare);
        Assert.Empty(sent.Where(c => !handled.Contains(c)).Select(c => MessageCatalog.Find(c)!.Name));
    }

    [Fact]
    public void The_hub_takes_only_catalog_codes_with_their_request_type()
    {
        var hub = _server.Handle.Sessions;
        // The code 12345 is not in the catalog; the next two are known codes paired with a type
        // the catalog does not give them. A wrong pairing therefore fails at registration, before
        // a request arrives.
        Assert.Throws<InvalidOperationException>(() => hub.Register(12345, (_, _) => Task.CompletedTask));
        Assert.Throws<InvalidOperationException>(() => hub.Register<int>(Commands.MAIL_STATUS, (_, _) => Task.CompletedTask));
        Assert.Throws<InvalidOperationException>(() => hub.Register<string>(Commands.NH_KETSAT_INFO, (_, _) => Task.CompletedTask));
    }
}
