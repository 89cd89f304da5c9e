namespace Quorvin;

public static class Sounds
{
    /// <summary>The background music's name.</summary>
    public const string BG_MUSIC = "bg";
}

/// <summary>
/// The background music and the spoken announcements of hand categories and special hands. Every call obeys the
/// sound setting, except <see cref="Stop"/>, which always stops.
/// </summary>
public static class SoundManager
{
    public const string TableScreen = "UIMb";

    /// <summary>
    /// Announcement clips by index (build content: the file names under the sounds folder). Index 3 has no user.
    /// </summary>
    public static readonly IReadOnlyList<string> manClips =
    [
        "special-nam-doi-1-sam",   // 0: also the dragon of one colour
        "special-sanh-rong",       // 1
        "special-dong-mau",        // 2
        "special-bon-sam",         // 3
        "special-luc-phe-bon",     // 4
        "special-ba-thung",        // 5
        "special-ba-sanh",         // 6
        "part-mau-thau",           // 7
        "part-doi",                // 8
        "part-thu",                // 9
        "part-thung-pha-sanh",     // 10
        "part-tu-quy",             // 11
        "part-cu-lu",              // 12
        "part-sam",                // 13
        "part-sanh",               // 14
        "part-thung",              // 15
    ];

    /// <summary>The current client's sources and hooks (<see cref="ClientScope.Sound"/>).</summary>
    private static SoundState State => ClientScope.Current.Sound;

    /// <summary>The music clip played by the music source (build content).</summary>
    public static string MusicClip
    {
        get => State.MusicClip;
        set => State.MusicClip = value;
    }

    /// <summary>Whether sound is on: the player's stored setting.</summary>
    public static bool SoundOn() => SoundSettings.SoundOption;

    /// <summary>The name of the screen on top, or null (the current client's screen manager unless a test says otherwise).</summary>
    public static Func<string?> TopScreen
    {
        get => State.TopScreen;
        set => State.TopScreen = value;
    }

    private static IAudioSource Music => State.Music;

    private static IAudioSource Announcer => State.Announcer;

    /// <summary>True while the music source plays.</summary>
    public static bool MusicPlaying => State.MusicPlaying;

    /// <summary>Starts the music unless sound is off or the table is on top. There is one music source: the name is not used.</summary>
    public static void Play(string name)
    {
        if (!SoundOn()) return;
        if (TopScreen() == TableScreen) return;
        var m = Music;
        m.Clip = MusicClip;
        m.Loop = true;
        if (!m.IsPlaying) m.Play();
    }

    /// <summary>Stops the music whatever the setting.</summary>
    public static void Stop(string name) => Music.Stop();

    /// <summary>Clip index of a hand category's announcement (by the category's numeric value), or -1.</summary>
    public static int PartClipIndex(int category) => category switch
    {
        1 => 7,   // MAU
        2 => 8,   // ZACH
        3 => 9,   // THU
        4 => 13,  // SAM
        5 => 14,  // SANH
        6 => 15,  // THUNG
        7 => 12,  // CULU
        8 => 11,  // TQ
        9 => 10,  // TPS
        _ => -1,
    };

    /// <summary>Clip index of a special hand's announcement (by its numeric value), or -1 (four triples, none).</summary>
    public static int SpecialClipIndex(int type) => type switch
    {
        1 => 6,   // BA_SANH
        2 => 5,   // BA_THUNG
        3 => 4,   // LUC_PHE_BON
        4 => 0,   // NAM_DOI_1SAM
        5 => 2,   // DONG_MAU_2
        6 => 2,   // DONG_MAU_1
        7 => 1,   // SANH_RONG
        8 => 0,   // RONG_CUON
        _ => -1,
    };

    /// <summary>Announces a hand category once when sound is on; the hand number does not matter.</summary>
    public static void MbTypeOfPart(Quorvin.Mb.MbPartType category, int hand) => MbTypeOfPart((int)category, hand);

    /// <summary>Announces a special hand once when sound is on; four triples and none are silent.</summary>
    public static void MbSpecial(Quorvin.Mb.MbSpecialType type) => MbSpecial((int)type);

    /// <summary>Announces a hand category once when sound is on; the hand number does not matter.</summary>
    public static void MbTypeOfPart(int category, int hand) => Announce(PartClipIndex(category));

    /// <summary>Announces a special hand once when sound is on.</summary>
    public static void MbSpecial(int type) => Announce(SpecialClipIndex(type));

    private static void Announce(int index)
    {
        if (index < 0 || index >= manClips.Count) return;
        if (!SoundOn()) return;
        Announcer.PlayOneShot(manClips[index]);
    }

    /// <summary>Forgets the current client's sources and hooks (after the audio backend changed).</summary>
    public static void Reset() => State.Reset();
}

/// <summary>
/// One client's music source, announcer and the hook telling which screen is on top; kept in its
/// <see cref="ClientScope"/>. The sources are made on first use from the scope's audio backend, and again when
/// that backend changed.
/// </summary>
public sealed class SoundState(ClientScope scope)
{
    private IAudioSource? _music;
    private IAudioSource? _announcer;
    private IAudio? _owner;

    public string MusicClip { get; set; } = Sounds.BG_MUSIC;

    public Func<string?> TopScreen { get; set; } = () => scope.Views?.Current?.VName;

    public IAudioSource Music
    {
        get
        {
            EnsureSources();
            return _music!;
        }
    }

    public IAudioSource Announcer
    {
        get
        {
            EnsureSources();
            return _announcer!;
        }
    }

    public bool MusicPlaying => _music?.IsPlaying ?? false;

    public void Reset()
    {
        _music?.Stop();
        _music = null;
        _announcer = null;
        _owner = null;
        MusicClip = Sounds.BG_MUSIC;
        TopScreen = () => scope.Views?.Current?.VName;
    }

    private void EnsureSources()
    {
        var audio = scope.Platform.Audio;
        if (_music is not null && ReferenceEquals(_owner, audio)) return;
        _music?.Stop();
        _owner = audio;
        _music = audio.CreateSource();
        _music.Clip = MusicClip;
        _music.Loop = true;
        _announcer = audio.CreateSource();
    }
}

/// <summary>
/// A sound source of its own for any object (clock, dealer, seats). Obeys the sound setting; <see cref="Stop"/>
/// always stops.
/// </summary>
public sealed class SoundComponent
{
    private readonly IAudioSource audioSource;

    public SoundComponent(IAudio? audio = null) => audioSource = (audio ?? Platform.Audio).CreateSource();

    public static bool SoundSetting => SoundManager.SoundOn();

    /// <summary>The clip last played.</summary>
    public string? Clip { get; private set; }

    public bool IsPlaying => audioSource.IsPlaying;

    public void Play(string clip, bool loop)
    {
        if (!SoundSetting) return;
        Clip = clip;
        audioSource.Clip = clip;
        audioSource.Loop = loop;
        audioSource.Play();
    }

    public void Play()
    {
        if (!SoundSetting) return;
        audioSource.Play();
    }

    public void Stop() => audioSource.Stop();
}
