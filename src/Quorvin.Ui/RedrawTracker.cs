namespace Quorvin.Ui;

/// <summary>
/// Tells a window whether its host's picture changed since it was last drawn, from the frames' fingerprints. The
/// tree is walked once a frame for it: after the update, and again after drawing only when the drawing changed the
/// state outside the tree (textures loaded while drawing), so that the picture just drawn is what the next frame is
/// compared with.
/// </summary>
public sealed class RedrawTracker
{
    private readonly FrameFingerprint _fingerprint = new();
    private readonly Func<long> _outside;
    private long _frame, _frameOutside, _drawn;
    private bool _framed, _everDrawn;

    /// <param name="outside">State outside the tree that changes the picture (window size, textures loaded so far).</param>
    public RedrawTracker(Func<long> outside)
    {
        _outside = outside;
        _fingerprint.Outside = outside;
    }

    /// <summary>Fingerprint walks of the tree so far.</summary>
    public int Walks { get; private set; }

    /// <summary>After the frame's update: true when its picture differs from the one last drawn (or none was).</summary>
    public bool Changed(Host host)
    {
        _frameOutside = _outside();
        _frame = Walk(host);
        _framed = true;
        return !_everDrawn || _frame != _drawn;
    }

    /// <summary>After the frame was drawn: remembers its picture.</summary>
    public void Drawn(Host host)
    {
        _drawn = _framed && _outside() == _frameOutside ? _frame : Walk(host);
        _framed = false;
        _everDrawn = true;
    }

    private long Walk(Host host)
    {
        Walks++;
        return _fingerprint.Of(host);
    }
}
