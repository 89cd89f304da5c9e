namespace Quorvin;

/// <summary>
/// The read-only folder of build content (pictures, sounds, fonts, "/game.config.json"). Paths are relative, with
/// '/' separators; anything that would leave the folder is refused.
/// </summary>
public interface IAssetFolder
{
    bool Exists(string path);

    /// <summary>The file's bytes, or null when it is missing or the path is refused.</summary>
    byte[]? Read(string path);

    /// <summary>File names (not paths) directly inside a folder, sorted; empty when there is no such folder.</summary>
    IReadOnlyList<string> List(string folder);

    /// <summary>A real file path for loaders that need one (fonts, audio); null when missing or refused.</summary>
    string? FullPath(string path);
}
