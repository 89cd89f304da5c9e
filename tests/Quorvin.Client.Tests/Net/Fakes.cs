/*
 * Replaces the network with in-memory objects, so that session and HTTP code can be tested without
 * servers. FakeSocket records what is sent and raises events when a test asks for them, while
 * FakeHttpHandler answers from a queue of scripted replies. NetFixture joins the sockets and a
 * recording screen host to a NetManager. NetManager defers socket events to its scheduler, so a
 * test that raises one directly must also call RunPending before checking the result.
 */
using System.Net;
using System.Text;

namespace Quorvin.Tests.Net;

public sealed class FakeSocket(string url) : IWebSocketClient
{
    public event Action? Opened;
    public event Action<Exception?>? Error;
    public event Action<int?, string?>? Closed;
    public event Action<string>? TextReceived;

    public string Url { get; } = url;
    public bool Connected { get; private set; }
    public bool CloseCalled { get; private set; }
    public List<string> Sent { get; } = [];

    /// <summary>
    /// Only sets the flag; Opened must be raised separately, which lets a test inspect the state in
    /// between.
    /// </summary>
    public void Connect() => Connected = true;
    public void Send(string text) => Sent.Add(text);
    /// <summary>
    /// Does not raise Closed; a test that wants that event calls RaiseClosed itself.
    /// </summary>
    public void Close() => CloseCalled = true;

    public void RaiseOpened() => Opened?.Invoke();
    public void RaiseError(Exception? e = null) => Error?.Invoke(e);
    public void RaiseClosed() => Closed?.Invoke(1000, "bye");
    public void RaiseText(string text) => TextReceived?.Invoke(text);

    public SocketMsg LastSent() => SocketMsg.Parse(Sent[^1]);
}

public sealed class FakeSockets : IWebSocketFactory
{
    public List<FakeSocket> Created { get; } = [];
    public FakeSocket Last => Created[^1];

    public IWebSocketClient Create(string url)
    {
        var s = new FakeSocket(url);
        Created.Add(s);
        return s;
    }
}

/// <summary>Answers every request with the next queued reply and records what was asked.</summary>
public sealed class FakeHttpHandler : HttpMessageHandler
{
    public List<(HttpRequestMessage Request, string? Body)> Requests { get; } = [];
    public Queue<Func<HttpRequestMessage, Task<HttpResponseMessage>>> Replies { get; } = new();

    public FakeHttpHandler Reply(string body, HttpStatusCode status = HttpStatusCode.OK)
    {
        Replies.Enqueue(_ => Task.FromResult(new HttpResponseMessage(status) { Content = new StringContent(body, Encoding.UTF8) }));
        return this;
    }

    public FakeHttpHandler Fail()
    {
        // The exception is thrown when SendAsync invokes the delegate, and because that method is
        // async it reaches the caller as a faulted task.
        Replies.Enqueue(_ => throw new HttpRequestException("refused"));
        return this;
    }

    public FakeHttpHandler Hang()
    {
        // This reply ignores cancellation and never finishes, so only the token race in SendAsync
        // can end the request.
        Replies.Enqueue(async _ => { await Task.Delay(Timeout.Infinite, CancellationToken.None); return null!; });
        return this;
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
    {
        var body = request.Content is null ? null : await request.Content.ReadAsStringAsync(ct);
        Requests.Add((request, body));
        // One reply is used per request; a request beyond the scripted ones throws on the empty
        // queue.
        var reply = Replies.Dequeue();
        var task = reply(request);
        // WhenAny does not throw, whichever task ends first. The next line turns a cancelled token
        // into an exception, and the final await returns the reply or rethrows its failure.
        await Task.WhenAny(task, Task.Delay(Timeout.Infinite, ct));
        ct.ThrowIfCancellationRequested();
        return await task;
    }
}

/// <summary>A session client on fakes, with helpers to feed frames as the server would.</summary>
public sealed class NetFixture
{
    public FakeSockets Sockets { get; } = new();
    public RecordingScreenHost Screens { get; } = new();
    public bool Reachable { get; set; } = true;
    public NetManager Net { get; }
    public int ReSignIns { get; private set; }

    public NetFixture()
    {
        // Reachability is passed as a lambda, so changing Reachable later affects the existing
        // NetManager.
        Net = new NetManager(Sockets, new Quorvin.Ui.Scheduler(), () => Reachable) { Screens = Screens };
        Net.SetAddresses("ws://host:5555/ws", "http://host:5556", "http://host:5555");
        Net.ReSignIn = () => ReSignIns++;
    }

    public FakeSocket Open(string token = "tok")
    {
        Net.Init(token);
        Sockets.Last.RaiseOpened();
        Net.Scheduler.RunPending();
        return Sockets.Last;
    }

    /// <summary>Opens a session and delivers the server's first envelope with a header.</summary>
    public FakeSocket Established()
    {
        var s = Open();
        // The header is what allows NetManager.Send to transmit; without one, a send starts the
        // session-lost flow.
        Feed(s, """{"Command":10000,"Success":true,"Header":{"sid":"s1"}}""");
        return s;
    }

    public void Feed(FakeSocket s, string frame)
    {
        s.RaiseText(frame);
        Net.Scheduler.RunPending();
    }
}
