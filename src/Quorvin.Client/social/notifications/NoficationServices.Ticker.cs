using Quorvin.View;

namespace Quorvin;

/// <summary>The ticker's phase.</summary>
public enum TweenState
{
    START = 0,
    DELAY = 1,
    FINISH = 2,
    NONE = 3,
}

public sealed partial class NoficationServices
{
    public const string PlayTooLong = "Bạn đã chơi rất lâu. Xin vui lòng thoát game để đảm bảo sức khỏe!";

    private bool _tickerStarted;

    /// <summary>Texts waiting for the announcement line, oldest first.</summary>
    public Queue<string> listMsg { get; } = new();

    /// <summary>Adds the server announcements' listener (once, for the whole run).</summary>
    public void Init(IViewSession session)
    {
        if (_tickerStarted) return;
        _tickerStarted = true;
        new SessionListeners().On(Commands.NOFICATION_ALL, onNofication).AddTo(session);
    }

    /// <summary>A server announcement: queued whatever its success flag, without its surrounding double quotes.</summary>
    public void onNofication(SocketMsg msg)
    {
        string? text;
        try { text = msg.Data is null ? null : msg.DataText(); }
        catch (InvalidOperationException) { text = msg.Data?.ToString(); }
        text = (text ?? "").Trim('"');
        if (text.Length > 0) onNofication(text);
    }

    public void onNofication(string msg)
    {
        lock (_lock) listMsg.Enqueue(msg);
    }

    internal bool TryDequeue(out string text)
    {
        lock (_lock) return listMsg.TryDequeue(out text!);
    }

    internal bool HasQueued
    {
        get { lock (_lock) return listMsg.Count > 0; }
    }
}
