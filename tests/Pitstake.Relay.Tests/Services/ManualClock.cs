namespace Pitstake.Relay.Tests.Services;

/// <summary>A clock that moves only when told, so limits over time are tested without waiting.</summary>
public sealed class ManualClock : TimeProvider
{
    private DateTimeOffset now = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => now;

    public void Advance(TimeSpan by) => now += by;
}
