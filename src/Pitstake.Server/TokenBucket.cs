namespace Pitstake.Server;

/// <summary>A message-rate cap: <c>rate</c> tokens a second up to <c>burst</c>, one per message, by the server's clock.</summary>
public sealed class TokenBucket(double rate, int burst, TimeSpan now)
{
    private double tokens = burst;
    private TimeSpan last = now;

    public bool TryTake(TimeSpan now)
    {
        if (now > last)
        {
            tokens = Math.Min(burst, tokens + (now - last).TotalSeconds * rate);
            last = now;
        }
        if (tokens < 1) return false;
        tokens -= 1;
        return true;
    }

    /// <summary>Whether it has refilled to its burst by <paramref name="now"/>: as good as a new one.</summary>
    public bool IsFull(TimeSpan now) => tokens + Math.Max(0, (now - last).TotalSeconds) * rate >= burst;
}
