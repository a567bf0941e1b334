/*
 * Checks how many particles a ParticleSystem throws and keeps, how they move and age, and when
 * they die. The tests get a stepped engine with one emitter from a shared helper, then drive it
 * through Emit, the emitter's transform and fixed frames of 1/60 s. Live particles are read by
 * index, oldest first, up to Count, while TotalEmitted also counts those already gone. The quality
 * level scales both the cap and the number thrown, so tests that count particles depend on the
 * level the helper sets.
 */
using System.Numerics;
using Pitstake.Platform.Core;
using Pitstake.Platform.Effects;
using Pitstake.Platform.Rendering;
using Xunit;

namespace Pitstake.Tests.Effects;

public sealed class ParticleSystemTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The quality level is set before the first step, so a burst on start is already thrown under
    /// it when this returns. The scene callback fills in the system. The caller owns the engine and
    /// must dispose of it.
    /// </summary>
    private static (Engine Engine, ParticleSystem System) Emitter(Action<ParticleSystem>? configure = null, int quality = GraphicsSettings.DefaultQuality)
    {
        ParticleSystem? system = null;
        var engine = TestEngine.WithScene(scene => system = scene.Create("emitter").AddComponent<ParticleSystem>(configure));
        engine.Graphics.SetQualityLevel(quality, applyExpensiveChanges: false);
        engine.Step();
        return (engine, system!);
    }

    public static TheoryData<int> QualityLevels => new() { 0, 1, 2, 3, 4, 5 };

    [Theory]
    [MemberData(nameof(QualityLevels))]
    public void The_quality_level_sets_how_many_live_and_how_many_are_thrown(int level)
    {
        // A lifetime of 100 s keeps age out of the counts: particles leave only when the cap
        // pushes them out.
        var (engine, system) = Emitter(p => { p.MaxParticles = 64; p.Lifetime = 100f; }, level);
        using var _ = engine;
        float density = QualityPreset.Levels[level].ParticleDensity;
        // The cap rounds up, so a small density still leaves room for at least one particle. The
        // emitted total below rounds down instead, because a fraction is carried until it makes a
        // whole particle.
        int cap = (int)MathF.Ceiling(64 * density);
        Assert.Equal(cap, system.Cap);

        // One a step for 40 steps: the quality's share of them, the fractions carried over.
        for (int i = 0; i < 40; i++) system.Emit(1);
        // The 1e-4 keeps a product that floats leave a hair under a whole number from being
        // floored to one less.
        Assert.Equal((int)MathF.Floor(40 * density + 1e-4f), (int)system.TotalEmitted);

        // Far more than the cap: the oldest give way, never more than the cap live.
        system.Emit(1000);
        Assert.Equal(cap, system.Count);
    }

    /// <summary>
    /// Share and density multiply: at level 5 a share of 0.5 lets 20 of 40 through, while at level
    /// 0 the same share lets 5 through. A share of 0 throws nothing.
    /// </summary>
    [Theory]
    [InlineData(5, 0.5f, 20)]
    [InlineData(5, 0.25f, 10)]
    [InlineData(0, 0.5f, 5)]
    [InlineData(4, 0f, 0)]
    public void The_emit_share_thins_what_is_thrown_on_top_of_the_quality(int level, float share, int expected)
    {
        var (engine, system) = Emitter(p => { p.MaxParticles = 64; p.Lifetime = 100f; p.EmitShare = share; }, level);
        using var _ = engine;
        for (int i = 0; i < 40; i++) system.Emit(1);
        Assert.Equal(expected, (int)system.TotalEmitted);
    }

    [Fact]
    public void A_full_ring_keeps_the_newest()
    {
        var (engine, system) = Emitter(p => { p.MaxParticles = 8; p.Lifetime = 100f; p.StartSpeed = 0f; });
        using var _ = engine;
        for (int i = 0; i < 12; i++)
        {
            // The x position stamps each particle with its turn. Twelve are thrown at x = 0 to 11
            // into room for 8, so 0 to 3 are dropped and index 0 holds x = 4.
            system.Transform.Position = new Vector3(i, 0f, 0f);
            system.Emit(1);
        }
        Assert.Equal(8, system.Count);
        for (int i = 0; i < 8; i++) Assert.Equal(4f + i, system[i].Position.X);
    }

    [Fact]
    public void Particles_stay_in_the_world_when_the_emitter_moves_on()
    {
        var (engine, system) = Emitter(p => { p.StartSpeed = 0f; p.Lifetime = 10f; p.EmitRadius = 0f; });
        using var _ = engine;
        system.Transform.Position = new Vector3(3f, 1f, 2f);
        system.Emit(5);
        // The jump comes after the throw. Particles stored relative to the emitter would be
        // carried along with it and fail the check below.
        system.Transform.Position = new Vector3(50f, 0f, -20f);
        engine.Step(30, Frame);
        for (int i = 0; i < system.Count; i++) Assert.Equal(new Vector3(3f, 1f, 2f), system[i].Position);
    }

    [Fact]
    public void Smoke_rises_grows_fades_and_is_gone_after_its_lifetime()
    {
        var (engine, system) = Emitter(p =>
        {
            p.Lifetime = 2f;
            p.StartSpeed = 0.5f;
            p.SpreadAngle = 0f;
            p.Gravity = new Vector3(0f, 0.5f, 0f);
            p.StartSize = 0.5f;
            p.EndSize = 2f;
            p.StartColor = new Color(0.9f, 0.9f, 0.9f, 0.5f);
            p.EndColor = new Color(0.9f, 0.9f, 0.9f, 0f);
        });
        using var _ = engine;
        system.Emit(1);
        var start = system[0];
        // One second is half the lifetime, so size and colour are partway between their start and
        // end values.
        engine.RunFor(1f, Frame);
        var half = system[0];
        Assert.True(half.Position.Y > start.Position.Y + 0.5f);
        Assert.True(system.SizeOf(half) > system.SizeOf(start));
        Assert.True(system.ColorOf(half).A < system.ColorOf(start).A);
        // 2.05 s in all, just past the 2 s lifetime.
        engine.RunFor(1.05f, Frame);
        Assert.Equal(0, system.Count);
    }

    [Fact]
    public void A_burst_on_start_flies_falls_dies_and_takes_its_object_with_it()
    {
        var (engine, system) = Emitter(p =>
        {
            p.BurstOnStart = 20;
            p.Lifetime = 0.5f;
            p.LifetimeSpread = 0.4f;
            p.StartSpeed = 6f;
            p.SpreadAngle = 60f;
            p.Gravity = new Vector3(0f, -9.81f, 0f);
            p.DestroyWhenDone = true;
        });
        using var _ = engine;
        Assert.Equal(20, system.Count);
        float risingAtStart = MeanUpSpeed(system);
        engine.RunFor(0.3f, Frame);
        Assert.True(system.Count > 0);
        // Gravity takes about 9.81 × 0.3 = 2.9 m/s off the upward speed in this time. The margin
        // of 2 leaves room for the mean now being taken over the survivors only.
        Assert.True(MeanUpSpeed(system) < risingAtStart - 2f, "the sparks fall");
        Assert.True(system.GameObject.IsAlive);
        // The longest lives 0.5 × 1.4 s; it goes at the end of the frame its last particle died in.
        engine.RunFor(0.45f, Frame);
        Assert.False(system.GameObject.IsAlive);
    }

    /// <summary>
    /// Needs at least one live particle: with none the division gives NaN, and comparisons with NaN
    /// are false.
    /// </summary>
    private static float MeanUpSpeed(ParticleSystem system)
    {
        float sum = 0f;
        for (int i = 0; i < system.Count; i++) sum += system[i].Velocity.Y;
        return sum / system.Count;
    }
}
