namespace Quorvin;

/// <summary>
/// What screens need of the session client: send envelopes and register listeners by command code.
/// The session client implements it; tests use a recording fake.
/// </summary>
public interface IViewSession
{
    void Send(int code, object? data);
    void AddListener(int code, Action<SocketMsg> listener);
    /// <summary>Removes every listener of the code.</summary>
    void RemoveListener(int code);
    /// <summary>Removes the last registration of that listener.</summary>
    void RemoveListener(int code, Action<SocketMsg> listener);
}

/// <summary>A session that goes nowhere (before the session client is wired).</summary>
public sealed class NoSession : IViewSession
{
    public static readonly NoSession Instance = new();
    public void Send(int code, object? data) => Logged.Log($"Send {code} without a session", LogLevel.Warning);
    public void AddListener(int code, Action<SocketMsg> listener) { }
    public void RemoveListener(int code) { }
    public void RemoveListener(int code, Action<SocketMsg> listener) { }
}
