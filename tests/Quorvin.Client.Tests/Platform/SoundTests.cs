/*
 * Checks which clips the sound manager and the sound component ask the audio backend to play. A
 * recording backend writes one text line per call, and the tests compare that log, so silence
 * shows as an empty log. Three things decide whether a sound is heard: the stored sound setting,
 * whether the code has a clip, and, for the background music, which screen is on top. The backend
 * sits in a client scope that is opened for each test and disposed after it.
 */
namespace Quorvin.Tests.Platform;

public sealed class SoundTests : IDisposable
{
    private readonly ClientScope _scope = ClientScope.Open();
    private readonly RecordingAudio _audio = new();
    /// <summary>
    /// Name of the screen the sound manager believes is on top. The delegate reads this field on
    /// each call, so a test can change screens halfway.
    /// </summary>
    private string? _top;

    public SoundTests()
    {
        _scope.Platform.Audio = _audio;
        SoundManager.TopScreen = () => _top;
    }

    public void Dispose() => _scope.Dispose();

    // Category and special values are the numeric values of the hand-category and special-hand codes.
    [Theory]
    [InlineData(1, "part-mau-thau")]
    [InlineData(2, "part-doi")]
    [InlineData(3, "part-thu")]
    [InlineData(4, "part-sam")]
    [InlineData(5, "part-sanh")]
    [InlineData(6, "part-thung")]
    [InlineData(7, "part-cu-lu")]
    [InlineData(8, "part-tu-quy")]
    [InlineData(9, "part-thung-pha-sanh")]
    public void Each_category_announces_its_own_clip_whatever_the_hand(int category, string clip)
    {
        // The same category is announced for three hands, and the clip must not change with the
        // hand.
        for (var hand = 0; hand < 3; hand++) SoundManager.MbTypeOfPart(category, hand);
        Assert.Equal([$"once {clip}", $"once {clip}", $"once {clip}"], _audio.Log);
    }

    [Theory]
    [InlineData(1, 6)]
    [InlineData(2, 5)]
    [InlineData(3, 4)]
    [InlineData(4, 0)]
    [InlineData(5, 2)]
    [InlineData(6, 2)]
    [InlineData(7, 1)]
    [InlineData(8, 0)]
    public void Special_hands_announce_by_their_clip_index(int type, int index)
    {
        SoundManager.MbSpecial(type);
        // The index points into the manager's clip list, and types may share a clip: 4 and 8 both
        // use index 0, 5 and 6 both use index 2.
        Assert.Equal([$"once {SoundManager.manClips[index]}"], _audio.Log);
    }

    [Theory]
    [InlineData(0)]   // none
    [InlineData(9)]   // four triples
    [InlineData(-3)]
    [InlineData(42)]
    public void Specials_without_a_clip_are_silent(int type)
    {
        SoundManager.MbSpecial(type);
        // Type 9 has no special clip but is a valid category with a clip of its own, so 0 is
        // passed in its place to keep this call silent too.
        SoundManager.MbTypeOfPart(type == 9 ? 0 : type, 0);
        Assert.Empty(_audio.Log);
    }

    [Fact]
    public void With_sound_off_only_stop_does_anything()
    {
        SoundManager.Play(Sounds.BG_MUSIC);
        Assert.True(SoundManager.MusicPlaying);
        // Written straight to storage, because the SoundOption setter would also stop the music
        // and add a line to the log.
        SaveData.SaveInt(KeySave.SOUND, -1);   // the stored setting, as the settings screen leaves it

        SoundManager.MbTypeOfPart(9, 0);
        SoundManager.MbSpecial(8);
        var component = new SoundComponent(_audio);
        component.Play("tick", loop: true);
        component.Play();
        // With sound off the component does not even remember the clip it was given.
        Assert.Null(component.Clip);
        SoundManager.Play(Sounds.BG_MUSIC);
        Assert.Equal(["play bg loop"], _audio.Log);

        // Stopping must work with sound off, or music that was already running could not be ended.
        SoundManager.Stop(Sounds.BG_MUSIC);
        Assert.False(SoundManager.MusicPlaying);
        Assert.Equal("stop bg", _audio.Log[^1]);
    }

    [Fact]
    public void Music_does_not_start_while_the_table_is_on_top()
    {
        _top = SoundManager.TableScreen;
        SoundManager.Play(Sounds.BG_MUSIC);
        Assert.False(SoundManager.MusicPlaying);
        Assert.Empty(_audio.Log);

        _top = "UILobby";
        // A name other than the background music is ignored here, so the two calls leave one line
        // in the log.
        SoundManager.Play("any-name");
        SoundManager.Play(Sounds.BG_MUSIC);
        Assert.Equal(["play bg loop"], _audio.Log);
    }

    [Fact]
    public void A_component_remembers_its_clip_and_loops_on_request()
    {
        var c = new SoundComponent(_audio);
        c.Play("clock-tick", loop: true);
        Assert.Equal("clock-tick", c.Clip);
        c.Stop();
        // Play without arguments takes both the clip and the loop flag from the earlier call, even
        // after a stop.
        c.Play();
        Assert.Equal(["play clock-tick loop", "stop clock-tick", "play clock-tick loop"], _audio.Log);
    }

    [Fact]
    public void The_silent_backend_accepts_everything()
    {
        ClientScope.Current.Platform.Audio = new SilentAudio();
        SoundManager.Reset();
        SoundManager.Play(Sounds.BG_MUSIC);
        SoundManager.MbTypeOfPart(4, 2);
        new SoundComponent().Play("x", false);
        // Asking for the music does not make it count as playing on the silent backend.
        Assert.False(SoundManager.MusicPlaying);
    }
}

/// <summary>
/// Uses the named constants of the rules code where SoundTests uses bare numbers, so a constant
/// that changed its number would be caught here.
/// </summary>
public sealed class SoundCodeTests : IDisposable
{
    private readonly ClientScope _scope = ClientScope.Open();
    private readonly RecordingAudio _audio = new();

    public SoundCodeTests()
    {
        _scope.Platform.Audio = _audio;
    }

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void The_rules_codes_reach_the_same_clips()
    {
        SoundManager.MbTypeOfPart(Quorvin.Mb.MbPartType.SAM, 2);
        SoundManager.MbSpecial(Quorvin.Mb.MbSpecialType.RONG_CUON);
        SoundManager.MbSpecial(Quorvin.Mb.MbSpecialType.BON_SAM);
        SoundManager.MbSpecial(Quorvin.Mb.MbSpecialType.NONE);
        // Four calls give two lines: BON_SAM and NONE have no clip.
        Assert.Equal(["once part-sam", "once special-nam-doi-1-sam"], _audio.Log);
    }
}
