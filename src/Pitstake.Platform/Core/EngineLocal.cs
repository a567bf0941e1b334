namespace Pitstake.Platform.Core;

/// <summary>
/// A class-wide value of which every engine keeps its own, read and written through the engine running on
/// the calling thread (<see cref="Engine.Current"/>): the game's components keep reaching each other by a
/// class-wide name, and two game clients in one process, each on its own thread, never see each other's.
/// </summary>
public sealed class EngineLocal<T> where T : class
{
    /// <summary>The value of the engine running on this thread; null when it holds none or no engine runs here.</summary>
    public T? Value
    {
        get => Engine.Current is { } engine ? In(engine) : null;
        set => Set(Engine.Current ?? throw new InvalidOperationException("No engine runs on this thread."), value);
    }

    /// <summary>The value this engine holds.</summary>
    public T? In(Engine engine) => engine.Services.GetLocal(this) as T;

    /// <summary>Sets this engine's value; null takes it out.</summary>
    public void Set(Engine engine, T? value) => engine.Services.SetLocal(this, value);
}
