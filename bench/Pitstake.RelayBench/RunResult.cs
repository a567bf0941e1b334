namespace Pitstake.RelayBench;

/// <summary>One measured window of one server at one load.</summary>
internal sealed record RunResult(string Mode, int Players, int Streaming, double DeliveredPerSecond, double ProbeP50Ms, double ProbeP99Ms,
    double ProbeMaxMs, int ProbeSamples, double BulkP99Ms, double ServerCoreShare,
    double LoadCoresShare, double ApiReadsPerSecond, double ApiPostsPerSecond, int Redirects = 0)
{
    /// <summary>Messages expected per second: every player streams 10 a second to its partner.</summary>
    public double Expected => Players * 10.0;

    /// <summary>Players one fully busy server core would carry at this cost per player, if cost grows in proportion.</summary>
    public double PlayersPerCore => ServerCoreShare > 0 ? Players / ServerCoreShare : double.NaN;
}
