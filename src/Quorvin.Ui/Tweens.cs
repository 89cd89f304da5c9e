/*
 * Animates values over time: a tween reads its start value through a getter, then writes blended
 * values through a setter as time is fed to it. TweenRunner.Update drives this, choosing scaled or
 * unscaled time, calling Advance on plain tweens and Step on sequences, then dropping the finished
 * ones. Advance works through delay, start capture, easing and loops, and hands eased progress to
 * the subclass's Apply. A Sequence claims its children by setting Nested, which makes the runner
 * let go of them, and feeds them time itself. TweenExtensions builds tweens for nodes and graphics
 * and adds them to the host's runner, so the node must be attached first.
 */
using System.Numerics;

namespace Quorvin.Ui;

public enum Ease
{
    Linear, InSine, OutSine, InOutSine, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic,
    InBack, OutBack, InOutBack, OutBounce, OutElastic, OutExpo,
}

public static class Easing
{
    /// <summary>
    /// Maps linear progress to eased progress. The input is clamped to 0..1 but the result is not:
    /// OutBack at 0.5 gives about 1.088 and InBack about -0.088, so whatever consumes the result
    /// must accept values outside 0..1.
    /// </summary>
    public static float Apply(Ease e, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        // c3 = c1 + 1 makes the Back curves land on their ends: InBack at t = 1 is c3 - c1 = 1,
        // and OutBack at t = 0 is 1 - c3 + c1 = 0.
        const float c1 = 1.70158f, c2 = c1 * 1.525f, c3 = c1 + 1;
        // OutElastic and OutExpo treat their ends as separate cases because the decay term
        // 2^(-10t) is still about 0.001 at t = 1 and would leave the value just off its target. A
        // value outside the enum plays as linear.
        return e switch
        {
            Ease.Linear => t,
            Ease.InSine => 1 - MathF.Cos(t * MathF.PI / 2),
            Ease.OutSine => MathF.Sin(t * MathF.PI / 2),
            Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1) / 2,
            Ease.InQuad => t * t,
            Ease.OutQuad => 1 - (1 - t) * (1 - t),
            Ease.InOutQuad => t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2,
            Ease.InCubic => t * t * t,
            Ease.OutCubic => 1 - MathF.Pow(1 - t, 3),
            Ease.InOutCubic => t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2,
            Ease.InBack => c3 * t * t * t - c1 * t * t,
            Ease.OutBack => 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2),
            Ease.InOutBack => t < 0.5f
                ? MathF.Pow(2 * t, 2) * ((c2 + 1) * 2 * t - c2) / 2
                : (MathF.Pow(2 * t - 2, 2) * ((c2 + 1) * (t * 2 - 2) + c2) + 2) / 2,
            Ease.OutBounce => Bounce(t),
            Ease.OutElastic => t is 0 or 1 ? t : MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * (2 * MathF.PI / 3)) + 1,
            Ease.OutExpo => t >= 1 ? 1 : 1 - MathF.Pow(2, -10 * t),
            _ => t,
        };
    }

    /// <summary>
    /// Four parabolas of the same steepness joined at 1/2.75, 2/2.75 and 2.5/2.75, each touching 1
    /// where it meets the next. For t = 0.5 the second applies: t becomes about -0.045, and 7.5625
    /// * t * t + 0.75 gives about 0.766.
    /// </summary>
    private static float Bounce(float t)
    {
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1 / d1) return n1 * t * t;
        if (t < 2 / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5 / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }
}

/// <summary>
/// A value animation. Start values are captured when the tween actually starts (after its delay), so a tween
/// "moves by" from wherever the node stands at that moment. Tweens run on scaled time unless
/// <see cref="SetUnscaled"/> is used; a tween bound to a node dies with the node.
/// </summary>
public abstract class Tween
{
    /// <summary>
    /// Time within the current play only: Advance sets it back to 0 at each loop restart, so it
    /// isn't a total over all loops.
    /// </summary>
    private float _elapsed;
    /// <summary>
    /// Guards Begin so that it runs once, whether Advance or Complete gets there first. Loops reuse
    /// the captured start, so a relative tween repeats the same span instead of moving further with
    /// each play.
    /// </summary>
    private bool _started;
    /// <summary>
    /// Finished plays; with Yoyo an odd count means the current play runs backwards.
    /// </summary>
    private int _loopsDone;

