/*
 * Checks the effect parts that the car templates carry, first as they are set up and then in use.
 * One test goes through every car by index and inspects its smoke, the parts on each wheel and its
 * spark template without stepping the engine. The other instantiates the sparks of the first car
 * and steps time to see them burst and disappear.
 */
using Pitstake.Game.content.cars;
using Pitstake.Game.content.sounds;
using Pitstake.Game.profile;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Audio;
using Pitstake.Platform.Effects;
using Pitstake.Platform.Physics;
using Xunit;

namespace Pitstake.Tests.Content;

/// <summary>Every car carries what its wheel-slip check and its impacts need.</summary>
public sealed class CarEffectsTests
{
    /// <summary>
    /// The indices come from the template list itself, so a car added there is tested without a
    /// change here.
    /// </summary>
    public static TheoryData<int> Cars => new(Enumerable.Range(0, CarTemplates.All.Count));

    [Theory]
    [MemberData(nameof(Cars))]
    public void Each_wheel_has_its_effect_its_screech_and_the_car_smoke(int index)
    {
        using var engine = TestEngine.WithScene(_ => { });
        var car = engine.Instantiate(CarTemplates.All[index], new System.Numerics.Vector3(0f, 5f, 0f), System.Numerics.Quaternion.Identity);
        var controller = car.GetComponent<carcontr>()!;
        var smoke = car.Transform.Find(objectnames.BurnoutSmoke)!.GameObject.GetComponent<ParticleSystem>();
        Assert.NotNull(smoke);
        Assert.Equal(ParticleBlend.Alpha, smoke!.Blend);
        Assert.True(smoke.EndSize > smoke.StartSize, "smoke grows");
        Assert.True(smoke.EndColor.A < smoke.StartColor.A, "smoke fades");

        foreach (var wheel in controller.m_WheelColliders)
        {
            var effect = wheel!.GetComponent<wheeleffect>();
            Assert.NotNull(effect);
            // The wheels share the car's one smoke system, so this must be the same instance and
            // not merely an equal one.
            Assert.Same(smoke, effect!.skidParticles);
            var screech = wheel.GetComponent<AudioSource>()!;
            Assert.Same(SoundLibrary.Skid, screech.Clip);
            Assert.Equal(1f, screech.SpatialBlend);
            Assert.True(screech.Loop);
            // The looping screech has to be ready but silent on a car that has only just been
            // created.
            Assert.False(screech.MainPlaying);
            // Building the template directly gives a trail to inspect without any skid having to
            // happen.
            var trail = effect.SkidTrailPrefab!.Build();
            Assert.NotNull(trail.GetComponent<Trail>());
        }

        var sparks = controller.hitspark!.Build().GetComponent<ParticleSystem>()!;
        Assert.Equal(ParticleBlend.Additive, sparks.Blend);
        Assert.True(sparks.BurstOnStart > 0);
        Assert.True(sparks.DestroyWhenDone);
        Assert.True(sparks.Gravity.Y < 0f, "sparks fall");
    }

    [Fact]
    public void The_sparks_burst_where_they_are_made_and_remove_themselves()
    {
        using var engine = TestEngine.WithScene(_ => { });
        var at = new System.Numerics.Vector3(4f, 1f, -3f);
        var obj = engine.Instantiate(CarTemplates.All[0].Build().GetComponent<carcontr>()!.hitspark!, at, System.Numerics.Quaternion.Identity);
        engine.Step();
        var sparks = obj.GetComponent<ParticleSystem>()!;
        // One step must release the whole burst, with no particle missing or already expired.
        Assert.Equal(sparks.BurstOnStart, sparks.Count);
        Assert.True(System.Numerics.Vector3.Distance(at, sparks[0].Position) < 0.2f);
        // The object has to outlast the first moments of the burst, yet be gone about 1.7 s after
        // it was made, without any call here to destroy it.
        engine.RunFor(0.2f);
        Assert.True(obj.IsAlive);
        engine.RunFor(1.5f);
        Assert.False(obj.IsAlive);
    }
}
