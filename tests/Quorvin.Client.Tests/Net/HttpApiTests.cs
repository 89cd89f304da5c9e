/*
 * Checks which headers, address and body an HTTP request carries, which callback its answer
 * reaches, and how payloads are encrypted. HttpApiTests sends through FakeHttpHandler, which
 * records the request and supplies the queued reply. HttpApi posts its callbacks to the
 * NetManager's scheduler, so the tests call RunPending before reading results. CryptoTests needs
 * no network and covers the framing of the encrypted text, its round trip and the Data wrapper
 * around request bodies.
 */
using System.Net;
using System.Text.Json;

namespace Quorvin.Tests.Net;

public class HttpApiTests
{
    private readonly NetFixture _f = new();
    private readonly FakeHttpHandler _h = new();
    private readonly HttpApi _api;

    public HttpApiTests() => _api = new HttpApi(_f.Net, _h);

    /// <summary>
    /// Compares the media type alone, so a charset parameter makes no difference, and a request
    /// without content gives false.
    /// </summary>
    private static bool HasContentType(HttpRequestMessage r) =>
        r.Content?.Headers.ContentType?.MediaType == "application/json";

    /// <summary>
    /// Single also fails the test with an exception if the header carries more than one value.
    /// </summary>
    private static bool HasToken(HttpRequestMessage r, string token) =>
        r.Headers.TryGetValues("token", out var v) && v.Single() == token;

    [Fact]
    public async Task Get_sends_content_type_without_token_and_only_the_token_with_one()
    {
        _h.Reply("""{"Success":true}""").Reply("""{"Success":true}""").Reply("""{"Success":true}""");
        await _api.GET("/api/x", null, null);
        await _api.GetVersions(null, null);
        var (noToken, versions) = (_h.Requests[0].Request, _h.Requests[1].Request);
        Assert.True(HasContentType(noToken));
        Assert.False(noToken.Headers.Contains("token"));
        // GET uses the second address given to SetAddresses in the fixture (port 5556), whereas
        // GetVersions uses the third (port 5555).
        Assert.Equal("http://host:5556/api/x", noToken.RequestUri!.ToString());
        Assert.Equal("http://host:5555/api/public/version?platform=ios", versions.RequestUri!.ToString());

        // The HttpApi already exists when Init sets the token, so the token has to take effect on
        // later requests. From here a GET swaps the content type for the token header.
        _f.Net.Init("T1");
        await _api.GET("/api/x", null, null);
        var withToken = _h.Requests[2].Request;
        Assert.True(HasToken(withToken, "T1"));
        Assert.False(HasContentType(withToken));
    }

    [Fact]
    public async Task Post_sends_both_headers_and_the_plain_body()
    {
        _f.Net.Init("T2");
        _h.Reply("""{"Success":true,"Data":{"ok":1}}""");
        object? got = null;
        await _api.POST("/api/account/signup", new { UserName = "alice1", birthday = "null" }, d => got = d, null);
        var (req, body) = _h.Requests[0];
        Assert.Equal(HttpMethod.Post, req.Method);
        Assert.True(HasContentType(req));
        Assert.True(HasToken(req, "T2"));
        // Property names keep their own casing, and the birthday text "null" stays a quoted string
        // and does not become a JSON null.
        Assert.Equal("""{"Data":{"UserName":"alice1","birthday":"null"}}""", body);
        // The request has completed, but its callback is still waiting in the scheduler.
        Assert.Null(got);
        _f.Net.Scheduler.RunPending();
        Assert.Equal(1, WireData.To<JsonElement>(got).GetProperty("ok").GetInt32());
    }

    [Fact]
    public async Task Sign_in_success_gives_the_token_text()
    {
        _h.Reply("""{"Code": 0, "Success": true, "Data": "abc", "Message": null}""");
        string? token = null;
        await _api.SIGNIN(new { UserName = "u" }, d => token = WireData.Text(d), _ => Assert.Fail("error path"));
        _f.Net.Scheduler.RunPending();
        Assert.Equal("abc", token);
        Assert.Equal("http://host:5555/api/account/signin", _h.Requests[0].Request.RequestUri!.ToString());
        Assert.False(_h.Requests[0].Request.Headers.Contains("token"));
    }

    /// <summary>
    /// Every row is sent with status 502, so the body alone decides the message. Text that is not
    /// JSON gives MsgNoResponse, while a readable failure envelope keeps the server's own Message.
    /// </summary>
    [Theory]
    [InlineData("", HttpApi.MsgWrongLogin)]
    [InlineData("<html>502</html>", HttpApi.MsgNoResponse)]
    [InlineData("""{"Success":false,"Message":"Sai mật khẩu"}""", "Sai mật khẩu")]
    public async Task Sign_in_failures_reach_the_error_callback_with_a_message(string body, string message)
    {
        _h.Reply(body, HttpStatusCode.BadGateway);
        ResponseMsg? err = null;
        await _api.SIGNIN(new { }, _ => Assert.Fail("success path"), e => err = e);
        _f.Net.Scheduler.RunPending();
        Assert.NotNull(err);
        Assert.False(err.Success);
        Assert.Equal(message, err.Message);
    }

    [Fact]
    public async Task Error_status_with_a_successful_envelope_counts_as_success()
    {
        // The envelope's Success outranks the HTTP status: a 500 with Success true still takes the
        // success path.
        _h.Reply("""{"Success":true,"Data":5}""", HttpStatusCode.InternalServerError);
        long got = 0;
        await _api.GET("/x", d => got = WireData.To<long>(d), _ => Assert.Fail("error path"));
        _f.Net.Scheduler.RunPending();
        Assert.Equal(5, got);
    }