    protected Tween(float duration) => Duration = MathF.Max(0, duration);

    public float Duration { get; }
    /// <summary>
    /// The delay still to run, not the one set: Advance counts it down to 0. Sequence reads it when
    /// the tween is added, so set it before that.
    /// </summary>
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public bool Unscaled { get; private set; }
    public int Loops { get; private set; } = 1;
    public bool Yoyo { get; private set; }
    /// <summary>The node the tween animates; when it is destroyed the tween is killed.</summary>
    public Node? Target { get; protected set; }
    public object? Id { get; private set; }

    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }
    public bool IsPaused { get; private set; }
    public bool IsActive => !IsComplete && !IsKilled;
    /// <summary>Seconds spent playing, delay excluded.</summary>
    public float Elapsed => _elapsed;
    /// <summary>
    /// Set when a Sequence adopts the tween. From then on the runner neither advances nor keeps it,
    /// and a second adoption or a later Add to the runner throws.
    /// </summary>
    internal bool Nested;

    private Action? _onComplete, _onStart, _onKill;
    private Action<float>? _onUpdate;

    public Tween SetDelay(float seconds) { Delay = MathF.Max(0, seconds); return this; }
    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetUnscaled(bool unscaled = true) { Unscaled = unscaled; return this; }
    /// <summary>Number of plays (-1 = forever); with <paramref name="yoyo"/> every other play runs backwards.</summary>
    public Tween SetLoops(int loops, bool yoyo = false) { Loops = loops == 0 ? 1 : loops; Yoyo = yoyo; return this; }
    /// <summary>
    /// Matched with Equals by TweenRunner.KillById, so equal strings match even when they are
    /// different instances.
    /// </summary>
    public Tween SetId(object? id) { Id = id; return this; }
    public Tween SetTarget(Node? node) { Target = node; return this; }
    public Tween OnComplete(Action action) { _onComplete += action; return this; }
    public Tween OnStart(Action action) { _onStart += action; return this; }
    /// <summary>
    /// Fires on completion as well as on a kill, so cleanup that must happen either way belongs
    /// here. Repeated calls add callbacks rather than replace them.
    /// </summary>
    public Tween OnKill(Action action) { _onKill += action; return this; }
    /// <summary>Called after every step with the eased progress 0..1.</summary>
    public Tween OnUpdate(Action<float> action) { _onUpdate += action; return this; }
    public Tween Pause() { IsPaused = true; return this; }
    public Tween Play() { IsPaused = false; return this; }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end (and fires completion).</summary>
    public virtual void Kill(bool complete = false)
    {
        // A finished or killed tween ignores further kills, so the callbacks don't fire a second
        // time.
        if (!IsActive) return;
        if (complete) { Complete(); return; }
        IsKilled = true;
        _onKill?.Invoke();
    }

    /// <summary>Jumps to the end value and fires completion.</summary>
    public virtual void Complete()
    {
        if (!IsActive) return;
        // A tween completed before its first step still needs its start values, since Apply blends
        // from them. This path skips the rest of the delay and fires neither OnStart nor OnUpdate.
        if (!_started) { _started = true; Begin(); }
        _elapsed = Duration;
        // An even number of yoyo plays ends back at the start, so Loops = 2 applies 0 and Loops =
        // 3 applies 1. An endless tween has no last play and goes to 1.
        Apply(Yoyo && Loops > 0 && Loops % 2 == 0 ? 0 : 1);
        Finish();
    }

    private void Finish()
    {
        // Set before the callbacks, so one that calls Kill or Complete on this tween finds it
        // inactive and doesn't re-enter.
        IsComplete = true;
        // The kill callbacks run even when a completion callback throws; the exception still
        // reaches the caller.
        try { _onComplete?.Invoke(); }
        finally { _onKill?.Invoke(); }
    }

    /// <summary>Captures start values.</summary>
    protected virtual void Begin() { }
    /// <summary>Applies eased progress (0..1).</summary>
    protected abstract void Apply(float t);
    /// <summary>
    /// Called between two plays, after the end value was applied and before leftover time goes into
    /// the next play.
    /// </summary>
    protected virtual void OnLoopRestart() { }

    /// <summary>Advances by <paramref name="dt"/>; returns true once finished or killed.</summary>
    internal bool Advance(float dt)
    {
        if (!IsActive) return true;
        // Checked before the pause, so a paused tween is also released once its node is destroyed.
        // Apply is never reached here for a destroyed target.
        if (Target is { IsDestroyed: true }) { Kill(); return true; }
        // Comes before the delay, so pausing freezes the delay too.
        if (IsPaused) return false;
        if (Delay > 0)
        {
            // Time beyond the delay goes into the animation: with 0.1 s of delay left and a step
            // of 0.25 s, 0.15 s is played in this same call.
            var used = MathF.Min(Delay, dt);
            Delay -= used;
            dt -= used;
            if (Delay > 0) return false;
        }
        if (!_started)
        {
            _started = true;
            Begin();
            _onStart?.Invoke();
        }
        // One step may span several plays. With Duration 1, Loops 2, Yoyo and a step of 1.25, the
        // first pass applies 1 and carries 0.25 over; the second runs backwards, where OutQuad
        // gives 0.4375 and Apply gets 0.5625.
        while (true)
        {
            _elapsed += dt;
            if (_elapsed < Duration)
            {
                var p = Duration <= 0 ? 1 : _elapsed / Duration;
                var backward = Yoyo && (_loopsDone % 2 == 1);
                var eased = Easing.Apply(Ease, p);
                Apply(backward ? 1 - eased : eased);
                // Listeners get the progress before it is reversed, so it also runs from 0 to 1 on
                // a backward play.
                _onUpdate?.Invoke(eased);
                return false;
            }
            var back = Yoyo && (_loopsDone % 2 == 1);
            // Applies the exact end of the play, since the last step rarely lands on Duration. A
            // zero-duration tween comes straight here.
            Apply(back ? 0 : 1);
            _onUpdate?.Invoke(1);
            _loopsDone++;
            if (Loops > 0 && _loopsDone >= Loops)
            {
                Finish();
                return true;
            }
            dt = _elapsed - Duration;
            _elapsed = 0;
            OnLoopRestart();
            // With no duration the leftover time would never shrink and an endless tween would
            // spin here forever, so it finishes after one play whatever Loops says.
            if (Duration <= 0) { Finish(); return true; }
            // The play ended exactly on its boundary: the end value stays for this frame, and the
            // next play begins with the next step.
            if (dt <= 0) return false;
        }
    }
}

