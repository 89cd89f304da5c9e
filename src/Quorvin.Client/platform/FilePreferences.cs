using System.Text;
using System.Text.Json;

namespace Quorvin;

/// <summary>
/// Preferences in one JSON file (an object whose values are strings or integers). Every change is written at once,
/// through a temporary file renamed over the old one, so a crash leaves either the old or the new file, never half
/// of one. A file that cannot be read is moved aside (".corrupt") instead of being overwritten.
/// </summary>
public sealed class FilePreferences : DictionaryPreferences
{
    private readonly string _path;

    public FilePreferences(string path)
    {
        _path = Path.GetFullPath(path);
        Load();
    }

    public string FilePath => _path;

    protected override void Store(string key, object value)
    {
        var had = Values.TryGetValue(key, out var old);
        Values[key] = value;
        try
        {
            Write();
        }
        catch
        {
            // The file still holds the previous state: keep memory in step with it.
            if (had) Values[key] = old!;
            else Values.Remove(key);
            throw;
        }
    }

    private void Load()
    {
        if (!File.Exists(_path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(_path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String: Values[p.Name] = p.Value.GetString()!; break;
                    case JsonValueKind.Number when p.Value.TryGetInt32(out var i): Values[p.Name] = i; break;
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Values.Clear();
            var aside = _path + ".corrupt";
            try { File.Move(_path, aside, overwrite: true); } catch (IOException) { }
            Logged.Warning($"Preferences file unreadable ({e.Message}); moved to {aside}");
        }
    }

    private void Write()
    {
        var dir = Path.GetDirectoryName(_path)!;
        Directory.CreateDirectory(dir);
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions
               { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            foreach (var (k, v) in Values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                if (v is int i) w.WriteNumber(k, i);
                else w.WriteString(k, PreferenceValue.AsString(v));
            }
            w.WriteEndObject();
        }
        AtomicFile.Write(_path, buffer.ToArray(), ownerOnly: false);
    }
}

/// <summary>Whole-file writes that replace the target only once the new content is safely on disk.</summary>
public static class AtomicFile
{
    public static void Write(string path, ReadOnlySpan<byte> content, bool ownerOnly)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            var options = new FileStreamOptions
            {
                Mode = FileMode.CreateNew,
                Access = FileAccess.Write,
                Share = FileShare.None,
            };
            if (ownerOnly && !OperatingSystem.IsWindows())
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var fs = new FileStream(tmp, options))
            {
                fs.Write(content);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(tmp)) File.Delete(tmp);
        }
    }

    public static void WriteText(string path, string text, bool ownerOnly) =>
        Write(path, Encoding.UTF8.GetBytes(text), ownerOnly);
}
