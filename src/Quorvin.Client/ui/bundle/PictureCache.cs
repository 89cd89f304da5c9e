namespace Quorvin;

/// <summary>
/// One client's picture state behind <see cref="BundleManager"/>, kept in its <see cref="ClientScope"/>: the card
/// names found in the asset folder, the remote pictures already decoded, and the downloads on their way with the
/// callbacks waiting for them.
/// </summary>
public sealed class PictureCache
{
    private HashSet<string>? _cards;
    private readonly Dictionary<string, List<Action<string>>> _inFlight = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _downloaded = new(StringComparer.Ordinal);
    private int _finished;

    /// <summary>The server pictures stored by path are fetched from (its account address).</summary>
    public Func<string?> PictureServer { get; set; } = DefaultServer;

    /// <summary>Where screen templates come from.</summary>
    public Func<string, object?> ViewLoader { get; set; } = _ => null;

    /// <summary>Downloads handed back to the UI thread and handled (shown, or dropped as failed) since the last reset.</summary>
    public int Finished => Volatile.Read(ref _finished);

    private static string? DefaultServer() => NetManager.Instance._loginUrl;

    /// <summary>The card picture names, read from the asset folder on first use.</summary>
    public IReadOnlySet<string> LoadCards() => _cards ??= Platform.Assets.List("cards")
        .Where(n => n.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        .Select(n => n[..^4]).ToHashSet(StringComparer.Ordinal);

    public void Reset()
    {
        _cards = null;
        lock (_inFlight) _inFlight.Clear();
        _downloaded.Clear();
        Interlocked.Exchange(ref _finished, 0);
        ViewLoader = _ => null;
        PictureServer = DefaultServer;
    }

    /// <summary>
    /// Hands <paramref name="callback"/> the picture of <paramref name="address"/> when it is already here, or adds it
    /// to the download's waiters; true when this call is the first to ask, so the download is to be started.
    /// </summary>
    public bool Wait(string address, Action<string> callback)
    {
        if (_downloaded.TryGetValue(address, out var done))
        {
            callback(done);
            return false;
        }
        lock (_inFlight)
        {
            if (_inFlight.TryGetValue(address, out var waiting))
            {
                waiting.Add(callback);
                return false;
            }
            _inFlight[address] = [callback];
            return true;
        }
    }

    /// <summary>On the UI thread: decodes what a download brought and calls its waiters; an empty one calls nobody.</summary>
    public void Finish(string address, byte[]? bytes, IPictureRegistry registry)
    {
        List<Action<string>> waiting;
        try
        {
            lock (_inFlight)
            {
                if (!_inFlight.Remove(address, out waiting!)) return;
            }
            Show(address, bytes, registry, waiting);
        }
        finally
        {
            Interlocked.Increment(ref _finished);
        }
    }

    private void Show(string address, byte[]? bytes, IPictureRegistry registry, List<Action<string>> waiting)
    {
        if (bytes is not { Length: > 0 }) return;
        var sprite = BundleManager.RemoteSprite(address);
        if (!registry.Register(sprite, bytes)) return;
        _downloaded[address] = sprite;
        foreach (var cb in waiting)
        {
            try { cb(sprite); }
            catch (Exception e) { Logged.Error("Picture callback failed: " + e.Message); }
        }
    }
}
