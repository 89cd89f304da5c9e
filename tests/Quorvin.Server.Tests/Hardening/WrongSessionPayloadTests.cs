/*
 * Sends misshapen JSON on the lobby, room, chat and history codes and checks that the reply fails
 * with the expected text and that nothing happened on the server. Each test case gets a fresh
 * server and one client, which InitializeAsync places in area 0 before the payload is sent.
 * Misfits feeds the refusal test, and Fits feeds a counterpart with well-shaped payloads, so a
 * server that refused everything would not pass.
 */
using System.Text.Json;
using Quorvin.Server.Accounts;
using Quorvin.Server.Game;
using Quorvin.Server.Tests.Support;

namespace Quorvin.Server.Tests.Hardening;

/// <summary>
/// Payloads of the wrong shape on the lobby, chat and history codes, over a real socket: each gets its failed
/// reply without data, no table opens, no line is said, and the session carries on.
/// </summary>
public sealed class WrongSessionPayloadTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private TestClient _player = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        _player = await _server.NewClientAsync();
        // In the first area's lobby, so a lobby line that got through would be said there.
        Assert.True((await _player.AskAsync(Events.ROOMS, 0)).Success);
    }

    public async Task DisposeAsync()
    {
        await _player.DisposeAsync();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// A JSON null is a misfit for the chat codes listed with it here, while NH_CHIAGA and
    /// PLAYER_INFO_BATTLE accept it, as Fits shows. PLAYER_INFO_BATTLE takes a text or nothing, so
    /// both an object and the number 42 are refused.
    /// </summary>
    public static TheoryData<int, string, string> Misfits() => new()
    {
        { Events.ROOMS, "\"0\"", AccountTexts.BadRequest },                                    // the area as text
        { Events.ROOMS, """{"Area":0}""", AccountTexts.BadRequest },
        { Commands.ROOM_NEW, "[1000]", AccountTexts.BadRequest },
        { Commands.ROOM_NEW, """{"Cost":"1000","Area":0}""", AccountTexts.BadRequest },
        { Commands.ROOM_CHANGE, """{"RoomId":5,"IsFastJoin":false}""", AccountTexts.BadRequest },
        { Commands.ROOM_CHANGE, """{"IsFastJoin":"yes","RoomConfig":{"Cost":1000}}""", AccountTexts.BadRequest },
        { Commands.ROOM_CHANGE, """{"IsFastJoin":true,"RoomConfig":[1000]}""", AccountTexts.BadRequest },
        { Commands.ROOM_INVITE, """{"Accept":1,"roomId":"1"}""", AccountTexts.BadRequest },
        { Commands.CHAT_MESSAGE_LOBBY, "\"xin chào\"", AccountTexts.BadRequest },                // a bare text for the body
        { Commands.CHAT_MESSAGE_LOBBY, """{"Message":["xin chào"]}""", AccountTexts.BadRequest },
        { Commands.CHAT_MESSAGE_ROOM, """{"Message":5}""", AccountTexts.BadRequest },
        { Commands.CHAT_LOGMESSAGE_LOBBY, """{"Target":"0","page":0,"pageSize":10}""", AccountTexts.BadRequest },
        { Commands.CHAT_LOGMESSAGE_LOBBY, "null", AccountTexts.BadRequest },
        { Commands.CHAT_MESSAGE_PRIVATE_SEND, """{"Message":"xin chào","To":"2"}""", AccountTexts.BadRequest },
        { Commands.CHAT_MESSAGE_PRIVATE_SEND, "null", AccountTexts.BadRequest },
        { Commands.CHAT_MESSAGE_PRIVATE, """{"target":"x","page":0,"pageSize":10}""", AccountTexts.BadRequest },
        { Commands.CHAT_MESSAGE_PRIVATE, "null", AccountTexts.BadRequest },
        { Commands.NH_LICHSU_DAU, """{"Page":"0","PageSize":10}""", GameTexts.BadRequest },
        { Commands.NH_CHIAGA, "[1,2]", GameTexts.BadRequest },
        { Commands.PLAYER_INFO_BATTLE, """{"UserName":"x"}""", GameTexts.BadRequest },
        { Commands.PLAYER_INFO_BATTLE, "42", GameTexts.BadRequest },                           // a number for the name
    };

    [Theory]
    [MemberData(nameof(Misfits))]
    public async Task A_payload_that_does_not_fit_gets_the_failed_reply_and_nothing_happens(int code, string payload, string refusal)
    {
        var reply = await _player.AskAsync(code, JsonDocument.Parse(payload).RootElement.Clone());
        Assert.False(reply.Success);
        Assert.Equal(refusal, reply.Message);
        Assert.Null(reply.Data);
        // A refused ROOM_NEW or ROOM_CHANGE must not leave the player seated. The server's own
        // lobby is asked, since the reply alone could not show a table opened by mistake.
        Assert.Null(_server.Handle.Lobby.TableOf(_player.UserName));
        // Target 0 matches the area joined in InitializeAsync, where a lobby line that slipped
        // through would be stored. This well-formed request also shows that the code refused in
        // some rows works with proper types.
        var lobby = await _player.AskAsync(Commands.CHAT_LOGMESSAGE_LOBBY, new LobbyHistoryRequest { Target = 0, page = 0, pageSize = 10 });
        Assert.True(lobby.Success);
        // The reply must carry a body, but its list may be null when nothing was said, and null
        // counts as empty here.
        Assert.Empty(lobby.To<MessageChat>()!.chats ?? []);
        // The session is still served: its own statistics come back.
        Assert.True((await _player.AskAsync(Commands.PLAYER_INFO_BATTLE)).Success);
    }

    /// <summary>
    /// Some of these rows are the corrected twins of rows in Misfits: Page is 0 and not "0", and
    /// target is 2 and not "x". If the shape checks become stricter, these rows show whether valid
    /// requests were caught too.
    /// </summary>
    public static TheoryData<int, string> Fits() => new()
    {
        { Events.ROOMS, "1" },
        { Commands.NH_LICHSU_DAU, """{"Page":0,"PageSize":10}""" },
        { Commands.NH_CHIAGA, "null" },                                                          // the first page
        { Commands.PLAYER_INFO_BATTLE, "null" },                                                 // one's own
        { Commands.CHAT_MESSAGE_PRIVATE, """{"target":2,"page":0,"pageSize":10}""" },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public async Task The_shapes_the_client_sends_are_still_answered(int code, string payload)
    {
        var reply = await _player.AskAsync(code, JsonDocument.Parse(payload).RootElement.Clone());
        // The server's message is passed along so that a failing row prints the reason for the
        // refusal.
        Assert.True(reply.Success, reply.Message);
    }
}
