namespace Quorvin;

/// <summary>A clipboard kept in memory: the headless default, read back by tests.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string? _text;

    public bool SetText(string text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        _text = text;
        return true;
    }

    public string? GetText() => _text;
}
