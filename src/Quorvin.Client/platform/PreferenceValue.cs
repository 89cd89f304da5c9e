namespace Quorvin;

internal static class PreferenceValue
{
    public static string AsString(object v) => v switch
    {
        string s => s,
        int i => i.ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };

    public static int? AsInt(object v) => v switch
    {
        int i => i,
        string s when int.TryParse(s, System.Globalization.NumberStyles.Integer,
            System.Globalization.CultureInfo.InvariantCulture, out var n) => n,
        _ => null,
    };
}
