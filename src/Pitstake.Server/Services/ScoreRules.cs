namespace Pitstake.Server.Services;

/// <summary>How far a best may rise: a first post up to a cap, later ones by a rate per minute since the last accepted post.</summary>
public sealed class ScoreRules(long maxFirstScore, long maxRisePerMinute)
{
    public bool Allows(ScoreState? before, long score, DateTimeOffset at)
    {
        if (before is null) return score <= maxFirstScore;
        long rise = score - before.Best;
        if (rise <= 0) return true;
        double minutes = Math.Max(0, (at - before.LastAcceptedAt).TotalMinutes);
        return rise <= minutes * maxRisePerMinute;
    }
}
