namespace Quorvin.Server.Cluster;

/// <summary>
/// Hands queued items to <paramref name="deliver"/> in the order they came, one batch at a time: whatever queued
/// while a call was out goes in the next call. Senders never wait. Past <paramref name="limit"/> waiting items
/// the receiver is taken as gone (<paramref name="gone"/>) and the rest dropped, as a session that stops reading is.
/// With <paramref name="defer"/> the first item of a batch waits for it to start the call (a table starts it after
/// the work item that sent, so all a work item sends travels together). With <paramref name="refuseWhenFull"/> a
/// full queue only refuses the item (a sender that floods is slowed down, not cut off).
/// </summary>
internal sealed class Batcher<T>(Func<List<T>, Task<bool>> deliver, Action? gone = null, int limit = 4096, Action<Action>? defer = null,
    bool refuseWhenFull = false)
{
    private readonly object _gate = new();
    private List<T> _pending = [];
    private bool _draining;
    private bool _gone;

    public bool IsGone { get { lock (_gate) return _gone; } }

    public bool Add(T item)
    {
        lock (_gate)
        {
            if (_gone) return false;
            if (_pending.Count >= limit && refuseWhenFull) return false;
            if (_pending.Count >= limit)
            {
                _gone = true;
                _pending.Clear();
            }
            else
            {
                _pending.Add(item);
                if (_draining) return true;
                _draining = true;
            }
        }
        if (IsGone)
        {
            gone?.Invoke();
            return false;
        }
        if (defer is null) _ = Task.Run(DrainAsync);
        else defer(() => _ = Task.Run(DrainAsync));
        return true;
    }

    private async Task DrainAsync()
    {
        while (true)
        {
            List<T> batch;
            lock (_gate)
            {
                if (_pending.Count == 0 || _gone)
                {
                    _draining = false;
                    return;
                }
                batch = _pending;
                _pending = [];
            }
            bool ok;
            try { ok = await deliver(batch); }
            catch (Exception e) when (e is not OutOfMemoryException) { ok = false; }
            if (ok) continue;
            lock (_gate)
            {
                _gone = true;
                _pending.Clear();
                _draining = false;
            }
            gone?.Invoke();
            return;
        }
    }
}