    [Fact]
    public async Task Post_without_any_response_reports_no_value_and_sign_in_reports_a_message()
    {
        // Both requests fail before any response exists. POST then hands null to its error
        // callback, so that callback must accept null, while SIGNIN supplies a ResponseMsg with a
        // text to show.
        _h.Fail().Fail();
        var calls = new List<ResponseMsg?>();
        await _api.POST("/x", new { }, null, e => calls.Add(e));
        await _api.SIGNIN(new { }, null, e => calls.Add(e));
        _f.Net.Scheduler.RunPending();
        Assert.Equal(2, calls.Count);
        Assert.Null(calls[0]);
        Assert.Equal(HttpApi.MsgNoResponse, calls[1]!.Message);
    }

    [Fact]
    public async Task Versions_pass_the_data_text_and_fail_without_argument()
    {
        _h.Reply("""{"Success":true,"Data":"1.0.3"}""").Reply("""{"Success":false}""");
        string? version = null;
        var failed = 0;
        await _api.GetVersions(v => version = v, () => failed++);
        await _api.GetVersions(v => version = "wrong", () => failed++);
        _f.Net.Scheduler.RunPending();
        // The version still comes from the first call and the failure callback ran once, so the
        // second reply did not also reach its success callback.
        Assert.Equal(("1.0.3", 1), (version, failed));
    }

    [Fact]
    public async Task Facebook_sign_in_sends_the_token_text_itself()
    {
        _h.Reply("""{"Success":true,"Data":"t"}""");
        await _api.Facebook_login("fb-token", null, null);
        // The body is the bare token, with neither JSON quotes nor the Data wrapper that POST
        // adds.
        Assert.Equal("fb-token", _h.Requests[0].Body);
        Assert.Equal("http://host:5555/api/singin-with-facebook", _h.Requests[0].Request.RequestUri!.ToString());
    }
}

public class CryptoTests
{
    private const string Secret = "0123456789abcdefghijklmnopqr"; // 28 ASCII characters, test only

    [Fact]
    public void Encryption_frames_a_fresh_iv_and_round_trips()
    {
        var value = new Player { UserName = "alice", Zen = 12345, DisplayName = "Ánh" };
        var a = Crypto.Encrypt(value, Secret);
        var b = Crypto.Encrypt(value, Secret);
        // Equal input gives different text because each call draws a new IV.
        Assert.NotEqual(a, b);
        foreach (var text in new[] { a, b })
        {
            var bytes = Convert.FromBase64String(text);
            // The frame opens with the IV length as a little-endian four-byte integer, here 16.
            Assert.Equal(new byte[] { 0x10, 0, 0, 0 }, bytes[..4]);
            // Four length bytes and 16 IV bytes make 20; what follows must fill whole 16-byte
            // cipher blocks. A total of 84 bytes, for instance, leaves 64, or four blocks.
            Assert.Equal(0, (bytes.Length - 20) % 16);
            Assert.True(bytes.Length > 20);
            var back = Crypto.Decrypt<Player>(text, Secret)!;
            Assert.Equal(("alice", 12345L, "Ánh"), (back.UserName, back.Zen, back.DisplayName));
        }
    }

    [Fact]
    public void Empty_secret_or_plain_text_is_an_argument_error()
    {
        // Both cases throw the same exception type, so ParamName is what tells them apart.
        Assert.Equal("sharedSecret", Assert.Throws<ArgumentNullException>(() => Crypto.Encrypt(new { A = 1 }, "")).ParamName);
        Assert.Equal("plainText", Assert.Throws<ArgumentNullException>(() => Crypto.Encrypt(null, Secret)).ParamName);
    }

    /// <summary>
    /// The rows break the frame in different places. Two bytes cannot hold the four-byte length; a
    /// length of 16 is followed by just 3 bytes; and four 0xFF bytes give a length that the single
    /// remaining byte cannot satisfy.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2 }, "Stream did not contain properly formatted byte array")]
    [InlineData(new byte[] { 16, 0, 0, 0, 1, 2, 3 }, "Did not read byte array properly")]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 1 }, "Did not read byte array properly")]
    public void Bad_iv_framing_names_the_problem(byte[] bytes, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => Crypto.Decrypt<Player>(Convert.ToBase64String(bytes), Secret));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Wrong_secret_does_not_decrypt()
    {
        var text = Crypto.Encrypt(new { A = 1 }, Secret);
        // A wrong key may fail during decryption or only when the result is parsed as JSON, so no
        // particular exception type is expected.
        Assert.ThrowsAny<Exception>(() => Crypto.Decrypt<JsonElement>(text, "another-secret-of-28-chars!!"));
    }

    [Fact]
    public void Request_bodies_wrap_the_value_under_data()
    {
        Assert.Equal("""{"Data":{"UserName":"u"}}""", Utils.ToRequestBody(new { UserName = "u" }));
        Assert.Equal("""{"Data":null}""", Utils.ToRequestBody(null));
        // In the encrypted form Data holds the cipher text as a JSON string. Decrypting it gives
        // the value itself, without a second Data wrapper inside.
        var body = JsonDocument.Parse(Utils.ToEncryptedRequestBody(new { UserName = "u" }, Secret)).RootElement;
        Assert.Equal("u", Crypto.Decrypt<JsonElement>(body.GetProperty("Data").GetString()!, Secret).GetProperty("UserName").GetString());
        Assert.Equal(["Data"], body.EnumerateObject().Select(p => p.Name));
    }
}
