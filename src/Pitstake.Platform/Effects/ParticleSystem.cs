using System.Numerics;
using Pitstake.Platform.Core;

namespace Pitstake.Platform.Effects;

/// <summary>
/// Throws particles from its object's position and moves them every frame: a start speed within a cone,
/// a steady pull (gravity, or lift for smoke), drag, growth and a fade from the start colour to the end one.
/// Particles live in world space in a ring made once, as large as <see cref="MaxParticles"/>; the quality
/// level scales both how many are emitted and how many may live at once.
/// </summary>
public sealed class ParticleSystem : Component
{
    private Particle[] ring = [];
    private int tail;
    private int count;
    private float owed;
    private bool emitted;
    // Seeded from the engine's count when it wakes, so two engines never share a sequence.
    private EffectRandom random = new(0);

    /// <summary>Most particles alive at once at full quality; the oldest gives way to a new one.</summary>
    public int MaxParticles { get; set; } = 64;

    /// <summary>Seconds a particle lives, give or take <see cref="LifetimeSpread"/> of it (0..1).</summary>
    public float Lifetime { get; set; } = 1f;
    public float LifetimeSpread { get; set; }

    /// <summary>Metres per second at emission, give or take <see cref="SpeedSpread"/> of it (0..1).</summary>
    public float StartSpeed { get; set; } = 1f;
    public float SpeedSpread { get; set; }

    /// <summary>World direction particles leave in, and the half-angle of the cone round it in degrees (180: every way).</summary>
    public Vector3 Direction { get; set; } = new(0f, 1f, 0f);
    public float SpreadAngle { get; set; } = 30f;

    /// <summary>Particles start anywhere within this many metres of the emitter.</summary>
    public float EmitRadius { get; set; }

    /// <summary>World acceleration on every particle, m/s²: gravity for sparks, a gentle lift for smoke.</summary>
    public Vector3 Gravity { get; set; }

    /// <summary>Share of its speed a particle loses per second, so smoke drifts to a stop.</summary>
    public float Drag { get; set; }

    /// <summary>Width in metres at emission and at death: smoke grows, sparks shrink.</summary>
    public float StartSize { get; set; } = 0.3f;
    public float EndSize { get; set; } = 0.3f;

    /// <summary>Give or take this share (0..1) of the size, per particle.</summary>
    public float SizeSpread { get; set; }

    /// <summary>Colour at emission and at death; an end alpha of 0 fades the particle out.</summary>
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    public ParticleBlend Blend { get; set; } = ParticleBlend.Alpha;

    /// <summary>
    /// Share (0..1) of what <see cref="Emit"/> is asked for that is thrown even at full quality: a source that asks
    /// for one a step can then throw one every few steps, for fewer, larger puffs.
    /// </summary>
    public float EmitShare { get; set; } = 1f;

    /// <summary>Particles thrown when the system starts (a burst of sparks).</summary>
    public int BurstOnStart { get; set; }

    /// <summary>Removes the object once it has emitted and its last particle has died.</summary>
    public bool DestroyWhenDone { get; set; }

    /// <summary>Particles alive now.</summary>
    public int Count => count;

    /// <summary>Particles thrown since the system woke, after the quality's share.</summary>
    public long TotalEmitted { get; private set; }

    /// <summary>How many may live at once at the engine's quality level: at least one.</summary>
    public int Cap => Math.Clamp((int)MathF.Ceiling(MaxParticles * Density), 1, Math.Max(1, MaxParticles));

    private float Density => Math.Clamp(GameObject.Engine?.Graphics.Quality.ParticleDensity ?? 1f, 0f, 1f);

    /// <summary>The particle <paramref name="index"/> places from the oldest still held (0 ≤ index &lt; <see cref="Count"/>); it may have died already.</summary>
    public ref readonly Particle this[int index] => ref ring[(tail + index) % ring.Length];

