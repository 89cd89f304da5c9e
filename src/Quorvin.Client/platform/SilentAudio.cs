namespace Quorvin;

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
