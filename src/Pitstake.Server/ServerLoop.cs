using System.Diagnostics;

namespace Pitstake.Server;

/// <summary>
/// Runs a relay until asked to stop: polls it on one thread, again at once while events keep
/// coming and after a millisecond's wait when none came, then says goodbye to every client, gives
/// the notices a moment to leave, and stops the transport.
/// </summary>
public sealed class ServerLoop(RelayServer server, ManualResetEventSlim stop)
{
    private static readonly TimeSpan FarewellTime = TimeSpan.FromMilliseconds(300);

    public void Run(string shutdownReason)
    {
        while (!stop.IsSet)
        {
            server.Poll();
            if (!server.PollHadEvents) stop.Wait(1);
        }
        server.BeginShutdown(shutdownReason);
        var farewell = Stopwatch.StartNew();
        while (farewell.Elapsed < FarewellTime)
        {
            server.Poll();
            Thread.Sleep(5);
        }
        server.Stop();
    }
}
