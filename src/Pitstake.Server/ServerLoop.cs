using System.Diagnostics;

namespace Pitstake.Server;

/// <summary>
/// Runs a relay until asked to stop: polls it on one thread, again at once while events keep
/// coming and after a millisecond's wait when none came, then says goodbye to every client, gives
/// the notices a moment to leave, and stops the transport. With <see cref="Drain"/>, a first request
/// drains the relay (it takes no new rooms) until no room races or <see cref="DrainTimeout"/> passes;
/// <c>stop</c> still ends it at once.
/// </summary>
public sealed class ServerLoop(RelayServer server, ManualResetEventSlim stop)
{
    private static readonly TimeSpan FarewellTime = TimeSpan.FromMilliseconds(300);
    private static readonly TimeSpan DrainCheck = TimeSpan.FromMilliseconds(100);
    private static readonly TimeSpan DrainLogEvery = TimeSpan.FromSeconds(10);

    /// <summary>Set when the relay is to drain and then stop.</summary>
    public ManualResetEventSlim? Drain { get; init; }

    public TimeSpan DrainTimeout { get; init; } = TimeSpan.FromSeconds(180);

    public Action<string> Log { get; init; } = _ => { };

    public void Run(string shutdownReason)
    {
        var clock = Stopwatch.StartNew();
        TimeSpan? drainFrom = null;
        TimeSpan lastCheck = TimeSpan.Zero, lastLog = TimeSpan.Zero;
        while (!stop.IsSet)
        {
            server.Poll();
            if (drainFrom is null && Drain is { IsSet: true })
            {
                server.BeginDrain();
                drainFrom = lastLog = clock.Elapsed;
            }
            if (drainFrom is { } from && clock.Elapsed - lastCheck >= DrainCheck)
            {
                lastCheck = clock.Elapsed;
                int racing = server.RacingRooms;
                if (racing == 0)
                {
                    Log($"drained: no race left after {(clock.Elapsed - from).TotalSeconds:0.0} s");
                    break;
                }
                if (clock.Elapsed - from >= DrainTimeout)
                {
                    Log($"drain timed out after {DrainTimeout.TotalSeconds:0.#} s: {racing} races cut short");
                    break;
                }
                if (clock.Elapsed - lastLog >= DrainLogEvery)
                {
                    lastLog = clock.Elapsed;
                    Log($"draining: {racing} rooms racing, {server.ConnectionCount} connections, {(clock.Elapsed - from).TotalSeconds:0} s of {DrainTimeout.TotalSeconds:0}");
                }
            }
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
