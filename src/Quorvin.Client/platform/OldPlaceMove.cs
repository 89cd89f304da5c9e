namespace Quorvin;

/// <summary>
/// Earlier versions kept every file in one folder (the config folder). On start the files that now live elsewhere
/// are moved to their standard place. Nothing is overwritten: when the new place already has an entry of that
/// name the old one stays where it is (and is reported), so a file is never lost.
/// </summary>
public static class OldPlaceMove
{
    /// <summary>What was in the old folder, and whether it moves as one piece (a store with its journal) or file by file.</summary>
    private sealed record Entry(string Name, Func<AppFolders, string> Target, bool Whole);

    private static readonly Entry[] Entries =
    [
        new(AppFolders.PreferencesFileName, f => f.PreferencesFile, Whole: true),
        new(EncryptedFileCredentialStore.KeyFileName, f => Path.Combine(f.Config, EncryptedFileCredentialStore.KeyFileName), Whole: true),
        new(EncryptedFileCredentialStore.DataFileName, f => Path.Combine(f.Config, EncryptedFileCredentialStore.DataFileName), Whole: true),
        // The SQLite file and its WAL must stay together: the folder moves whole or not at all.
        new("server", f => f.ServerData, Whole: true),
        new("pictures", f => f.Pictures, Whole: false),
    ];

    /// <summary>Moves what is found in <paramref name="oldPlace"/>; returns one line per move and per entry left behind.</summary>
    public static IReadOnlyList<string> Run(string oldPlace, AppFolders folders)
    {
        var report = new List<string>();
        if (!Directory.Exists(oldPlace)) return report;
        foreach (var e in Entries)
        {
            var from = Path.Combine(oldPlace, e.Name);
            var to = e.Target(folders);
            if (SamePath(from, to) || !(File.Exists(from) || Directory.Exists(from))) continue;
            try
            {
                if (e.Whole) MoveWhole(from, to, report);
                else MergeFiles(from, to, report);
            }
            catch (Exception x) when (x is IOException or UnauthorizedAccessException)
            {
                report.Add($"kept {from}: {x.Message}");
            }
        }
        return report;
    }

    private static void MoveWhole(string from, string to, List<string> report)
    {
        if (File.Exists(to) || Directory.Exists(to))
        {
            report.Add($"kept {from}: {to} already exists");
            return;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        var partial = to + ".moving";
        if (Directory.Exists(partial)) Directory.Delete(partial, true);
        if (File.Exists(partial)) File.Delete(partial);
        try
        {
            if (Directory.Exists(from)) Directory.Move(from, to);
            else File.Move(from, to);
        }
        catch (IOException) when (Directory.Exists(from) || File.Exists(from))
        {
            // Another file system: copy beside the target, rename into place, and only then delete the original,
            // so a crash at any point leaves a complete copy somewhere.
            if (Directory.Exists(from))
            {
                CopyTree(from, partial);
                Directory.Move(partial, to);
                Directory.Delete(from, true);
            }
            else
            {
                File.Copy(from, partial);
                File.Move(partial, to);
                File.Delete(from);
            }
        }
        report.Add($"moved {from} to {to}");
    }

    private static void MergeFiles(string from, string to, List<string> report)
    {
        if (File.Exists(from))
        {
            report.Add($"kept {from}: not a folder");
            return;
        }
        Directory.CreateDirectory(to);
        var moved = 0;
        foreach (var file in Directory.EnumerateFiles(from))
        {
            var target = Path.Combine(to, Path.GetFileName(file));
            if (File.Exists(target) || Directory.Exists(target))
            {
                report.Add($"kept {file}: {target} already exists");
                continue;
            }
            MoveWhole(file, target, []);
            moved++;
        }
        if (moved > 0) report.Add($"moved {moved} files from {from} to {to}");
        if (!Directory.EnumerateFileSystemEntries(from).Any()) Directory.Delete(from);
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.EnumerateDirectories(from)) CopyTree(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    private static bool SamePath(string a, string b) =>
        string.Equals(Path.TrimEndingDirectorySeparator(Path.GetFullPath(a)), Path.TrimEndingDirectorySeparator(Path.GetFullPath(b)),
            OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase);
}
