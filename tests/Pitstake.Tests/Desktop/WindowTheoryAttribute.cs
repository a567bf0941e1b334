using Xunit;

namespace Pitstake.Tests.Desktop;

/// <summary>A table of window runs: skipped, not failed, on a machine with no screen.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (WindowHost.Unavailable is { } reason) Skip = reason;
    }
}
