using BenchmarkDotNet.Attributes;
using Pitstake.Game.profile;
using Pitstake.Platform.Core;

namespace Pitstake.Bench.Profile;

/// <summary>
/// What a save request costs the frame that serves it: the JSON, the temporary file, the flush to disk
/// and the rename. The frame without a request is the baseline; a preference change (one file write
/// of the same kind) is measured beside it.
/// </summary>
[Config(typeof(BenchJob)), MedianColumn, MaxColumn]
public class ProfileSaveBench : IDisposable
{
    private string folder = "";
    private Engine engine = null!;
    private saveload store = null!;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "pitstake-bench", Guid.NewGuid().ToString("N"));
        engine = new Engine(new EngineOptions { DataDir = folder, ConfigDir = Path.Combine(folder, "config"), LogToConsole = false });
        engine.Scenes.Register("garage", s => saveload.AddTo(s.Create("saveload"), playerdataform.initialCarCount));
        engine.Scenes.LoadNow("garage");
        store = saveload.instance;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void FrameWithoutSave() => engine.Step(1);

    [Benchmark]
    public void FrameServingASaveRequest()
    {
        store.dataform.points += 50;
        store.Save = true;
        engine.Step(1);
    }

    [Benchmark]
    public byte[] ProfileToJson() => store.dataform.ToJson();

    /// <summary>A settings change and its write, as it lands once a slider comes to rest.</summary>
    [Benchmark]
    public void PreferenceChange()
    {
        engine.Prefs.SetInt("playerid", ++prefValue & 7);
        engine.Prefs.Flush();
    }

    private int prefValue;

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