/// <summary>Animates a float through a getter and setter.</summary>
public sealed class FloatTween : Tween
{
    private readonly Func<float> _get;
    private readonly Action<float> _set;
    private readonly float _to;
    private readonly bool _relative;
    private float _from, _end;

    public FloatTween(Func<float> get, Action<float> set, float to, float duration, bool relative = false) : base(duration)
    {
        _get = get; _set = set; _to = to; _relative = relative;
    }

    /// <summary>
    /// A relative tween turns its distance into a fixed end here, so later changes to the value by
    /// others don't shift the target.
    /// </summary>
    protected override void Begin() { _from = _get(); _end = _relative ? _from + _to : _to; }
    /// <summary>
    /// The blend isn't clamped, which lets Back and Elastic easing carry the value past its end and
    /// return.
    /// </summary>
    protected override void Apply(float t) => _set(_from + (_end - _from) * t);
}

public sealed class Vector2Tween : Tween
{
    private readonly Func<Vector2> _get;
    private readonly Action<Vector2> _set;
    private readonly Vector2 _to;
    private readonly bool _relative;
    private Vector2 _from, _end;

    public Vector2Tween(Func<Vector2> get, Action<Vector2> set, Vector2 to, float duration, bool relative = false) : base(duration)
    {
        _get = get; _set = set; _to = to; _relative = relative;
    }

    protected override void Begin() { _from = _get(); _end = _relative ? _from + _to : _to; }
    /// <summary>
    /// Vector2.Lerp doesn't clamp its amount, so overshooting easings work here as well.
    /// </summary>
    protected override void Apply(float t) => _set(Vector2.Lerp(_from, _end, t));
}

