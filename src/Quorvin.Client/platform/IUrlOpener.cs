using System.Diagnostics;

namespace Quorvin;

/// <summary>Opens a web address or a "tel:" link with the platform's handler.</summary>
public interface IUrlOpener
{
    /// <summary>False when the address is refused (not http, https, mailto or tel) or no handler could start.</summary>
    bool Open(string url);
}
