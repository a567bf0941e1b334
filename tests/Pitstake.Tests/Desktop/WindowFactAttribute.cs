using Xunit;

namespace Pitstake.Tests.Desktop;

/// <summary>A test that opens the game's window: skipped, not failed, on a machine with no screen to open it on.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowHost.Unavailable is { } reason) Skip = reason;
    }
}