/// <summary>
/// Has no relative mode; the end colour is the one passed in.
/// </summary>
public sealed class ColorTween : Tween
{
    private readonly Func<Color> _get;
    private readonly Action<Color> _set;
    private readonly Color _to;
    private Color _from;

    public ColorTween(Func<Color> get, Action<Color> set, Color to, float duration) : base(duration)
    {
        _get = get; _set = set; _to = to;
    }

    protected override void Begin() => _from = _get();
    protected override void Apply(float t) => _set(Color.Lerp(_from, _to, t));
}

/// <summary>
/// Shakes a vector value around where it stood: <c>vibrato</c> shakes per second, each turning from the last by
/// 180° ± up to <c>randomness</c> degrees, of size <c>strength</c> (shrinking to nothing with fade-out); the value
/// returns to its start at the end.
/// </summary>
public sealed class ShakeTween : Tween
{
    private readonly Func<Vector2> _get;
    private readonly Action<Vector2> _set;
    private readonly Vector2 _strength;
    /// <summary>
    /// Shakes per second, at least 1.
    /// </summary>
    private readonly int _vibrato;
    private readonly float _randomness;
    private readonly bool _snapping, _fadeOut;
    private readonly Random _random;
    private Vector2 _origin;
    /// <summary>
    /// Offsets from the origin, one per shake plus a closing zero; filled by Begin.
    /// </summary>
    private Vector2[] _points = Array.Empty<Vector2>();

    public ShakeTween(Func<Vector2> get, Action<Vector2> set, float duration, Vector2 strength, int vibrato, float randomness,
        bool snapping, bool fadeOut, Random random) : base(duration)
    {
        _get = get; _set = set; _strength = strength; _vibrato = Math.Max(1, vibrato);
        _randomness = Math.Clamp(randomness, 0, 180); _snapping = snapping; _fadeOut = fadeOut; _random = random;
        SetEase(Ease.Linear);
    }

    public Vector2 Origin => _origin;

    protected override void Begin()
    {
        _origin = _get();
        // At least two shakes, however short the tween. Vibrato 10 over 0.5 s gives n = 5, and
        // with fade-out the offsets have sizes 1, 0.8, 0.6, 0.4 and 0.2 of the strength.
        var n = Math.Max(2, (int)(_vibrato * Duration));
        _points = new Vector2[n + 1];
        var angle = (float)(_random.NextDouble() * 360);
        for (var i = 0; i < n; i++)
        {
            var k = _fadeOut ? 1f - (float)i / n : 1f;
            var rad = angle * MathF.PI / 180f;
            _points[i] = new Vector2(MathF.Cos(rad) * _strength.X * k, MathF.Sin(rad) * _strength.Y * k);
            // Turns by half a circle plus or minus the randomness, so the value swings across the
            // origin: with 90 the turn is between 90 and 270 degrees, with 0 it goes back and
            // forth on one line.
            angle += 180 + (float)(_random.NextDouble() * 2 - 1) * _randomness;
        }
        _points[n] = Vector2.Zero;
    }

    protected override void Apply(float t)
    {
        // Restores the exact origin. The blend below would give the last shake point at t = 1, not
        // the rest position.
        if (t >= 1) { _set(_origin); return; }
        // Finds the shake in progress: with n = 5 and t = 0.5, seg is 2.5, halfway from point 1 to
        // point 2. The first shake sets out from the origin itself.
        var seg = t * (_points.Length - 1);
        var i = (int)seg;
        var prev = i == 0 ? Vector2.Zero : _points[i - 1];
        var off = Vector2.Lerp(prev, _points[i], seg - i);
        if (_snapping) off = new Vector2(MathF.Round(off.X), MathF.Round(off.Y));
        _set(_origin + off);
    }
}

