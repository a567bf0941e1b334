using Pitstake.Tests.Tiers;
using Xunit;
using Xunit.Sdk;

namespace Pitstake.Tests.Desktop;

/// <summary>A test (in the window tier) that opens the game's window: skipped, not failed, on a machine with no screen to open it on.</summary>
[TraitDiscoverer("Pitstake.Tests.Tiers.WindowTierDiscoverer", "Pitstake.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowFactAttribute : FactAttribute, ITraitAttribute
{
    public WindowFactAttribute()
    {
        if (WindowHost.Unavailable is { } reason) Skip = reason;
    }
}
