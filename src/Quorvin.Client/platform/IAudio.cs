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
