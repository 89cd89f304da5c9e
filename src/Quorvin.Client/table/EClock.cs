using System.Globalization;
using System.Numerics;
using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>
/// A count-down clock: ticks with its normal clip, turns urgent (urgent clip and a shake) from 10 seconds left,
/// calls its action once at zero.
/// </summary>
public sealed class EClock : MBehaviour
{
    public const string TickClip = "tick";
    public const string UrgentClip = "tick-urgent";
    public const double UrgentSeconds = 10;

    public Text Label { get; set; } = null!;
    public string NormalClip { get; set; } = TickClip;
    public string Urgent { get; set; } = UrgentClip;

    public DateTime StartAt { get; private set; }
    public DateTime EndAt { get; private set; }
    public int Duration { get; private set; }
    public bool Running { get; private set; }
    public Tween? Shake { get; private set; }

    /// <summary>The clip the clock's source plays (null when silent or stopped).</summary>
    public string? PlayingClip { get; private set; }

    private Action? _onDone;
    private IAudioSource? _source;

    /// <summary>
    /// When set, the clock counts only the frames on which this answers true (the time while it answers false,
    /// or while the clock is not drawn at all, is added back); null counts on the device clock.
    /// </summary>
    public Func<bool>? Counting { get; set; }

    /// <summary>The clock is held (its <see cref="Counting"/> answered false on the last frame).</summary>
    public bool Held { get; private set; }

    private DateTime _lastTick;

    /// <summary>Whether the clock may sound; follows the player's sound setting.</summary>
    private static bool SoundOn() => SoundManager.SoundOn();

    private IAudioSource Source => _source ??= Platform.Audio.CreateSource();

    public void Init(int seconds, Action? onDone)
    {
        Duration = seconds;
        Label.Value = seconds.ToString(CultureInfo.InvariantCulture);
        StartAt = DeviceNow;
        EndAt = StartAt.AddSeconds(seconds);
        _onDone = onDone;
        _lastTick = StartAt;
        Held = false;
        PlayLoop(NormalClip);
        KillShake();
        Node.SetActive(true);
        Running = true;
    }

    public void Reset()
    {
        Duration = 0;
        Label.Value = "0";
        _onDone = null;
        Running = false;
        StartAt = DeviceNow;
        StopSound();
        Node.SetActive(false);
        KillShake();
    }

    /// <summary>Whole seconds left (the fraction cut off).</summary>
    public double Remaining => (EndAt - DeviceNow).TotalSeconds;

    public override void Update(float dt)
    {
        base.Update(dt);
        if (!Running) return;
        if (Counting is { } counting)
        {
            // Only the frame just drawn counts: a gap since the last frame (the clock was hidden) is held time.
            var now = DeviceNow;
            var frame = Host?.UnscaledDeltaTime ?? dt;
            var gap = (now - _lastTick).TotalSeconds - frame;
            _lastTick = now;
            var held = !counting();
            var add = (held ? frame : 0) + Math.Max(0, gap);
            if (add > 0) EndAt = EndAt.AddSeconds(add);
            if (held && PlayingClip is not null) StopSound();
            else if (!held && Held) PlayLoop(Remaining <= UrgentSeconds ? Urgent : NormalClip);
            Held = held;
            if (held) return;
        }
        var remaining = Remaining;
        if (remaining <= UrgentSeconds && PlayingClip != Urgent)
        {
            PlayLoop(Urgent);
            PlayingClip = Urgent;
            Shake ??= Node.TweenShake(25f, 30f, 10, 90f, false, true);
        }
        if (remaining <= 0)
        {
            Label.Value = "0";
            var done = _onDone;
            _onDone = null;
            Shake = null;
            Running = false;
            StopSound();
            done?.Invoke();
        }
        else
        {
            Label.Value = ((int)remaining).ToString(CultureInfo.InvariantCulture);
        }
    }

    protected override void OnDisable() => KillShake();

    private void KillShake()
    {
        Shake?.Kill(false);
        Shake = null;
    }

    private void PlayLoop(string clip)
    {
        PlayingClip = clip;
        if (!SoundOn()) return;
        var s = Source;
        s.Clip = clip;
        s.Loop = true;
        s.Play();
    }

    private void StopSound()
    {
        PlayingClip = null;
        _source?.Stop();
    }
}

/// <summary>
/// The owner's start-wait panel: its clock and the start button; the clock sits at the owner anchor while the
/// start button shows, else at the other anchor.
/// </summary>
public sealed class EWait : MBehaviour
{
    public EClock Clock { get; set; } = null!;
    public Button StartButton { get; set; } = null!;
    public Vector2 OwnerAnchor { get; set; }
    public Vector2 OtherAnchor { get; set; }
    public Vector2 CurrentAnchor { get; private set; }
    public MbController? Table { get; set; }

    public bool IsRunning => Node.ActiveSelf && Clock.Running;

    public void Init(int seconds, Action? onDone)
    {
        Clock.Init(seconds, onDone);
        Clock.Node.SetActive(true);
        Node.SetActive(true);
        CurrentAnchor = Table is { } t && t.IsOwner() ? OwnerAnchor : OtherAnchor;
        Clock.Node.TweenMove(CurrentAnchor, 0.1f);
    }

    public void Reset()
    {
        Clock.Reset();
        Node.SetActive(false);
    }

    public override void Update(float dt)
    {
        base.Update(dt);
        Clock.Node.Position = CurrentAnchor;
    }

    public override void FixedUpdate(float dt) =>
        CurrentAnchor = StartButton.Node.ActiveSelf ? OwnerAnchor : OtherAnchor;
}
