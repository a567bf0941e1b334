using BenchmarkDotNet.Attributes;
using Pitstake.Game.content.tracks;
using Pitstake.Platform.Core;

namespace Pitstake.Bench.Content;

/// <summary>
/// Loading a track the way a race scene does: read and check its file, build it into a fresh scene,
/// and let the physics take in its colliders (the first line cast works off that queue).
/// </summary>
[MemoryDiagnoser]
public class TrackLoadBench : IDisposable
{
    private Engine engine = null!;

    [Params("testnet1", "testnet2", "testnet3", "skidpad", "slalom")]
    public string Track { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine(new EngineOptions { LogToConsole = false });
        engine.Scenes.Register("track", scene => TrackBuilder.Build(scene, TrackCatalog.Load(Track)));
    }

    [Benchmark]
    public bool Load()
    {
        engine.Scenes.LoadNow("track");
        return engine.Physics.Raycast(new System.Numerics.Vector3(0f, 500f, 0f), new System.Numerics.Vector3(0f, -1f, 0f), 1000f, out _);
    }

    /// <summary>Only reading and checking the file.</summary>
    [Benchmark]
    public TrackData Read() => TrackCatalog.Load(Track);

    [GlobalCleanup]
    public void Cleanup() => Dispose();

    private bool disposed;

    // BenchmarkDotNet may dispose the instance after the cleanup has.
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        GC.SuppressFinalize(this);
        engine.Dispose();
    }
}
