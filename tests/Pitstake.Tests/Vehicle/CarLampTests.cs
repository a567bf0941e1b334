/*
 * Drives cars with scripted key presses and checks that the brake flag of CarLamps and the
 * material in the body's tail lamp slot change together. The head lamp test builds its own scene
 * instead, because it has to choose the sky colour before the car exists. The small helpers at the
 * end fetch the lamps, the body renderer and the tail lamp material afresh on each call, so a test
 * sees a swapped material only by calling them again.
 */
using Pitstake.Game.content;
using Pitstake.Game.content.cars;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Core;
using Pitstake.Platform.Input;
using Pitstake.Platform.Rendering;
using Xunit;

namespace Pitstake.Tests.Vehicle;

/// <summary>Every car's tail lamps follow its real brake input, step by step, and the lamps' material swap allocates nothing.</summary>
public sealed class CarLampTests
{
    [Theory]
    [MemberData(nameof(ProvingGround.EveryCar), MemberType = typeof(ProvingGround))]
    public void Tail_lamps_glow_while_the_brake_is_held_and_go_out_when_it_is_released(int car)
    {
        using var ground = ProvingGround.Create(car);
        ground.Input.Hold(Key.W);
        ground.Run(2f);
        // Kept as a reference, not only for its colour: the last assertion compares the material
        // after release with this very object.
        var rolling = TailLamp(ground);
        Assert.False(Lamps(ground).Braking);

        ground.Input.Hold(Key.Space);
        ground.Run(0.1f);
        var braking = TailLamp(ground);
        Assert.True(Lamps(ground).Braking);
        Assert.True(braking.Unlit, "a brake light glows by itself");
        // The factor asks for a visible jump: a rolling lamp of brightness 0.3 would need more
        // than 0.45 under braking.
        Assert.True(Brightness(braking) > 1.5f * Brightness(rolling), $"braking {braking.Color} against rolling {rolling.Color}");

        ground.Input.Release(Key.Space);
        ground.Run(0.1f);
        Assert.False(Lamps(ground).Braking);
        // Identity rather than equal colour, so a lamp that built a new material on release would
        // fail.
        Assert.Same(rolling, TailLamp(ground));
    }

    [Fact]
    public void Pulling_back_against_the_roll_lights_them_and_reversing_from_a_stop_does_not()
    {
        using var ground = ProvingGround.Create(0);
        ground.Input.Hold(Key.W);
        ground.Run(2f);
        ground.Input.Release(Key.W);
        // W is released first, so S is the only drive command while the car still rolls forward.
        ground.Input.Hold(Key.S);
        ground.Run(0.1f);
        Assert.True(Lamps(ground).Braking, "the motor pulls against a forward roll, as the computer driver brakes");

        // Held back until the car rolls backwards: then it reverses and the lamps go out.
        Assert.NotNull(ground.RunUntil(() => ForwardSpeed(ground) < -2f, 10f));
        // RunUntil stops at the moment the speed passes -2, so the lamps get a little more time to
        // follow.
        ground.Run(0.1f);
        Assert.False(Lamps(ground).Braking);
    }

    [Fact]
    public void A_car_left_standing_holds_its_brake_and_shows_it()
    {
        // No key is ever pressed here, so the handbrake value of 1 comes from the controller
        // itself.
        using var ground = ProvingGround.Create(2);
        ground.Run(1f);
        Assert.Equal(1, ground.Controller.handbrakeInput);
        Assert.True(Lamps(ground).Braking);
    }

    [Theory]
    [InlineData(0.045f, true)]
    [InlineData(0.1f, true)]
    [InlineData(0.55f, false)]
    public void Head_lamps_glow_under_a_dark_sky_and_are_lit_glass_under_a_bright_one(float sky, bool glow)
    {
        using var engine = new Engine(new EngineOptions { LogToConsole = false });
        GameContent.Install(engine);
        // Blue is a fifth stronger than red and green, so 0.55 gives a sky of (0.55, 0.55, 0.66).
        engine.Scenes.Register("look", scene => scene.Environment.SkyColor = new Color(sky, sky, sky * 1.2f));
        engine.Scenes.LoadNow("look");
        var car = engine.Instantiate(CarTemplates.All[1], new System.Numerics.Vector3(0f, 0.5f, 0f), System.Numerics.Quaternion.Identity);
        engine.Step(1, 0.02f);

        var head = car.Transform.Find("body")!.GameObject.GetComponent<MeshRenderer>()!.Materials[CarSlots.HeadLamp];
        Assert.Equal(glow, car.GetComponent<CarLamps>()!.Dark);
        Assert.Equal(glow, head.Unlit);
        if (!glow) Assert.True(head.Gloss > 0.5f, "glass by day");
    }

    [Fact]
    public void Switching_the_lamps_allocates_nothing()
    {
        // The throttle stays held throughout, so only the brake differs between the two lamp
        // states.
        using var ground = ProvingGround.Create(4);
        ground.Input.Hold(Key.W);
        ground.Run(1f);
        // Warm both states once, then count what a switch on and off costs.
        ground.Input.Hold(Key.Space);
        ground.Run(0.1f);
        ground.Input.Release(Key.Space);
        ground.Run(0.1f);
        var lamps = Lamps(ground);
        var body = Body(ground);
        // The counter covers this thread alone, so tests running in parallel cannot add to it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            // Even passes release the brake and odd ones apply it, 100 of each. Refresh is called
            // directly, without an engine step, so the engine's own allocations stay out of the
            // count.
            ground.Controller.addbrake(i % 2);
            lamps.Refresh();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Same(body.Materials, Body(ground).Materials);
    }

    /// <summary>
    /// Speed along the car's nose in metres per second, negative when it rolls backwards.
    /// </summary>
    private static float ForwardSpeed(ProvingGround g) => System.Numerics.Vector3.Dot(g.Body.Velocity, g.Car.Transform.Forward);

    private static CarLamps Lamps(ProvingGround g) => g.Car.GetComponent<CarLamps>()!;

    private static MeshRenderer Body(ProvingGround g) => g.Car.Transform.Find("body")!.GameObject.GetComponent<MeshRenderer>()!;

    private static Material TailLamp(ProvingGround g) => Body(g).Materials[CarSlots.TailLamp];

    /// <summary>
    /// Rec. 709 luminance weights, which add up to 1, so a grey of 0.5 has brightness 0.5.
    /// </summary>
    private static float Brightness(Material m) => 0.2126f * m.Color.R + 0.7152f * m.Color.G + 0.0722f * m.Color.B;
}
