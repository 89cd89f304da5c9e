/*
 * Checks the saved settings that sit above the platform adapters. SaveData sends the password to
 * the credential store and other keys to the preferences, and SoundSettings keeps the sound switch
 * there as a number. The constructor puts in-memory adapters into a freshly opened scope, and the
 * static calls reach those same objects, so a test can write through one side and look at the
 * other. Dispose closes the scope.
 */
namespace Quorvin.Tests.Platform;

public sealed class SaveDataTests : IDisposable
{
    private readonly ClientScope _scope = ClientScope.Open();
    private readonly MemoryPreferences _prefs = new();
    private readonly MemoryCredentialStore _creds = new();
    private readonly RecordingAudio _audio = new();

    public SaveDataTests()
    {
        _scope.Platform.Preferences = _prefs;
        _scope.Platform.Credentials = _creds;
        _scope.Platform.Audio = _audio;
    }

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void A_key_never_stored_reads_as_empty_text()
    {
        // A missing key reads as empty text rather than null, so HasKey is what tells whether it
        // exists.
        Assert.Equal("", SaveData.GetData(KeySave.ALLWAY_LOGIN));
        Assert.Equal("", SaveData.GetData(KeySave.PASSWORK_SAVE));
        Assert.False(SaveData.HasKey(KeySave.ALLWAY_LOGIN));
    }

    [Fact]
    public void The_password_goes_to_protected_storage_and_other_keys_to_preferences()
    {
        SaveData.Save(KeySave.USERNAME_SAVE, "an");
        SaveData.Save(KeySave.PASSWORK_SAVE, "s3cret");
        SaveData.Save(KeySave.USERNAME_SAVE, "bình");

        Assert.Equal("bình", SaveData.GetData(KeySave.USERNAME_SAVE));
        Assert.Equal("s3cret", SaveData.GetData(KeySave.PASSWORK_SAVE));
        // Looks into both stores directly, because GetData alone would return the password
        // wherever it was kept.
        Assert.False(_prefs.HasKey(KeySave.PASSWORK_SAVE));
        Assert.Equal("s3cret", _creds.Get(KeySave.PASSWORK_SAVE));
        Assert.Null(_creds.Get(KeySave.USERNAME_SAVE));
    }

    [Fact]
    public void Sound_setting_is_created_on_first_read_and_stored_as_one_or_minus_one()
    {
        // The read itself stores the default of 1, which the next line finds in the preferences.
        Assert.True(SoundSettings.SoundOption);
        Assert.Equal(1, _prefs.GetInt(KeySave.SOUND));

        // Setting the option also drives the music: off stops the background track, on starts it
        // in a loop.
        SoundSettings.SoundOption = false;
        Assert.Equal(-1, _prefs.GetInt(KeySave.SOUND));
        Assert.False(SoundSettings.SoundOption);
        Assert.Equal("stop bg", _audio.Log[^1]);

        SoundSettings.SoundOption = true;
        Assert.Equal(1, _prefs.GetInt(KeySave.SOUND));
        Assert.Equal("play bg loop", _audio.Log[^1]);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(5, true)]
    [InlineData(-1, false)]
    [InlineData(-7, false)]
    public void Any_stored_value_of_zero_or_more_means_on(int stored, bool on)
    {
        _prefs.SetInt(KeySave.SOUND, stored);
        Assert.Equal(on, SoundSettings.SoundOption);
        // Reading must not tidy the stored number: 5 stays 5 and -7 stays -7.
        Assert.Equal(stored, _prefs.GetInt(KeySave.SOUND));
    }
}
