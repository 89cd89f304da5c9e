using System.Net;
using System.Net.Sockets;

namespace Quorvin.Server.Tests.Support;

/// <summary>
/// Ports for servers, silos and gateways that bind a port given to them. A port the system hands out for "any free
/// port" comes from the range it also gives every outgoing connection (32768–60999 here), so between finding it free
/// and binding it a client socket of a parallel test may take it; these come from below that range, each process
/// starting at a place of its own, and are checked free before they are handed out.
/// </summary>
public static class TestPorts
{
    private const int First = 20_000, Last = 32_000;
    private static int _next = First + Environment.ProcessId % 500 * 24;

    public static int Free()
    {
        for (var tries = 0; tries < Last - First; tries++)
        {
            var port = First + (Interlocked.Increment(ref _next) - First) % (Last - First);
            try
            {
                var l = new TcpListener(IPAddress.Loopback, port);
                l.Start();
                l.Stop();
                return port;
            }
            catch (SocketException) { }
        }
        throw new InvalidOperationException("no free port below the ephemeral range");
    }
}
