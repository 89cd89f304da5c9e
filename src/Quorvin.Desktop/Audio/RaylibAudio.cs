/*
 * Plays named sound files through raylib, loading each clip on first use and keeping it until
 * Dispose. Open picks the backend, CreateSource hands out sources, and each source asks its owner
 * for the shared clip and plays its own alias of it. Update has to be called regularly, because it
 * restarts looping sounds and frees finished one-shots. On shutdown the aliases go first, then the
 * clips they share data with, then the device.
 */
using Raylib_cs;

namespace Quorvin.Desktop.Audio;

/// <summary>
/// Named clips from the sounds folder played through raylib. Built only when the audio device is ready; otherwise
/// the program uses the silent backend. Each source plays an alias of the shared clip data, so several sources can
/// sound the same clip at once.
/// </summary>
public sealed class RaylibAudio : IAudio, IDisposable
{
    /// <summary>
    /// Tried in this order, so an .ogg wins over a .wav of the same name.
    /// </summary>
    private static readonly string[] Extensions = [".ogg", ".wav"];
    private readonly IAssetFolder _assets;
    /// <summary>
    /// A null value records a clip that could not be found or loaded, so the disk is not searched
    /// again. Names are case-sensitive.
    /// </summary>
    private readonly Dictionary<string, Sound?> _clips = new(StringComparer.Ordinal);
    private readonly List<Source> _sources = [];

    private RaylibAudio(IAssetFolder assets) => _assets = assets;

    /// <summary>The raylib backend, or the silent one when there is no audio device.</summary>
    public static IAudio Open(IAssetFolder assets)
    {
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudio(assets);
            Logged.Warning("No audio device: the game runs silent.");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Logged.Warning($"Audio unavailable ({e.Message}): the game runs silent.");
        }
        return new SilentAudio();
    }

    public bool IsAvailable => true;

    /// <summary>
    /// Loads and caches the clip as a side effect, so a later Play finds it ready.
    /// </summary>
    public bool HasClip(string clip) => Clip(clip) is not null;

    public IAudioSource CreateSource()
    {
        var s = new Source(this);
        _sources.Add(s);
        return s;
    }

    public void Update()
    {
        foreach (var s in _sources) s.Tick();
    }

    private Sound? Clip(string name)
    {
        if (_clips.TryGetValue(name, out var s)) return s;
        s = null;
        foreach (var ext in Extensions)
        {
            var path = _assets.FullPath("sounds/" + name + ext);
            // A missing file moves on to the next extension, as does one raylib cannot load.
            if (path is null || !File.Exists(path)) continue;
            var loaded = Raylib.LoadSound(path);
            if (Raylib.IsSoundValid(loaded)) { s = loaded; break; }
        }
        _clips[name] = s;
        return s;
    }

    public void Dispose()
    {
        // Aliases use the sample data of their base sound, so they must be gone before the clips
        // are unloaded.
        foreach (var src in _sources) src.Release();
        foreach (var c in _clips.Values)
            if (c is { } snd) Raylib.UnloadSound(snd);
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }

    private sealed class Source(RaylibAudio owner) : IAudioSource
    {
        private Sound? _alias;
        private string? _aliasClip;
        /// <summary>
        /// Tells a loop that ran out, which Tick restarts, from a sound that was stopped on
        /// purpose.
        /// </summary>
        private bool _wantPlaying;
        private readonly List<Sound> _oneShots = [];

        /// <summary>
        /// Setting this does not touch what is sounding; the new name takes effect at the next
        /// Play.
        /// </summary>
        public string? Clip { get; set; }
        public bool Loop { get; set; }
        public bool IsPlaying => _alias is { } a && Raylib.IsSoundPlaying(a);

        public void Play()
        {
            if (Clip is null || Bind(Clip) is not { } a) return;
            // Stopping first makes a repeated Play start again from the beginning.
            Raylib.StopSound(a);
            Raylib.PlaySound(a);
            _wantPlaying = true;
        }

        public void Stop()
        {
            // Cleared so that the next Tick does not restart a looping sound.
            _wantPlaying = false;
            if (_alias is { } a) Raylib.StopSound(a);
        }

        public void PlayOneShot(string clip)
        {
            if (owner.Clip(clip) is not { } baseSound) return;
            // A new alias for each call lets one-shots overlap each other and the main sound; Tick
            // unloads it once it has ended.
            var alias = Raylib.LoadSoundAlias(baseSound);
            Raylib.PlaySound(alias);
            _oneShots.Add(alias);
        }

        public void Tick()
        {
            if (_wantPlaying && Loop && _alias is { } a && !Raylib.IsSoundPlaying(a)) Raylib.PlaySound(a);
            else if (_wantPlaying && !Loop && _alias is { } b && !Raylib.IsSoundPlaying(b)) _wantPlaying = false;
            // Runs backwards so that RemoveAt does not shift entries still to be visited.
            for (var i = _oneShots.Count - 1; i >= 0; i--)
            {
                if (Raylib.IsSoundPlaying(_oneShots[i])) continue;
                Raylib.UnloadSoundAlias(_oneShots[i]);
                _oneShots.RemoveAt(i);
            }
        }

        private Sound? Bind(string clip)
        {
            // Replaying the same clip reuses its alias; another name releases the old one before
            // loading.
            if (_aliasClip == clip && _alias is not null) return _alias;
            Release();
            if (owner.Clip(clip) is not { } baseSound) return null;
            _alias = Raylib.LoadSoundAlias(baseSound);
            _aliasClip = clip;
            return _alias;
        }

        public void Release()
        {
            if (_alias is { } a) { Raylib.StopSound(a); Raylib.UnloadSoundAlias(a); }
            _alias = null;
            _aliasClip = null;
            foreach (var o in _oneShots) Raylib.UnloadSoundAlias(o);
            _oneShots.Clear();
        }
    }
}