    /// <summary>
    /// Throws <paramref name="count"/> particles from where the object stands now, or the quality's share of
    /// them (the fractions add up over calls, so one a step at half density throws one every other step).
    /// </summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        EnsureRing();
        owed += count * Density * Math.Clamp(EmitShare, 0f, 1f);
        int n = (int)owed;
        owed -= n;
        if (n == 0) return;
        int cap = Cap;
        var origin = Transform.Position;
        var axis = Direction.LengthSquared() > 1e-12f ? Vector3.Normalize(Direction) : new Vector3(0f, 1f, 0f);
        for (int i = 0; i < n; i++)
        {
            while (this.count >= cap) DropOldest();
            int slot = (tail + this.count) % ring.Length;
            ring[slot] = NewParticle(origin, axis);
            this.count++;
        }
        TotalEmitted += n;
        emitted = true;
    }

    /// <summary>Every particle gone at once.</summary>
    public void Clear()
    {
        tail = 0;
        count = 0;
    }

    /// <summary>Moves every particle on by <paramref name="dt"/> seconds and lets the dead go.</summary>
    public void Simulate(float dt)
    {
        if (count == 0 || dt <= 0f) return;
        var pull = Gravity * dt;
        float keep = MathF.Max(0f, 1f - Drag * dt);
        int length = ring.Length;
        for (int i = 0, slot = tail; i < count; i++, slot = slot + 1 == length ? 0 : slot + 1)
        {
            ref var p = ref ring[slot];
            if (!p.Alive) continue;
            p.Velocity = (p.Velocity + pull) * keep;
            p.Position += p.Velocity * dt;
            p.Age += dt;
        }
        // Lifetimes differ a little, so one that died early waits, unseen, until those before it have gone.
        while (count > 0 && !ring[tail].Alive) DropOldest();
    }

    /// <summary>Width of a particle now, metres.</summary>
    public float SizeOf(in Particle p) => (StartSize + (EndSize - StartSize) * p.Progress) * p.SizeScale;

    public Color ColorOf(in Particle p) => Color.Lerp(StartColor, EndColor, p.Progress);

    protected internal override void Awake()
    {
        random = new EffectRandom(EffectRegistry.For(Engine).NextSeed() * 2654435761u);
        EnsureRing();
    }

    protected internal override void OnEnable() => EffectRegistry.For(Engine).Add(this);

    protected internal override void OnDisable() => EffectRegistry.For(Engine).Remove(this);

    protected internal override void OnDestroy()
    {
        if (GameObject.Engine is { } engine) EffectRegistry.For(engine).Remove(this);
    }

    protected internal override void Start()
    {
        if (BurstOnStart > 0) Emit(BurstOnStart);
    }

    protected internal override void Update()
    {
        Simulate(Time.FrameDeltaTime);
        if (DestroyWhenDone && emitted && count == 0) Destroy(GameObject);
    }

    private void EnsureRing()
    {
        int size = Math.Max(1, MaxParticles);
        if (ring.Length == size) return;
        var old = ring;
        ring = new Particle[size];
        int keep = Math.Min(count, size);
        for (int i = 0; i < keep; i++) ring[i] = old[(tail + count - keep + i) % old.Length];
        tail = 0;
        count = keep;
    }

    private void DropOldest()
    {
        tail = tail + 1 == ring.Length ? 0 : tail + 1;
        count--;
    }

    private Particle NewParticle(Vector3 origin, Vector3 axis)
    {
        var position = origin;
        if (EmitRadius > 0f) position += InsideBall() * EmitRadius;
        float speed = StartSpeed * (1f + SpeedSpread * random.Signed());
        return new Particle
        {
            Position = position,
            Velocity = InCone(axis) * speed,
            Age = 0f,
            Lifetime = MathF.Max(1e-3f, Lifetime * (1f + LifetimeSpread * random.Signed())),
            SizeScale = 1f + SizeSpread * random.Signed(),
        };
    }

    /// <summary>A unit direction within <see cref="SpreadAngle"/> of the axis, spread evenly over the cap of the sphere.</summary>
    private Vector3 InCone(Vector3 axis)
    {
        float half = Math.Clamp(SpreadAngle, 0f, 180f) * MathUtil.Deg2Rad;
        float cosTheta = 1f - random.Next() * (1f - MathF.Cos(half));
        float sinTheta = MathF.Sqrt(MathF.Max(0f, 1f - cosTheta * cosTheta));
        float phi = random.Next() * MathF.Tau;
        var side = MathF.Abs(axis.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(axis, new Vector3(0f, 1f, 0f))) : Vector3.UnitX;
        var other = Vector3.Cross(axis, side);
        return axis * cosTheta + (side * MathF.Cos(phi) + other * MathF.Sin(phi)) * sinTheta;
    }

    private Vector3 InsideBall()
    {
        for (int tries = 0; tries < 8; tries++)
        {
            var v = new Vector3(random.Signed(), random.Signed(), random.Signed());
            if (v.LengthSquared() <= 1f) return v;
        }
        return Vector3.Zero;
    }
}