/// <summary>Runs tweens and callbacks on a timeline: <see cref="Append"/> after the end, <see cref="Join"/> with the last one.</summary>
public sealed class Sequence : Tween
{
    private readonly List<(float at, Tween? tween, Action? call)> _items = new();
    /// <summary>
    /// _end is where the next Append goes, _lastStart is where Join goes, and _time is the
    /// playhead.
    /// </summary>
    private float _end, _lastStart, _time;
    /// <summary>
    /// Indexes of callbacks already run, so each runs once; items must therefore keep their
    /// positions in the list.
    /// </summary>
    private readonly HashSet<int> _called = new();
    /// <summary>
    /// Full length, never less than _end. InsertCallback may raise it alone, so a late callback
    /// lengthens the sequence without moving the next Append.
    /// </summary>
    private float _duration;

    public Sequence() : base(0) { SetEase(Ease.Linear); }

    public float TotalDuration => _duration;

    /// <summary>
    /// _lastStart is taken before Add moves _end. Appending 1 s, joining 2 s and appending 0.5 s
    /// puts the tweens at 0, 0 and 2, for a length of 2.5 s.
    /// </summary>
    public Sequence Append(Tween t) { Adopt(t); _lastStart = _end; Add(_end, t); return this; }
    public Sequence Join(Tween t) { Adopt(t); Add(_lastStart, t); return this; }
    public Sequence Insert(float at, Tween t) { Adopt(t); Add(at, t); return this; }
    public Sequence AppendInterval(float seconds) { _end += MathF.Max(0, seconds); _duration = MathF.Max(_duration, _end); return this; }
    public Sequence AppendCallback(Action a) { _items.Add((_end, null, a)); return this; }
    public Sequence InsertCallback(float at, Action a) { _items.Add((at, null, a)); _duration = MathF.Max(_duration, at); return this; }

    private static void Adopt(Tween t)
    {
        if (t.Nested) throw new InvalidOperationException("The tween already belongs to a sequence.");
        t.Nested = true;
    }

    private void Add(float at, Tween t)
    {
        // An endless child counts as one play here, and is jumped to its end when the sequence
        // completes. A delay of 0.5 with three plays of 1 s takes 3.5 s.
        var total = t.Delay + t.Duration * Math.Max(1, t.Loops);
        _items.Add((at, t, null));
        _end = MathF.Max(_end, at + total);
        _duration = MathF.Max(_duration, at + total);
    }

    /// <summary>
    /// Empty because Step moves the children; the base Complete still calls it.
    /// </summary>
    protected override void Apply(float t) { }

    internal bool Step(float dt)
    {
        var from = _time;
        _time += dt;
        // Visits items in the order they were added, not by time. Indexing rather than enumerating
        // lets a callback add items during the step.
        for (var i = 0; i < _items.Count; i++)
        {
            var (at, tw, call) = _items[i];
            if (_time < at) continue;
            if (call != null)
            {
                if (_called.Add(i)) call();
                continue;
            }
            if (tw is { IsActive: true })
            {
                // Gives a child only the time since its own start: for a child at 1.0 and a
                // playhead going from 0.9 to 1.1 that is 0.1, and on later steps the full dt.
                var local = _time - MathF.Max(from, at);
                if (tw is Sequence s) s.Step(local);
                else tw.Advance(local);
            }
        }
        return _time >= _duration;
    }

    public override void Kill(bool complete = false)
    {
        if (!IsActive) return;
        // On completion the base Kill calls Complete, which goes through the children again; they
        // are inactive and the callbacks marked by then, so nothing runs twice.
        if (complete) CompleteChildren(); else KillChildren();
        base.Kill(complete);
    }

    public override void Complete()
    {
        if (!IsActive) return;
        CompleteChildren();
        base.Complete();
    }

    /// <summary>Kills the children with the sequence.</summary>
    internal void KillChildren()
    {
        foreach (var (_, tw, _) in _items) tw?.Kill();
    }

    internal void CompleteChildren()
    {
        // List order matters: each unstarted child captures its start as it completes, so a
        // relative move begins where the one added before it ended. Callbacks not yet run follow
        // after all the tweens.
        foreach (var (_, tw, _) in _items) tw?.Complete();
        for (var i = 0; i < _items.Count; i++) if (_items[i].call != null && _called.Add(i)) _items[i].call!();
    }
}

