namespace Pitstake.Server.Services;

/// <summary>
/// How far a best may rise: to what play could have earned. Online wins are seen by the relay, so
/// each counts its <see cref="ExpPerOnlineWin"/>; offline races are not seen, so beyond the online
/// wins a best rises only from an allowance that refills at <c>allowancePerMinute</c> up to
/// <c>allowanceCap</c> and never beyond, however long the player stays away. A new player starts
/// with a full allowance, for the races raced before signing in. A post above the bound is kept at
/// the bound.
/// </summary>
public sealed class ScoreRules(long allowancePerMinute, long allowanceCap)
{
    /// <summary>Experience a won race pays.</summary>
    public const long ExpPerOnlineWin = 100;

    public long AllowancePerMinute => allowancePerMinute;

    public long AllowanceCap => allowanceCap;

    /// <summary>The standing after a post of <paramref name="score"/> at <paramref name="at"/>.</summary>
    public ScoreState Apply(ScoreState? before, int onlineWins, long score, DateTimeOffset at)
    {
        long won = onlineWins * ExpPerOnlineWin;
        long granted = before?.OfflineGranted ?? 0;
        long allowance = before is null ? allowanceCap : Available(before, at);
        long best = before?.Best ?? 0;
        long ceiling = Sum(won, granted, allowance);
        long reached = Math.Max(best, Math.Min(score, ceiling));
        long offline = Math.Max(0, reached - Sum(won, granted, 0));
        // the part of a rise that online wins do not explain is taken from the allowance
        long used = Math.Min(offline, allowance);
        return new ScoreState(reached, at, granted + used, allowance - used, at, Limited: score > reached);
    }

    /// <summary>The allowance a player holds at <paramref name="at"/>: refilled since it was last taken from, never past the cap.</summary>
    public long Available(ScoreState state, DateTimeOffset at)
    {
        double minutes = Math.Max(0, (at - state.AllowanceAt).TotalMinutes);
        double refilled = state.Allowance + minutes * allowancePerMinute;
        return refilled >= allowanceCap ? allowanceCap : (long)refilled;
    }

    private static long Sum(long a, long b, long c)
    {
        long sum = a + b;
        if (sum < a) return long.MaxValue;
        long all = sum + c;
        return all < sum ? long.MaxValue : all;
    }
}
