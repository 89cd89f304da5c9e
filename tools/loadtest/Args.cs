/*
 * Turns the command line into name and value pairs and remembers which names the program asks for.
 * Each typed getter goes through one of the Text methods, which add the name to _used even when
 * the switch is absent. CheckAllUsed compares the two sets, so it must be called after all
 * switches of the chosen mode have been read.
 */
using System.Globalization;

namespace Quorvin.LoadTest;

/// <summary>"--name value" and "--flag" switches after the mode word; unknown switches are an error.</summary>
public sealed class Args
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _used = new(StringComparer.Ordinal);

    public Args(IEnumerable<string> args)
    {
        // Holds a switch whose value hasn't been seen yet. "--port 80 --quiet" stores port as
        // "80", and quiet as "true" after the loop. A value can't begin with "--", though "-5"
        // works, and a repeated switch keeps its last value.
        string? pending = null;
        foreach (var a in args)
        {
            if (a.StartsWith("--", StringComparison.Ordinal))
            {
                if (pending is not null) _values[pending] = "true";
                pending = a[2..];
            }
            else if (pending is not null)
            {
                _values[pending] = a;
                pending = null;
            }
            else throw new ArgumentException($"unexpected argument '{a}'");
        }
        if (pending is not null) _values[pending] = "true";
    }

    public string Text(string name, string fallback)
    {
        _used.Add(name);
        return _values.TryGetValue(name, out var v) ? v : fallback;
    }

    public string? Text(string name)
    {
        _used.Add(name);
        return _values.GetValueOrDefault(name);
    }

    public int Int(string name, int fallback) =>
        Text(name) is { } v ? int.Parse(v, NumberStyles.Integer, CultureInfo.InvariantCulture) : fallback;

    public double Double(string name, double fallback) =>
        Text(name) is { } v ? double.Parse(v, NumberStyles.Float, CultureInfo.InvariantCulture) : fallback;

    /// <summary>
    /// Only the exact text "false" turns a given switch off; an absent switch is off too.
    /// </summary>
    public bool Flag(string name) => Text(name) is { } v && v != "false";

    /// <summary>Throws when a switch was given that no mode asked for (a typo would otherwise pass unseen).</summary>
    public void CheckAllUsed()
    {
        var unknown = _values.Keys.Where(k => !_used.Contains(k)).ToList();
        if (unknown.Count > 0) throw new ArgumentException("unknown switch: --" + string.Join(", --", unknown));
    }
}