/// <summary>Owns and advances the running tweens of a host.</summary>
public sealed class TweenRunner
{
    private readonly Host _host;
    private readonly List<Tween> _active = new();
    /// <summary>
    /// Tweens added during Update, usually by callbacks; they join _active at its end and get their
    /// first step in the next Update.
    /// </summary>
    private readonly List<Tween> _pending = new();
    private bool _updating;

    internal TweenRunner(Host host) => _host = host;

    public int Count => _active.Count + _pending.Count;

    public T Add<T>(T tween) where T : Tween
    {
        if (tween.Nested) throw new InvalidOperationException("A tween inside a sequence is run by the sequence.");
        (_updating ? _pending : _active).Add(tween);
        return tween;
    }

    /// <summary>
    /// Already running when returned: fill it before the next Update, because an empty sequence has
    /// length 0 and completes on its first step.
    /// </summary>
    public Sequence Sequence() => Add(new Sequence());

    public Tween To(Func<float> get, Action<float> set, float to, float duration) => Add(new FloatTween(get, set, to, duration));

    /// <summary>Kills every tween bound to the node (optionally jumping them to their end).</summary>
    public int Kill(Node node, bool complete = false)
    {
        var n = 0;
        // Works on a copy, since kill and completion callbacks may add tweens. Killed ones stay
        // listed until Update removes them, hence the IsActive test.
        foreach (var t in _active.Concat(_pending).ToList())
            if (t.Target == node && t.IsActive && !t.Nested) { KillOne(t, complete); n++; }
        return n;
    }

    public int KillById(object id, bool complete = false)
    {
        var n = 0;
        foreach (var t in _active.Concat(_pending).ToList())
            if (Equals(t.Id, id) && t.IsActive) { KillOne(t, complete); n++; }
        return n;
    }

    private static void KillOne(Tween t, bool complete) => t.Kill(complete);

    public bool IsTweening(Node node) => _active.Concat(_pending).Any(t => t.Target == node && t.IsActive);

    internal void Update(float scaledDt, float unscaledDt)
    {
        _updating = true;
        try
        {
            for (var i = 0; i < _active.Count; i++)
            {
                var t = _active[i];
                if (t.Nested) continue; // adopted by a sequence after it was started here
                var dt = t.Unscaled ? unscaledDt : scaledDt;
                try
                {
                    if (t is Sequence s)
                    {
                        if (!s.IsActive) continue;
                        // Step doesn't look at the sequence's own target or pause state, so both
                        // are checked here.
                        if (s.Target is { IsDestroyed: true }) { s.Kill(); continue; }
                        if (s.IsPaused) continue;
                        // Complete also brings children that are still active, such as endless
                        // ones, to their end values.
                        if (s.Step(dt)) s.Complete();
                    }
                    else t.Advance(dt);
                }
                catch (Exception e)
                {
                    // A tween that throws is dropped rather than failing again every frame, and
                    // the others still get their step.
                    t.Kill();
                    _host.ReportError(e);
                }
            }
        }
        finally
        {
            _updating = false;
        }
        // Removal waits until the loop is over, so indexes don't shift while it runs.
        _active.RemoveAll(t => !t.IsActive || t.Nested);
        if (_pending.Count > 0)
        {
            _active.AddRange(_pending);
            _pending.Clear();
        }
    }
}

/// <summary>Shorthands to animate nodes and graphics on the node's host.</summary>
public static class TweenExtensions
{
    private static TweenRunner Runner(Node n) =>
        n.Host?.Tweens ?? throw new InvalidOperationException($"'{n.Name}' is not attached to a host; attach it before animating.");

    /// <summary>
    /// The tween joins the runner at once. Handing it to a Sequence before the next Update is fine,
    /// because the runner skips and drops nested tweens.
    /// </summary>
    private static Tween Bind(Node n, Tween t) => Runner(n).Add(t.SetTarget(n));

    /// <summary>Not added to the host: for use inside a <see cref="Sequence"/>.</summary>
    public static Tween Detached(this Tween t) => t;

