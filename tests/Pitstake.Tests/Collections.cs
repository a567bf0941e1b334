using Pitstake.Tests.Desktop;

namespace Pitstake.Tests;

/// <summary>
/// The window tests: one at a time, beside everything else. Each window run draws through the software
/// renderer on every core it can get, so two side by side only slow each other; and a run with the same
/// command line as another is not made twice (<see cref="WindowRuns"/>).
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowGroup : ICollectionFixture<WindowRuns>
{
    public const string Name = "window";
}

/// <summary>
/// Tests that change something the whole process shares (its environment variables): they run alone, after
/// the others, so that no other test sees the change.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideGroup
{
    public const string Name = "process-wide state";
}
