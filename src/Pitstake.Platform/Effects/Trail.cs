using System.Numerics;
using Pitstake.Platform.Core;

namespace Pitstake.Platform.Effects;

/// <summary>
/// Lays a strip on the ground behind its object as it moves: a point each <see cref="MinVertexDistance"/> of
/// travel, found by a ray down onto the ground layers (or at the object's own height where none is below)
/// and lifted <see cref="Lift"/> along the ground's normal, so the strip never fights the road for the same
/// depth. Points are kept in world space, so a trail left behind keeps its mark where it lies. At most
/// <see cref="MaxPoints"/> are kept; the oldest gives way.
/// </summary>
public sealed class Trail : Component
{
    private TrailPoint[] ring = [];
    private int tail;
    private int count;

    /// <summary>Width of the strip, metres.</summary>
    public float Width { get; set; } = 0.2f;

    /// <summary>Travel between two points, metres.</summary>
    public float MinVertexDistance { get; set; } = 0.05f;

    /// <summary>Height above the ground the strip is laid at, metres along the ground's normal.</summary>
    public float Lift { get; set; } = 0.02f;

    public int MaxPoints { get; set; } = 256;

    public Color Color { get; set; } = new(0.03f, 0.03f, 0.03f, 0.6f);

    /// <summary>Layers the strip is laid on.</summary>
    public int GroundMask { get; set; } = Layers.Mask(Layers.Ground);

    /// <summary>The ray down starts this far above the object and reaches this far below it.</summary>
    public float ProbeAbove { get; set; } = 0.3f;
    public float ProbeBelow { get; set; } = 0.6f;

    /// <summary>False: the trail keeps its points but lays no more.</summary>
    public bool Emitting { get; set; } = true;

    public int PointCount => count;

    /// <summary>1 while the mark is fresh, falling to 0 once <see cref="FadeOut"/> has begun to take it.</summary>
    public float Opacity { get; private set; } = 1f;

    private float fadeDelay = -1f;
    private float fadeLength;
    private float fadeClock;

    /// <summary>The mark stays as it is for <paramref name="after"/> seconds, then fades away over <paramref name="over"/>.</summary>
    public void FadeOut(float after, float over)
    {
        fadeDelay = MathF.Max(0f, after);
        fadeLength = MathF.Max(over, 1e-3f);
        fadeClock = 0f;
    }

    /// <summary>Point <paramref name="index"/> from the oldest kept (0 ≤ index &lt; <see cref="PointCount"/>).</summary>
    public ref readonly TrailPoint this[int index] => ref ring[(tail + index) % ring.Length];

    /// <summary>Lays a point where the object stands if it has moved far enough since the last one.</summary>
    public void Sample()
    {
        if (!Emitting) return;
        if (ring.Length != Math.Max(2, MaxPoints)) Resize();
        var at = Transform.Position;
        var up = new Vector3(0f, 1f, 0f);
        var point = at + up * Lift;
        var normal = up;
        var physics = Engine.Physics;
        if (physics.Raycast(at + up * ProbeAbove, -up, ProbeAbove + ProbeBelow, out var hit, GroundMask))
        {
            normal = hit.Normal.LengthSquared() > 1e-8f ? Vector3.Normalize(hit.Normal) : up;
            point = hit.Point + normal * Lift;
        }
        if (count > 0)
        {
            ref var last = ref ring[(tail + count - 1) % ring.Length];
            var step = point - last.Position;
            float spacing = MathF.Max(MinVertexDistance, 1e-4f);
            if (step.LengthSquared() < spacing * spacing) return;
            var side = Across(step, normal, last.Side);
            if (count == 1) last.Side = side;
            Append(new TrailPoint { Position = point, Normal = normal, Side = side });
            return;
        }
        Append(new TrailPoint { Position = point, Normal = normal, Side = Vector3.UnitX });
    }

    /// <summary>Every point gone.</summary>
    public void Clear()
    {
        tail = 0;
        count = 0;
    }

    protected internal override void Awake() => Resize();

    protected internal override void OnEnable() => EffectRegistry.For(Engine).Add(this);

    protected internal override void OnDisable() => EffectRegistry.For(Engine).Remove(this);

    protected internal override void OnDestroy()
    {
        if (GameObject.Engine is { } engine) EffectRegistry.For(engine).Remove(this);
    }

    protected internal override void Update()
    {
        if (fadeDelay < 0f) return;
        fadeClock += Time.FrameDeltaTime;
        Opacity = Math.Clamp(1f - (fadeClock - fadeDelay) / fadeLength, 0f, 1f);
    }

    // After the frame's moves, so the point is where the object was put this frame.
    protected internal override void LateUpdate() => Sample();

    private void Append(in TrailPoint p)
    {
        if (count == ring.Length)
        {
            tail = tail + 1 == ring.Length ? 0 : tail + 1;
            count--;
        }
        ring[(tail + count) % ring.Length] = p;
        count++;
    }

    private static Vector3 Across(Vector3 step, Vector3 normal, Vector3 fallback)
    {
        var side = Vector3.Cross(normal, step);
        float length = side.Length();
        return length > 1e-6f ? side / length : fallback;
    }

    private void Resize()
    {
        int size = Math.Max(2, MaxPoints);
        if (ring.Length == size) return;
        var old = ring;
        ring = new TrailPoint[size];
        int keep = Math.Min(count, size);
        for (int i = 0; i < keep; i++) ring[i] = old[(tail + count - keep + i) % old.Length];
        tail = 0;
        count = keep;
    }
}
