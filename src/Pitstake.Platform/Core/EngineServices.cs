namespace Pitstake.Platform.Core;

/// <summary>
/// Services the game hands to all of one engine's parts, one per type (the relay room a race reports to,
/// for example). Kept on the engine, so two engines in one test never see each other's.
/// </summary>
public sealed class EngineServices
{
    private readonly Dictionary<Type, object> byType = new();

    public T? Get<T>() where T : class => byType.TryGetValue(typeof(T), out var service) ? (T)service : null;

    /// <summary>Puts in the service of type <typeparamref name="T"/>; null takes it out.</summary>
    public void Set<T>(T? service) where T : class
    {
        if (service is null) byType.Remove(typeof(T));
        else byType[typeof(T)] = service;
    }
}
