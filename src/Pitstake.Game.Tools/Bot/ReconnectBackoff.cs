namespace Pitstake.Game.Tools.Bot;

/// <summary>
/// How long to wait before the next attempt to reach a lost server: 1 s, then twice as long each time, at most
/// 30 s, so a server that is down is not hammered and one that is back is found again soon.
/// </summary>
public sealed class ReconnectBackoff
{
    public const double FirstSeconds = 1.0;
    public const double LongestSeconds = 30.0;

    private double next = FirstSeconds;

    /// <summary>The wait before the attempt after this failure; each call doubles the one after.</summary>
    public double Next()
    {
        double wait = next;
        next = Math.Min(next * 2.0, LongestSeconds);
        return wait;
    }

    /// <summary>Connected again: the next loss starts from the first wait.</summary>
    public void Reset() => next = FirstSeconds;
}
