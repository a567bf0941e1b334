using System.Numerics;
using Pitstake.Game.content;
using Pitstake.Game.content.cars;
using Pitstake.Game.content.tracks;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Core;
using Pitstake.Platform.Input;
using Pitstake.Platform.Physics;
using Pitstake.Platform.UI;
using Xunit;
using Xunit.Abstractions;

namespace Pitstake.Tests.Content.Tracks;

public sealed class SurfaceDrivingTests(ITestOutputHelper output)
{
    private const float Frame = 0.02f;

    /// <summary>Metres a car covers from a standstill in <paramref name="seconds"/> of game time at full throttle on this surface.</summary>
    private static float FullThrottle(int carIndex, TrackSurface surface, float seconds) => Drive(carIndex, surface, seconds, 0f).Metres;

    /// <summary>
    /// Full throttle for <paramref name="seconds"/> of game time on this surface, from a standstill or launched at
    /// <paramref name="startMs"/>: the metres covered and the speed at the end, m/s.
    /// </summary>
    private static (float Metres, float EndMs) Drive(int carIndex, TrackSurface surface, float seconds, float startMs)
    {
        var input = new ScriptedInput();
        using var engine = new Engine(new EngineOptions { InputBackend = input, LogToConsole = false });
        GameContent.Install(engine);
        engine.Scenes.Register("surface", scene =>
        {
            var ground = scene.Create("Ground");
            ground.Layer = TrackLayers.Ground;
            ground.AddComponent<BoxCollider>(c =>
            {
                c.Size = new Vector3(4000f, 2f, 4000f);
                c.Center = new Vector3(0f, -1f, 1500f);
                surface.ApplyTo(c);
            });
            var ui = scene.Create("Canvas");
            ui.AddComponent<Canvas>();
            var label = new GameObject("speed");
            label.Transform.SetParent(ui.Transform);
            label.AddComponent<Text>();
        });
        engine.Scenes.LoadNow("surface");
        var car = engine.Instantiate(CarTemplates.All[carIndex], new Vector3(0f, 0.15f, 0f), Quaternion.Identity);
        var controller = car.GetComponent<carcontr>()!;
        controller.offline = true;
        controller.speedometertext = engine.Find("speed")!.GetComponent<Text>();
        engine.RunFor(1f, Frame);
        float start = car.Transform.Position.Z;
        var body = car.GetComponent<Body>()!;
        // Launched: the wheels take up the spin from the road within a few steps.
        if (startMs > 0f) body.Velocity = new Vector3(0f, 0f, startMs);
        input.Hold(Key.W);
        engine.RunFor(seconds, Frame);
        return (car.Transform.Position.Z - start, body.Velocity.Length());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(6)]
    public void Off_the_tarmac_a_car_at_full_throttle_covers_less_ground(int carIndex)
    {
        float tarmac = FullThrottle(carIndex, TrackSurface.Tarmac, 8f);
        float kerb = FullThrottle(carIndex, TrackSurface.Kerb, 8f);
        float grass = FullThrottle(carIndex, TrackSurface.Grass, 8f);
        float gravel = FullThrottle(carIndex, TrackSurface.Gravel, 8f);
        output.WriteLine($"car {carIndex}, 8 s from a standstill: tarmac {tarmac:0} m, kerb {kerb:0} m, gravel {gravel:0} m, grass {grass:0} m");
        Assert.True(kerb <= tarmac + 0.5f, $"kerb {kerb:0} m, tarmac {tarmac:0} m");
        Assert.True(grass < 0.9f * tarmac, $"grass {grass:0} m, tarmac {tarmac:0} m");
        Assert.True(gravel < 0.9f * tarmac, $"gravel {gravel:0} m, tarmac {tarmac:0} m");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(5)]
    public void A_gravel_trap_slows_a_fast_car_hard_and_still_lets_a_standing_one_drive_out(int carIndex)
    {
        // Run wide at 150 km/h with the throttle held: the trap's ploughing takes far more than tarmac's drag does.
        var tarmac = Drive(carIndex, TrackSurface.Tarmac, 2f, 150f / 3.6f);
        var trap = Drive(carIndex, TrackSurface.GravelTrap, 2f, 150f / 3.6f);
        var gravel = Drive(carIndex, TrackSurface.Gravel, 2f, 150f / 3.6f);
        // From a standstill a car still gets going on it, if slower than on tarmac.
        float outOfTrap = FullThrottle(carIndex, TrackSurface.GravelTrap, 8f);
        float fromTarmac = FullThrottle(carIndex, TrackSurface.Tarmac, 8f);
        output.WriteLine($"car {carIndex}, 2 s from 150 km/h: tarmac {tarmac.EndMs * 3.6f:0} km/h, gravel {gravel.EndMs * 3.6f:0}, gravel trap {trap.EndMs * 3.6f:0}; 8 s from a standstill: trap {outOfTrap:0} m, tarmac {fromTarmac:0} m");
        // Full throttle and still slowing, every car, where on tarmac it goes on gaining.
        Assert.True(trap.EndMs * 3.6f < 145f && trap.EndMs * 3.6f < tarmac.EndMs * 3.6f - 25f, $"trap {trap.EndMs * 3.6f:0} km/h, tarmac {tarmac.EndMs * 3.6f:0} km/h");
        Assert.True(trap.EndMs < gravel.EndMs, $"trap {trap.EndMs * 3.6f:0} km/h, gravel {gravel.EndMs * 3.6f:0} km/h");
        Assert.InRange(outOfTrap, 0.3f * fromTarmac, 0.95f * fromTarmac);
    }
}
