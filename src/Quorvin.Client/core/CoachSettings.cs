namespace Quorvin;

/// <summary>
/// The player's coach setting (strength meter and hint on the board), kept in the "COACH" preference as an integer
/// (1 on, -1 off); on when never set.
/// </summary>
public static class CoachSettings
{
    public const string Key = "COACH";

    public static bool CoachOption
    {
        get => (SaveData.GetInt(Key) ?? 1) >= 0;
        set => SaveData.SaveInt(Key, value ? 1 : -1);
    }
}
