namespace Pitstake.Platform.Core;

/// <summary>
/// Services the game hands to all of one engine's parts, one per type (the relay room a race reports to,
/// for example). Kept on the engine, so two engines in one test never see each other's.
/// </summary>
public sealed class EngineServices
{
    private readonly Dictionary<Type, object> byType = new();
    private readonly Dictionary<object, object> locals = new(ReferenceEqualityComparer.Instance);

    public T? Get<T>() where T : class => byType.TryGetValue(typeof(T), out var service) ? (T)service : null;

    /// <summary>Puts in the service of type <typeparamref name="T"/>; null takes it out.</summary>
    public void Set<T>(T? service) where T : class
    {
        if (service is null) byType.Remove(typeof(T));
        else byType[typeof(T)] = service;
    }

    // The engine's values of the class-wide names (EngineLocal), keyed by the name's own object.
    internal object? GetLocal(object key) => locals.GetValueOrDefault(key);

    internal void SetLocal(object key, object? value)
    {
        if (value is null) locals.Remove(key);
        else locals[key] = value;
    }
}
