namespace Quorvin;

/// <summary>The system clipboard: text the player can paste elsewhere.</summary>
public interface IClipboard
{
    /// <summary>False when the text could not be placed (empty text, or no clipboard on this device).</summary>
    bool SetText(string text);

    /// <summary>The clipboard's text, or null when it holds none.</summary>
    string? GetText();
}
