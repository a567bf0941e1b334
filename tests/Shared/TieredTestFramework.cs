using Xunit.Abstractions;
using Xunit.Sdk;

namespace Pitstake.Tests.Tiers;

/// <summary>
/// xunit's own framework, with one addition: a test that names no tier is in the fast one, so that every tier
/// has a filter of its own (<c>dotnet test Pitstake.sln --filter tier=fast</c>, <c>tier=window</c>,
/// <c>tier=process</c>). Window tests get theirs from their attribute, process tests from <see cref="Tier.Process"/>.
/// </summary>
public sealed class TieredTestFramework(IMessageSink sink) : XunitTestFramework(sink)
{
    protected override ITestFrameworkDiscoverer CreateDiscoverer(IAssemblyInfo assemblyInfo) =>
        new Discoverer(assemblyInfo, SourceInformationProvider, DiagnosticMessageSink);

    private sealed class Discoverer(IAssemblyInfo assembly, ISourceInformationProvider source, IMessageSink sink)
        : XunitTestFrameworkDiscoverer(assembly, source, sink)
    {
        protected override bool FindTestsForType(ITestClass testClass, bool includeSourceInformation, IMessageBus messageBus, ITestFrameworkDiscoveryOptions discoveryOptions) =>
            base.FindTestsForType(testClass, includeSourceInformation, new FastByDefault(messageBus), discoveryOptions);
    }

    /// <summary>Passes every found test on, with the fast tier when it names none.</summary>
    private sealed class FastByDefault(IMessageBus inner) : IMessageBus
    {
        public bool QueueMessage(IMessageSinkMessage message)
        {
            if (message is ITestCaseDiscoveryMessage found && !found.TestCase.Traits.ContainsKey(Tier.Name))
                found.TestCase.Traits[Tier.Name] = [Tier.Fast];
            return inner.QueueMessage(message);
        }

        // the discoverer's bus, which it disposes itself
        public void Dispose() { }
    }
}

/// <summary>
/// Starts the collections that take long first: those of the process tier (an online race in real time, mostly
/// waiting), then the named ones (the window runs, the loopback tests), then the classes marked
/// <see cref="StartEarlyAttribute"/> (tables of whole races), then the rest by name. Started last, a long class
/// adds its whole length to the suite's; started first, it runs while the short ones do.
/// </summary>
public sealed class SlowFirstCollectionOrderer : ITestCollectionOrderer
{
    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderBy(Rank).ThenBy(c => c.DisplayName, StringComparer.Ordinal);

    private const string PerClass = "Test collection for ";

    private static int Rank(ITestCollection collection)
    {
        if (collection.CollectionDefinition is not null) return 1;
        if (!collection.DisplayName.StartsWith(PerClass, StringComparison.Ordinal)) return 3;
        var type = (collection.TestAssembly.Assembly as IReflectionAssemblyInfo)?.Assembly.GetType(collection.DisplayName[PerClass.Length..]);
        if (type is null) return 3;
        if (InProcessTier(type)) return 0;
        return type.GetCustomAttributes(typeof(StartEarlyAttribute), inherit: true).Length > 0 ? 2 : 3;
    }

    // A trait keeps its name and value only as the arguments it was made with.
    private static bool InProcessTier(Type type)
    {
        for (var t = type; t is not null; t = t.BaseType)
            foreach (var a in t.CustomAttributes)
                if (a.AttributeType == typeof(TraitAttribute) && a.ConstructorArguments is [{ Value: Tier.Name }, { Value: Tier.Process }]) return true;
        return false;
    }
}

/// <summary>A test class long enough (a table of whole races) that it should start before the short ones.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class StartEarlyAttribute : Attribute;

/// <summary>The suite's tiers, a trait on every test: <c>[Trait(Tier.Name, Tier.Process)]</c>.</summary>
public static class Tier
{
    public const string Name = "tier";

    /// <summary>In this process, on game time: the default.</summary>
    public const string Fast = "fast";

    /// <summary>The built game in a real window (under Xvfb where there is no screen).</summary>
    public const string Window = "window";

    /// <summary>Built executables in processes of their own, over real sockets.</summary>
    public const string Process = "process";
}

/// <summary>Gives the test the tier named by its attribute (a window test's <c>[WindowFact]</c>).</summary>
public sealed class WindowTierDiscoverer : ITraitDiscoverer
{
    public IEnumerable<KeyValuePair<string, string>> GetTraits(IAttributeInfo traitAttribute) => [new(Tier.Name, Tier.Window)];
}
