namespace Quorvin;

/// <summary>
/// One WebSocket connection. Events may be raised on any thread; the session client moves them to the UI thread.
/// Binary frames are not surfaced (the session ignores them).
/// </summary>
public interface IWebSocketClient
{
    event Action? Opened;
    /// <summary>Connection failure or transport error, with the exception when there is one.</summary>
    event Action<Exception?>? Error;
    /// <summary>Closed by either side, with the close code and reason when known.</summary>
    event Action<int?, string?>? Closed;
    event Action<string>? TextReceived;

    string Url { get; }

    /// <summary>Starts opening; returns at once.</summary>
    void Connect();

    /// <summary>Queues one text frame; frames go out in the order queued.</summary>
    void Send(string text);

    void Close();
}

public interface IWebSocketFactory
{
    IWebSocketClient Create(string url);
}