    public static Tween TweenMove(this Node n, Vector2 to, float duration) => Bind(n, new Vector2Tween(() => n.Position, v => n.Position = v, to, duration));
    public static Tween TweenMoveBy(this Node n, Vector2 by, float duration) => Bind(n, new Vector2Tween(() => n.Position, v => n.Position = v, by, duration, relative: true));
    public static Tween TweenMoveX(this Node n, float to, float duration) => Bind(n, new FloatTween(() => n.X, v => n.X = v, to, duration));
    public static Tween TweenMoveY(this Node n, float to, float duration) => Bind(n, new FloatTween(() => n.Y, v => n.Y = v, to, duration));
    /// <summary>Moves the pivot to a canvas position.</summary>
    public static Tween TweenWorldMove(this Node n, Vector2 to, float duration) => Bind(n, new Vector2Tween(() => n.WorldPosition, v => n.WorldPosition = v, to, duration));
    public static Tween TweenRotate(this Node n, float degrees, float duration) => Bind(n, new FloatTween(() => n.Rotation, v => n.Rotation = v, degrees, duration));
    public static Tween TweenScale(this Node n, Vector2 to, float duration) => Bind(n, new Vector2Tween(() => n.Scale, v => n.Scale = v, to, duration));
    public static Tween TweenScale(this Node n, float to, float duration) => n.TweenScale(new Vector2(to, to), duration);
    /// <summary>
    /// Reads the current Y on every step, so a change made to it meanwhile is kept.
    /// </summary>
    public static Tween TweenScaleX(this Node n, float to, float duration) => Bind(n, new FloatTween(() => n.Scale.X, v => n.Scale = new Vector2(v, n.Scale.Y), to, duration));
    public static Tween TweenFade(this Node n, float opacity, float duration) => Bind(n, new FloatTween(() => n.Opacity, v => n.Opacity = v, opacity, duration));
    public static Tween TweenSize(this Node n, Vector2 to, float duration) => Bind(n, new Vector2Tween(() => n.Size, v => n.Size = v, to, duration));
    public static Tween TweenHeight(this Node n, float to, float duration) => Bind(n, new FloatTween(() => n.Height, v => n.Height = v, to, duration));
    public static Tween TweenWidth(this Node n, float to, float duration) => Bind(n, new FloatTween(() => n.Width, v => n.Width = v, to, duration));
    /// <summary>
    /// Bound to the graphic's node, so KillTweens on that node stops colour tweens too.
    /// </summary>
    public static Tween TweenColor(this Graphic g, Color to, float duration) => Bind(g.Node, new ColorTween(() => g.Color, c => g.Color = c, to, duration));

    /// <summary>Shakes the node's position (see <see cref="ShakeTween"/>).</summary>
    public static Tween TweenShake(this Node n, float duration, float strength = 1, int vibrato = 10, float randomness = 90, bool snapping = false, bool fadeOut = true) =>
        Bind(n, new ShakeTween(() => n.Position, v => n.Position = v, duration, new Vector2(strength, strength), vibrato, randomness, snapping, fadeOut, n.Host?.Random ?? new Random()));

    /// <summary>
    /// Carries the angle in X and gives Y no strength, so only the horizontal part of each shake
    /// turns the node.
    /// </summary>
    public static Tween TweenShakeRotation(this Node n, float duration, float strength = 90, int vibrato = 10, float randomness = 90, bool fadeOut = true) =>
        Bind(n, new ShakeTween(() => new Vector2(n.Rotation, 0), v => n.Rotation = v.X, duration, new Vector2(strength, 0), vibrato, randomness, false, fadeOut, n.Host?.Random ?? new Random()));

    /// <summary>
    /// The default strength of 0.2 keeps a scale of 1 between 0.8 and 1.2 on each axis.
    /// </summary>
    public static Tween TweenShakeScale(this Node n, float duration, float strength = 0.2f, int vibrato = 10, float randomness = 90, bool fadeOut = true) =>
        Bind(n, new ShakeTween(() => n.Scale, v => n.Scale = v, duration, new Vector2(strength, strength), vibrato, randomness, false, fadeOut, n.Host?.Random ?? new Random()));

    /// <summary>Kills every tween bound to the node.</summary>
    public static int KillTweens(this Node n, bool complete = false) => n.Host?.Tweens.Kill(n, complete) ?? 0;
}
