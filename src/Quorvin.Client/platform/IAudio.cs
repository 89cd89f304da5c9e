namespace Quorvin;

/// <summary>Audio playback of named clips (the file name under the sounds folder, without extension).</summary>
public interface IAudio
{
    /// <summary>False for the silent backend (no device): callers may skip work but never have to.</summary>
    bool IsAvailable { get; }

    bool HasClip(string clip);

    /// <summary>A new independent source (one per sounding object).</summary>
    IAudioSource CreateSource();

    /// <summary>Called once per frame: keeps looping sources going.</summary>
    void Update();
}

public interface IAudioSource
{
    /// <summary>The clip this source plays; null before one is set.</summary>
    string? Clip { get; set; }

    bool Loop { get; set; }

    bool IsPlaying { get; }

    /// <summary>Starts the current clip from its beginning; nothing when no clip is set or it is unknown.</summary>
    void Play();

    void Stop();

    /// <summary>Plays a clip once without changing <see cref="Clip"/> (announcements).</summary>
    void PlayOneShot(string clip);
}

/// <summary>No device: every call is accepted and nothing sounds. Keeps the state so logic reads the same.</summary>
public sealed class SilentAudio : IAudio
{
    public bool IsAvailable => false;
    public bool HasClip(string clip) => false;
    public IAudioSource CreateSource() => new Source();
    public void Update() { }

    private sealed class Source : IAudioSource
    {
        public string? Clip { get; set; }
        public bool Loop { get; set; }
        public bool IsPlaying => false;
        public void Play() { }
        public void Stop() { }
        public void PlayOneShot(string clip) { }
    }
}

/// <summary>Records what would have sounded: for tests of sound rules.</summary>
public sealed class RecordingAudio : IAudio
{
    public List<string> Log { get; } = [];
    public bool IsAvailable => true;
    public bool HasClip(string clip) => true;
    public IAudioSource CreateSource() => new Source(this);
    public void Update() { }

    private sealed class Source(RecordingAudio owner) : IAudioSource
    {
        public string? Clip { get; set; }
        public bool Loop { get; set; }
        public bool IsPlaying { get; private set; }

        public void Play()
        {
            if (Clip is null) return;
            IsPlaying = true;
            owner.Log.Add($"play {Clip}{(Loop ? " loop" : "")}");
        }

        public void Stop()
        {
            IsPlaying = false;
            owner.Log.Add($"stop {Clip}");
        }

        public void PlayOneShot(string clip) => owner.Log.Add($"once {clip}");
    }
}
