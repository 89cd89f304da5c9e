using System.Diagnostics;

namespace Quorvin;

public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = [];

    public bool Open(string url)
    {
        if (!SystemUrlOpener.IsAllowed(url)) return false;
        Opened.Add(url);
        return true;
    }
}
