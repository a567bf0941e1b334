namespace Pitstake.Server;

/// <summary>
/// How many rooms an address may have made lately with their comings and goings logged. An honest game
/// makes a room a race; one that makes and drops rooms as fast as its message rate allows would otherwise
/// write four lines a room, so past its burst an address's rooms are quiet until its budget has refilled.
/// </summary>
public sealed class RoomLogBudget(double roomsPerSecond, int burst)
{
    public const int MaxTracked = 4096;

    private readonly Dictionary<string, TokenBucket> byAddress = [];
    private TimeSpan nextSweep;

    /// <summary>Whether a room made now from <paramref name="address"/> is logged; false past the budget.</summary>
    public bool TryLog(TimeSpan now, string address)
    {
        Sweep(now);
        if (!byAddress.TryGetValue(address, out var bucket))
        {
            // past what it tracks every new address is quiet: a flood of addresses cannot buy log lines either
            if (byAddress.Count >= MaxTracked) return false;
            byAddress[address] = bucket = new TokenBucket(roomsPerSecond, burst, now);
        }
        return bucket.TryTake(now);
    }

    public int Tracked => byAddress.Count;

    // an address whose budget is whole again is as good as new: forgetting it keeps the table small
    private void Sweep(TimeSpan now)
    {
        if (now < nextSweep) return;
        nextSweep = now + TimeSpan.FromSeconds(10);
        List<string>? whole = null;
        foreach (var (address, bucket) in byAddress)
            if (bucket.IsFull(now)) (whole ??= []).Add(address);
        foreach (var address in whole ?? []) byAddress.Remove(address);
    }
}
