using LiteNetLib;

namespace Pitstake.Server.Udp;

/// <summary>
/// Keeps the UDP library's own console lines out of the server's log: it writes one for every
/// garbage datagram, so a flood of them would flood the log. The relay logs what matters itself.
/// </summary>
public sealed class QuietLibraryLog : INetLogger
{
    private static readonly QuietLibraryLog Instance = new();

    public static void Install() => NetDebug.Logger = Instance;

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
    }
}
