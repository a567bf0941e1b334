using Pitstake.Tests.Tiers;
using Xunit;
using Xunit.Sdk;

namespace Pitstake.Tests.Desktop;

/// <summary>A table of window runs (the window tier): skipped, not failed, on a machine with no screen.</summary>
[TraitDiscoverer("Pitstake.Tests.Tiers.WindowTierDiscoverer", "Pitstake.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowTheoryAttribute : TheoryAttribute, ITraitAttribute
{
    public WindowTheoryAttribute()
    {
        if (WindowHost.Unavailable is { } reason) Skip = reason;
    }
}
