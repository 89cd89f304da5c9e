using Raylib_cs;

namespace Quorvin.Desktop.Input;

/// <summary>The window's clipboard through raylib; used on the UI thread while the window is open.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public bool SetText(string text)
    {
        if (string.IsNullOrEmpty(text) || !Raylib.IsWindowReady()) return false;
        Raylib.SetClipboardText(text);
        return true;
    }

    public string? GetText() => Raylib.IsWindowReady() ? Raylib.GetClipboardText_() : null;
}
