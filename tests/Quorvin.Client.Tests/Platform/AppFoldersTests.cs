/*
 * Checks where the client keeps its files and how the files of an old folder get there.
 * AppFolders.Resolve receives the explicit folder, the environment lookup, the platform and a file
 * reader as arguments, so one machine can check the paths of several platforms without touching
 * its real variables. OldPlaceMove.Run is tested on real files: Old fills the old place,
 * NewFolders names the new one, and both lie under _root, which Dispose removes. Run returns a
 * report whose lines start with "moved" or "kept", and the tests check that report against what is
 * on disk.
 */
namespace Quorvin.Client.Tests.Platform;

/// <summary>The platform's standard folders, and the move of an earlier version's files out of the config folder.</summary>
public sealed class AppFoldersTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each gets its own folder name. The folder
    /// itself appears when a test first writes into it, which is why Dispose asks whether it
    /// exists.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "quorvin-folders-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, true);
    }

    /// <summary>
    /// The later Linux rows are the edge cases. A relative XDG_DATA_HOME is ignored in favour of
    /// the default under HOME, and "$HOME/Bilder" is expanded to /home/u/Bilder. A pictures entry
    /// of just "$HOME/" counts as not set, so the default Pictures folder is used. On macOS config
    /// and data share one folder and the XDG variable has no effect.
    /// </summary>
    public static TheoryData<DesktopOs, string[], string?, string[]> Platforms => new()
    {
        // platform, environment (NAME=VALUE), user-dirs.dirs text, expected config / data / cache / pictures
        { DesktopOs.Linux, ["HOME=/home/u"], null,
            ["/home/u/.config/quorvin", "/home/u/.local/share/quorvin", "/home/u/.cache/quorvin", "/home/u/Pictures/Quorvin"] },
        { DesktopOs.Linux, ["HOME=/home/u", "XDG_CONFIG_HOME=/c", "XDG_DATA_HOME=/d", "XDG_CACHE_HOME=/k", "XDG_PICTURES_DIR=/p"], null,
            ["/c/quorvin", "/d/quorvin", "/k/quorvin", "/p/Quorvin"] },
        { DesktopOs.Linux, ["HOME=/home/u", "XDG_DATA_HOME=relative"], "XDG_PICTURES_DIR=\"$HOME/Bilder\"\n",
            ["/home/u/.config/quorvin", "/home/u/.local/share/quorvin", "/home/u/.cache/quorvin", "/home/u/Bilder/Quorvin"] },
        { DesktopOs.Linux, ["HOME=/home/u"], "# comment\nXDG_PICTURES_DIR=\"$HOME/\"\n",
            ["/home/u/.config/quorvin", "/home/u/.local/share/quorvin", "/home/u/.cache/quorvin", "/home/u/Pictures/Quorvin"] },
        { DesktopOs.Windows, ["USERPROFILE=/Users/u", "APPDATA=/Users/u/AppData/Roaming", "LOCALAPPDATA=/Users/u/AppData/Local"], null,
            ["/Users/u/AppData/Roaming/Quorvin", "/Users/u/AppData/Local/Quorvin", "/Users/u/AppData/Local/Quorvin/Cache", "/Users/u/Pictures/Quorvin"] },
        { DesktopOs.MacOS, ["HOME=/Users/u", "XDG_DATA_HOME=/ignored"], null,
            ["/Users/u/Library/Application Support/Quorvin", "/Users/u/Library/Application Support/Quorvin",
             "/Users/u/Library/Caches/Quorvin", "/Users/u/Pictures/Quorvin"] },
    };

    [Theory]
    [MemberData(nameof(Platforms))]
    public void Each_platform_has_its_standard_folders(DesktopOs os, string[] env, string? userDirs, string[] expected)
    {
        // The expected paths are written with forward slashes, which path joining on Windows would
        // not produce.
        if (OperatingSystem.IsWindows()) return;
        // The limit of 2 splits at the first equals sign, so a value may itself contain one:
        // "A=b=c" gives "b=c".
        var vars = env.Select(e => e.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        // The reader hands out the row's text for user-dirs.dirs and null for other paths; a null
        // row therefore plays a system without that file.
        var f = AppFolders.Resolve(null, k => vars.GetValueOrDefault(k), os,
            path => path.EndsWith("user-dirs.dirs", StringComparison.Ordinal) ? userDirs : null);
        Assert.Equal(expected, new[] { f.Config, f.Data, f.Cache, f.Pictures });
    }

    [Fact]
    public void An_explicit_folder_holds_everything()
    {
        // The lookup answers "/elsewhere" for every variable name, so a single folder taken from
        // the environment would show up in the result.
        var f = AppFolders.Resolve(_root, _ => "/elsewhere", DesktopOs.Linux);
        Assert.Equal(new[] { _root, _root, Path.Combine(_root, "cache"), Path.Combine(_root, "pictures") }, new[] { f.Config, f.Data, f.Cache, f.Pictures });
        Assert.Equal(Path.Combine(_root, "server"), f.ServerData);
    }

    private AppFolders NewFolders() => new(Path.Combine(_root, "config"), Path.Combine(_root, "data"),
        Path.Combine(_root, "cache"), Path.Combine(_root, "Pictures", "Quorvin"));

    /// <summary>
    /// Writes a file below the old place, creating its parent folders first. The relative path may
    /// climb out: "../same/x" lands in _root/same.
    /// </summary>
    private string Old(string relative, string content)
    {
        var path = Path.Combine(_root, "old", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
        return path;
    }

    [Fact]
    public void An_earlier_versions_files_move_to_their_places_and_a_second_start_moves_nothing()
    {
        var old = Path.Combine(_root, "old");
        Old("preferences.json", "{\"sound\":\"1\"}");
        Old(EncryptedFileCredentialStore.KeyFileName, "key");
        Old("server/quorvin.db", "db");
        // In SQLite a -wal file can hold committed changes that are not yet in the database file,
        // so the two have to arrive together.
        Old("server/quorvin.db-wal", "wal");
        Old("pictures/a.png", "A");
        var f = NewFolders();

        var report = OldPlaceMove.Run(old, f);

        Assert.Equal("{\"sound\":\"1\"}", File.ReadAllText(f.PreferencesFile));
        Assert.Equal("key", File.ReadAllText(Path.Combine(f.Config, EncryptedFileCredentialStore.KeyFileName)));
        Assert.Equal("db", File.ReadAllText(Path.Combine(f.ServerData, "quorvin.db")));
        Assert.Equal("wal", File.ReadAllText(Path.Combine(f.ServerData, "quorvin.db-wal")));
        Assert.Equal("A", File.ReadAllText(Path.Combine(f.Pictures, "a.png")));
        // The old folder is emptied but still there, since listing a missing folder would throw.
        // The second run below finds nothing in it and reports nothing.
        Assert.Empty(Directory.EnumerateFileSystemEntries(old));
        Assert.All(report, line => Assert.StartsWith("moved ", line));
        Assert.Empty(OldPlaceMove.Run(old, f));
    }

    [Fact]
    public void What_already_exists_in_the_new_place_is_never_overwritten_and_the_old_copy_stays()
    {
        var old = Path.Combine(_root, "old");
        Old("server/quorvin.db", "old db");
        Old("pictures/same.png", "old picture");
        Old("pictures/other.png", "other");
        var f = NewFolders();
        Directory.CreateDirectory(f.ServerData);
        File.WriteAllText(Path.Combine(f.ServerData, "quorvin.db"), "new db");
        Directory.CreateDirectory(f.Pictures);
        File.WriteAllText(Path.Combine(f.Pictures, "same.png"), "new picture");

        // Both targets that clash were filled beforehand with different text, so an overwrite in
        // either direction would be seen below.
        var report = OldPlaceMove.Run(old, f);

        Assert.Equal("new db", File.ReadAllText(Path.Combine(f.ServerData, "quorvin.db")));
        Assert.Equal("old db", File.ReadAllText(Path.Combine(old, "server", "quorvin.db")));
        Assert.Equal("new picture", File.ReadAllText(Path.Combine(f.Pictures, "same.png")));
        Assert.Equal("old picture", File.ReadAllText(Path.Combine(old, "pictures", "same.png")));
        Assert.Equal("other", File.ReadAllText(Path.Combine(f.Pictures, "other.png")));
        Assert.Contains(report, l => l.StartsWith("kept " + Path.Combine(old, "server"), StringComparison.Ordinal));
        // Pictures are decided one by one: same.png stays behind while other.png, from the same
        // folder, moves. The report is matched by its beginning, which leaves the rest of the line
        // free.
        Assert.Contains(report, l => l.StartsWith("kept " + Path.Combine(old, "pictures", "same.png"), StringComparison.Ordinal));
    }

    [Fact]
    public void A_copy_left_half_done_by_an_interrupted_start_is_redone_from_the_intact_original()
    {
        var old = Path.Combine(_root, "old");
        Old("server/quorvin.db", "db");
        var f = NewFolders();
        // A crash during a copy across file systems leaves the partial copy beside the target.
        Directory.CreateDirectory(f.ServerData + ".moving");
        // The partial copy holds "d" where the original holds "db", so finding "db" afterwards
        // proves the copy was made again and the leftover was not taken as finished.
        File.WriteAllText(Path.Combine(f.ServerData + ".moving", "quorvin.db"), "d");

        OldPlaceMove.Run(old, f);

        Assert.Equal("db", File.ReadAllText(Path.Combine(f.ServerData, "quorvin.db")));
        Assert.False(Directory.Exists(f.ServerData + ".moving"));
    }

    [Fact]
    public void Nothing_moves_when_the_old_place_is_the_new_one()
    {
        var same = Path.Combine(_root, "same");
        // Config and data are both the folder that is also passed as the old place, so each file
        // is already where it belongs.
        var f = new AppFolders(same, same, Path.Combine(same, "cache"), Path.Combine(same, "pictures"));
        Old("../same/preferences.json", "p");
        Old("../same/server/quorvin.db", "db");
        // An empty report means no "kept" lines either: a file that is its own target is not
        // treated as a clash.
        Assert.Empty(OldPlaceMove.Run(same, f));
        Assert.Equal("db", File.ReadAllText(Path.Combine(same, "server", "quorvin.db")));
    }
}
