using Pitstake.Platform.Core;

namespace Pitstake.Platform.Effects;

/// <summary>
/// The enabled particle systems and trails of one engine, for the window to draw without walking the scene.
/// Kept as an engine service, so two engines in one test never draw each other's.
/// </summary>
public sealed class EffectRegistry
{
    private readonly List<ParticleSystem> systems = new();
    private readonly List<Trail> trails = new();
    private uint seeds;

    public IReadOnlyList<ParticleSystem> Systems => systems;
    public IReadOnlyList<Trail> Trails => trails;

    /// <summary>The engine's registry, made at first use.</summary>
    public static EffectRegistry For(Engine engine)
    {
        var registry = engine.Services.Get<EffectRegistry>();
        if (registry is null)
        {
            registry = new EffectRegistry();
            engine.Services.Set(registry);
        }
        return registry;
    }

    /// <summary>The next particle system's seed: 1, 2, 3… in the order this engine's systems wake.</summary>
    internal uint NextSeed() => ++seeds;

    internal void Add(ParticleSystem system)
    {
        if (!systems.Contains(system)) systems.Add(system);
    }

    internal void Remove(ParticleSystem system) => systems.Remove(system);

    internal void Add(Trail trail)
    {
        if (!trails.Contains(trail)) trails.Add(trail);
    }

    internal void Remove(Trail trail) => trails.Remove(trail);
}
