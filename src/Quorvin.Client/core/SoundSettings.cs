namespace Quorvin;

/// <summary>
/// The player's sound setting, kept in the "SOUND" preference as an integer (1 on, -1 off). Reading a missing value
/// stores 1 and answers on; writing also starts or stops the background music.
/// </summary>
public static class SoundSettings
{
    public static bool SoundOption
    {
        get
        {
            var v = SaveData.GetInt(KeySave.SOUND);
            if (v is null)
            {
                SaveData.SaveInt(KeySave.SOUND, 1);
                return true;
            }
            return v.Value >= 0;
        }
        set
        {
            SaveData.SaveInt(KeySave.SOUND, value ? 1 : -1);
            if (value) SoundManager.Play(Sounds.BG_MUSIC);
            else SoundManager.Stop(Sounds.BG_MUSIC);
        }
    }
}
