namespace Quorvin;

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
