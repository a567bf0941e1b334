using System.Numerics;

namespace Pitstake.Game.ai;

public sealed partial class carsteeringai
{
    /// <summary>
    /// Three-valued steering towards the current path point, the motor forwards when the point lies
    /// ahead and backwards when it lies behind or when a sharp turn is taken too fast.
    /// </summary>
    private void followpath()
    {
        var position = Transform.Position;
        // A point the car has gone by counts as passed too: with 5 degrees of lock, a car that missed the
        // radius would otherwise circle the point for good.
        if (Vector3.Distance(position, pathpoints[curPoint]) < pathpointradius || (!finished && GoneBy(curPoint, position, PassReach)))
            curPoint++;
        if (curPoint >= pathpoints.Count)
        {
            // The car stops dead where it is; what follows still runs, without effect on it.
            curPoint = 0;
            finished = true;
            CarBody.IsKinematic = true;
        }

        var target = pathpoints[curPoint];
        var local = Transform.InverseTransformPoint(target);
        if (local.Z > 0f)
        {
            forward = true;
            backward = false;
        }
        else if (local.Z < 0f)
        {
            forward = false;
            backward = true;
        }

        float error = HeadingError(target - position, Transform.Forward);
        if (local.X > 0f)
        {
            if (error > 1f)
            {
                right = true;
                left = false;
                SpeedCheck(error);
            }
            else
            {
                right = false;
                left = false;
            }
        }
        else if (local.X < 0f)
        {
            right = false;
            if (error > 1f)
            {
                left = true;
                SpeedCheck(error);
            }
            else left = false;
        }

        float steer = right ? 1f : left ? -1f : 0f;
        // Too fast for a bend ahead (its radius and the car's grip say so): the motor runs backwards, as in a
        // sharp turn taken too fast, still steering along the path.
        if (forward && CarBody.Velocity.Length() > CornerSpeedLimit(position))
        {
            forward = false;
            backward = true;
        }
        if (forward)
        {
            Car.addbrake(0);
            Car.carmotor(1f, steer);
        }
        if (backward)
        {
            Car.addbrake(0);
            Car.carmotor(-1f, steer);
        }
    }

    /// <summary>How far from a point the car may be and still count as going by it: no farther than the next leg of a hairpin.</summary>
    private float PassReach => MathF.Max(MinPassReach, 4f * pathpointradius);

    /// <summary>
    /// The car is past the plane through point <paramref name="index"/> square to the path there (the way from
    /// the point before, or to the point after for the first), and within <paramref name="reach"/> of it.
    /// </summary>
    private bool GoneBy(int index, Vector3 position, float reach)
    {
        if (pathpoints.Count < 2) return false;
        var point = pathpoints[index];
        var along = index > 0 ? point - pathpoints[index - 1] : pathpoints[1] - point;
        var from = position - point;
        return Vector3.Dot(from, along) > 0f && from.LengthSquared() < reach * reach;
    }

    /// <summary>
    /// The car has been put back on the road: the point to head for is the first, from the current one on,
    /// that still lies ahead, so a car set down past some points never turns back for them.
    /// </summary>
    internal void recovered()
    {
        if (holding || finished || pathpoints.Count == 0) return;
        var position = Transform.Position;
        while (curPoint < pathpoints.Count - 1 && GoneBy(curPoint, position, float.PositiveInfinity)) curPoint++;
    }

    /// <summary>Too fast for a sharp turn: the motor runs backwards while the wheels stay turned.</summary>
    private void SpeedCheck(float error)
    {
        if (error > 10f && CarBody.Velocity.Length() * 3.6f > maxTurnSpeed)
        {
            forward = false;
            backward = true;
        }
    }

    /// <summary>
    /// The unsigned angle in degrees (0 to 180) between two directions; 0 when either is zero. Taken to a
    /// ten-thousandth of a degree, so a point laid out at 10 degrees reads as 10 and not as 10.00002, and
    /// the thresholds hold at their exact values.
    /// </summary>
    internal static float HeadingError(Vector3 toPoint, Vector3 heading)
    {
        double ax = toPoint.X, ay = toPoint.Y, az = toPoint.Z, bx = heading.X, by = heading.Y, bz = heading.Z;
        double lengths = Math.Sqrt((ax * ax + ay * ay + az * az) * (bx * bx + by * by + bz * bz));
        if (lengths < 1e-15) return 0f;
        double dot = ax * bx + ay * by + az * bz;
        double degrees = Math.Acos(Math.Clamp(dot / lengths, -1.0, 1.0)) * (180.0 / Math.PI);
        return (float)Math.Round(degrees, 4);
    }
}
