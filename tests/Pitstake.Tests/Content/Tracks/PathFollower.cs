using System.Numerics;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Core;
using Pitstake.Platform.Physics;

namespace Pitstake.Tests.Content.Tracks;

/// <summary>
/// A plain driver for checking tracks, not the game's computer driver: it aims at the path a little ahead,
/// steers in proportion to its heading error and holds a set speed.
/// </summary>
internal sealed class PathFollower : Component
{
    public IReadOnlyList<Vector3> Path { get; set; } = [];
    public float LookAhead { get; set; } = 18f;
    public float SpeedKmh { get; set; } = 90f;

    public int Next { get; private set; }

    private carcontr car = null!;
    private Body body = null!;

    protected internal override void Start()
    {
        car = GetComponent<carcontr>()!;
        body = GetComponent<Body>()!;
        car.AI = true;
    }

    protected internal override void LateUpdate()
    {
        var p = Transform.Position;
        while (Next < Path.Count - 1 && Vector2.Distance(Flat(Path[Next]), Flat(p)) < LookAhead) Next++;
        var local = Transform.InverseTransformPoint(Path[Next]);
        float error = MathF.Atan2(local.X, local.Z) * MathUtil.Rad2Deg;
        float steer = Math.Clamp(error / MathF.Max(car.maxSteeringAngle, 1f), -1f, 1f);
        float speed = body.Velocity.Length() * 3.6f;
        car.addbrake(speed > SpeedKmh + 15f ? 1 : 0);
        car.carmotor(speed < SpeedKmh ? 1f : 0f, steer);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
