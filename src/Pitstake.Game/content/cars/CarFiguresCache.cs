using System.Text.Json;
using Pitstake.Platform.Core;
using Pitstake.Platform.Physics;
using Pitstake.Platform.Storage;

namespace Pitstake.Game.content.cars;

/// <summary>
/// The cars' measured figures, driven once per build of the game: kept in memory for the run and in a small
/// file in the data folder for the next runs. The file names the build it was measured with, so a game whose
/// physics or cars have changed measures again instead of showing old figures.
/// </summary>
public sealed class CarFiguresCache
{
    private static readonly JsonSerializerOptions indented = new() { WriteIndented = true };

    public const string FileName = "carfigures.json";
    private const int Version = 1;

    /// <summary>The run's own: every garage of this process reads it.</summary>
    public static CarFiguresCache Shared { get; } = new();

    private readonly object gate = new();
    private readonly Dictionary<string, CarFigures> measured = new();

    /// <summary>Which build measured: the game's and the physics' assemblies, rebuilt with every change to either.</summary>
    public static string Build { get; } =
        $"{typeof(CarFigures).Assembly.ManifestModule.ModuleVersionId:N}-{typeof(Wheel).Assembly.ManifestModule.ModuleVersionId:N}";

    /// <summary>How many cars this cache has driven to measure them.</summary>
    public int Measurements { get; private set; }

    /// <summary>The figures of each car of <paramref name="cars"/>, in list order, from the run's cache.</summary>
    public static IReadOnlyList<CarFigures> For(Engine engine, IReadOnlyList<ObjectTemplate> cars) => Shared.Get(engine, cars);

    /// <summary>The figures of each car of <paramref name="cars"/>, in list order: kept, read from the data folder, or measured.</summary>
    public IReadOnlyList<CarFigures> Get(Engine engine, IReadOnlyList<ObjectTemplate> cars)
    {
        string path = Path.Combine(engine.Options.DataDir, FileName);
        lock (gate)
        {
            bool missing = cars.Any(c => !measured.ContainsKey(c.Name));
            if (missing) ReadFile(engine.Log, path);
            var result = new CarFigures[cars.Count];
            bool added = false;
            for (int i = 0; i < cars.Count; i++)
            {
                if (!measured.TryGetValue(cars[i].Name, out var figures))
                {
                    figures = CarFigures.Measure(cars[i]);
                    Measurements++;
                    measured[cars[i].Name] = figures;
                    added = true;
                }
                result[i] = figures;
            }
            if (added || missing) WriteFile(engine.Log, path);
            return result;
        }
    }

    private sealed record Stored(int Version, string Build, List<CarFigures> Cars);

    private void ReadFile(Log log, string path)
    {
        if (!File.Exists(path)) return;
        try
        {
            var stored = JsonSerializer.Deserialize<Stored>(File.ReadAllText(path));
            if (stored is null || stored.Version != Version || stored.Build != Build || stored.Cars is null) return;
            foreach (var f in stored.Cars)
                if (f is not null && !string.IsNullOrEmpty(f.TemplateName) && Sane(f)) measured.TryAdd(f.TemplateName, f);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            log.Warning($"Garage: the cars' figures in {path} could not be read ({ex.Message}); they are measured again.");
        }
    }

    private static bool Sane(CarFigures f) =>
        float.IsFinite(f.TopSpeedKmh) && f.TopSpeedKmh > 0f && f.GripG > 0f && float.IsFinite(f.GripG) && f.ZeroTo100Seconds > 0f;

    private void WriteFile(Log log, string path)
    {
        try
        {
            // Infinity (a car that never reaches 100 km/h) is not JSON: such a car is measured again next run.
            var cars = measured.Values.Where(f => float.IsFinite(f.ZeroTo100Seconds)).OrderBy(f => f.TemplateName, StringComparer.Ordinal).ToList();
            AtomicFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(new Stored(Version, Build, cars), indented));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Garage: the cars' figures could not be kept in {path} ({ex.Message}); they are measured again next run.");
        }
    }
}
