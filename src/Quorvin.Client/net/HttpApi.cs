/*
 * Turns account and game API calls into HTTP requests whose outcome reaches the caller through one
 * of two callbacks. The public methods differ only in address, header rule, time limit and failure
 * flags; all of them pass through Run, which builds the request, sends it, parses the reply and
 * picks the callback. Base addresses and the session token are read from the NetManager on each
 * call, so the addresses must be set before the first request, and a later change applies to the
 * next one.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Quorvin;

/// <summary>
/// The HTTP JSON client of the account service and the HTTP API. Every call returns at once; the callbacks run
/// on the UI thread through the session client's dispatcher.
/// </summary>
public sealed class HttpApi
{
    public const string MsgWrongLogin = "Tên đăng nhập hoặc mật khẩu không đúng";
    /// <summary>Shown when a request gets no response or an unreadable one.</summary>
    public const string MsgNoResponse = "Không thể kết nối tới máy chủ, vui lòng thử lại sau!";
    public static readonly TimeSpan PostTimeout = TimeSpan.FromSeconds(35);
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(100);

    /// <summary>The client's HTTP client (of the current scope).</summary>
    public static HttpApi Instance
    {
        get => ClientScope.Current.Http ??= new HttpApi(NetManager.Instance);
        set => ClientScope.Current.Http = value;
    }

    private readonly NetManager _net;
    private readonly HttpClient _http;

    public HttpApi(NetManager net, HttpMessageHandler? handler = null)
    {
        _net = net;
        // With the client's own limit off, the per-request token in Run is the only one, so 35 and
        // 100 second calls can share this client. A handler passed in stays the caller's to
        // dispose.
        _http = new HttpClient(handler ?? new SocketsHttpHandler(), disposeHandler: handler is null)
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    /// <summary>
    /// Body sends content of JSON type, empty when there is none, plus the token if held. Get sends
    /// the token alone, or an empty typed body when no token is held.
    /// </summary>
    private enum Rule { Body, Get }

    public Task SIGNIN(object body, Action<object?>? successFunc, Action<ResponseMsg?>? errorFunc) =>
        Run(HttpMethod.Post, _net._loginUrl + "/api/account/signin", Utils.ToRequestBody(body), Rule.Body,
            DefaultTimeout, emptyIsWrongLogin: true, noResponseIsNull: false, successFunc, errorFunc);

    /// <summary>Sign-out on the account service: the server forgets the token (the answer is not waited for).</summary>
    public Task SIGNOUT(string token, Action<object?>? successFunc, Action<ResponseMsg?>? errorFunc) =>
        Run(HttpMethod.Post, _net._loginUrl + "/api/account/signout", Utils.ToRequestBody(new SignOutBody { Token = token }),
            Rule.Body, PostTimeout, emptyIsWrongLogin: false, noResponseIsNull: true, successFunc, errorFunc);

    public Task POST(string url, object body, Action<object?>? successFunc, Action<ResponseMsg?>? errorFunc) =>
        Run(HttpMethod.Post, _net._httpUrl + url, Utils.ToRequestBody(body), Rule.Body,
            PostTimeout, emptyIsWrongLogin: false, noResponseIsNull: true, successFunc, errorFunc);

    public Task GET(string url, Action<object?>? successFunc, Action<ResponseMsg?>? errorFunc) =>
        Run(HttpMethod.Get, _net._httpUrl + url, null, Rule.Get,
            DefaultTimeout, emptyIsWrongLogin: false, noResponseIsNull: false, successFunc, errorFunc);

    /// <summary>GET on the account service with the sign-in header rule (replay downloads).</summary>
    public Task GetLogin(string url, Action<object?>? successFunc, Action<ResponseMsg?>? errorFunc) =>
        Run(HttpMethod.Get, _net._loginUrl + url, null, Rule.Body,
            DefaultTimeout, emptyIsWrongLogin: false, noResponseIsNull: false, successFunc, errorFunc);

    /// <summary>
    /// A null callback stays null instead of being wrapped, because Run tests successFunc for null
    /// when it chooses the callback.
    /// </summary>
    public Task GetVersions(Action<string?>? successFunc, Action? errorFunc) =>
        Run(HttpMethod.Get, _net._loginUrl + "/api/public/version?platform=ios", null, Rule.Get,
            DefaultTimeout, emptyIsWrongLogin: false, noResponseIsNull: false,
            successFunc is null ? null : data => successFunc(WireData.Text(data)),
            errorFunc is null ? null : _ => errorFunc());

    /// <summary>
    /// The tokenId string is itself the whole request body; it does not go through
    /// Utils.ToRequestBody as the SIGNIN body does.
    /// </summary>
    public Task Facebook_login(string tokenId, Action<object?>? successFunc, Action<ResponseMsg?>? errorFunc) =>
        Run(HttpMethod.Post, _net._loginUrl + "/api/singin-with-facebook", tokenId, Rule.Body,
            DefaultTimeout, emptyIsWrongLogin: true, noResponseIsNull: false, successFunc, errorFunc);

    private async Task Run(HttpMethod method, string url, string? body, Rule rule, TimeSpan timeout,
        bool emptyIsWrongLogin, bool noResponseIsNull, Action<object?>? successFunc, Action<ResponseMsg?>? errorFunc)
    {
        string? text;
        try
        {
            // Nothing is awaited before this, so the token is read during the caller's own call.
            // NetManager.Logout relies on that order: it starts SIGNOUT and then clears the token,
            // yet the request still carries it.
            using var request = Build(method, url, body, rule);
            using var cts = new CancellationTokenSource(timeout);
            using var response = await _http.SendAsync(request, cts.Token).ConfigureAwait(false);
            text = await response.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or InvalidOperationException
                                      or UriFormatException or IOException)
        {
            CoreLog.Error($"HTTP {method} {url} got no response: {e.Message}");
            // Timeouts land here too, as cancellations. POST and SIGNOUT callers get null and must
            // allow for it; the others get a failed envelope with a message.
            var reply = noResponseIsNull ? null : Failed(MsgNoResponse);
            Deliver(() => errorFunc?.Invoke(reply));
            return;
        }

        // For the two sign-in calls an empty body means refused credentials, whatever the HTTP
        // status; the status is not consulted anywhere in this method.
        if (string.IsNullOrEmpty(text) && emptyIsWrongLogin)
        {
            if (errorFunc is not null) Deliver(() => errorFunc(Failed(MsgWrongLogin)));
            return;
        }
        ResponseMsg msg;
        try
        {
            msg = ResponseMsg.Parse(text);
        }
        catch (JsonException e)
        {
            CoreLog.Error($"HTTP {method} {url} unreadable reply: {e.Message}");
            // An unreadable reply gives a failed envelope even where noResponseIsNull is set, so a
            // POST error callback sees null after a timeout but MsgNoResponse after a malformed
            // body.
            Deliver(() => errorFunc?.Invoke(Failed(MsgNoResponse)));
            return;
        }
        // Success comes from the envelope. Without a successFunc, a successful reply goes to
        // errorFunc with Success still true.
        if (msg.Success && successFunc is not null) Deliver(() => successFunc(msg.Data));
        else if (!msg.Success || successFunc is null) Deliver(() => errorFunc?.Invoke(msg));
    }

    /// <summary>
    /// Run resumes off the UI thread after its awaits, so callbacks are queued here; the returned
    /// task can finish before they have run.
    /// </summary>
    private void Deliver(Action action) => _net.Scheduler.Post(action);

    private static ResponseMsg Failed(string message) => new() { Data = null, Message = message, Success = false };

    private HttpRequestMessage Build(HttpMethod method, string url, string? body, Rule rule)
    {
        var request = new HttpRequestMessage(method, url);
        var token = _net._token;
        if (rule == Rule.Body)
        {
            request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body ?? ""));
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            if (token is not null) request.Headers.TryAddWithoutValidation("token", token);
        }
        else if (token is null)
        {
            // A bodiless request carries its content type on an empty body.
            request.Content = new ByteArrayContent([]);
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        }
        else
        {
            request.Headers.TryAddWithoutValidation("token", token);
        }
        return request;
    }
}
