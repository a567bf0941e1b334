using Xunit;

namespace Pitstake.Tests.Desktop;

/// <summary>
/// A car in a hard turn, seen from straight above on the drive check's grey floor: tyre smoke and dark skid
/// marks where it slid. Each frame is 1/60 s of game time, so the same drive gives the same picture however
/// fast the machine draws it.
/// </summary>
[Collection(WindowGroup.Name)]
public sealed class EffectsWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("pitstake-effects-window-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    // The floor shows at about 0.56, its grid lines white, the car's tyres and trim below 0.2: smoke lies
    // lighter than the floor, a mark darker, both grey.
    private static bool Smoke((float R, float G, float B) c) => Grey(c) && Max(c) is > 0.66f and < 0.93f;
    private static bool Mark((float R, float G, float B) c) => Grey(c) && Max(c) is > 0.22f and < 0.45f;

    [WindowFact]
    public void A_hard_turn_leaves_smoke_and_a_skid_mark_and_a_gentle_drive_neither()
    {
        var turn = Shot("turn", "1,1");
        var gentle = Shot("gentle", "0.5,0");

        // Left of the speed read-out, whose white digits have grey edges.
        int x1 = turn.Width * 9 / 10;
        var smoke = turn.Where(Smoke, x1: x1);
        var marks = turn.Where(Mark, x1: x1);
        Assert.True(smoke.Count >= 2000, $"{smoke.Count} pixels of smoke in the turn");
        Assert.True(marks.Count >= 500, $"{marks.Count} pixels of skid mark in the turn");
        // A mark is a long strip, not a spot: it runs over many rows of the picture.
        int rows = marks.Select(p => p.Y).Distinct().Count();
        Assert.True(rows >= 100, $"the mark spans {rows} rows");

        // The car's own shadow is as dark as a mark but lies round the car: only what is left on the road counts.
        var car = gentle.Where(Paint, x1: x1);
        Assert.True(car.Count >= 200, $"{car.Count} pixels of the red car on a gentle drive");
        int cx0 = car.Min(p => p.X) - CarMargin, cx1 = car.Max(p => p.X) + CarMargin;
        int cy0 = car.Min(p => p.Y) - CarMargin, cy1 = car.Max(p => p.Y) + CarMargin;
        bool OnRoad((int X, int Y) p) => p.X < cx0 || p.X > cx1 || p.Y < cy0 || p.Y > cy1;
        int gentleSmoke = gentle.Where(Smoke, x1: x1).Count(OnRoad), gentleMarks = gentle.Where(Mark, x1: x1).Count(OnRoad);
        Assert.True(gentleSmoke < 100, $"{gentleSmoke} pixels of smoke on a gentle drive");
        Assert.True(gentleMarks < 100, $"{gentleMarks} pixels of skid mark on a gentle drive");
    }

    /// <summary>Five seconds of the drive check, the car held at this throttle and steer.</summary>
    private Screenshot Shot(string name, string drive)
    {
        var shot = Path.Combine(dir, name + ".png");
        var (code, output) = WindowHost.Run(
            ["--scene", "diag-drive", "--autodrive", drive, "--frames", "300", "--fixed-step", "--max-fps", "0",
             "--screenshot", shot, "--width", "1280", "--height", "720",
             "--data-dir", Path.Combine(dir, name, "data"), "--config-dir", Path.Combine(dir, name, "config")],
            dir);
        Assert.True(code == 0, output);
        var image = Screenshot.Load(shot);
        Assert.Equal(1280, image.Width);
        return image;
    }

    // Room round the car's paint for its shadow and tyres, in pixels.
    private const int CarMargin = 24;

    private static bool Paint((float R, float G, float B) c) => c.R > 0.6f && c.G < 0.3f && c.B < 0.3f;

    private static bool Grey((float R, float G, float B) c) => Max(c) - MathF.Min(c.R, MathF.Min(c.G, c.B)) < 0.06f;
    private static float Max((float R, float G, float B) c) => MathF.Max(c.R, MathF.Max(c.G, c.B));
}
