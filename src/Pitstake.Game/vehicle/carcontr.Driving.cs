using System.Numerics;
using Pitstake.Platform.Physics;

namespace Pitstake.Game.vehicle;

public sealed partial class carcontr
{
    /// <summary>
    /// Throttle and steering onto the axles. Not clamped: the computer driver passes ±2 and ±5 on purpose.
    /// </summary>
    public void carmotor(float direction, float steer)
    {
        float torque = maxMotorTorque * direction;
        float angle = maxSteeringAngle * steer;
        float metres = Body.Velocity.Length();
        float speed = metres * 3.6f;
        if (!AI)
        {
            // A player's key asks for full lock at any speed; past walking pace the lock narrows toward the
            // angle at which the front tyres grip best, so a held key turns hard and a tapped one cannot
            // throw the car. The computer driver steers by its own fixed angle.
            float lockNow = PlayerLock(metres);
            if (lockNow < maxSteeringAngle) angle *= lockNow / maxSteeringAngle;
        }
        // The cut looks at the speed alone, so it holds reverse back as well.
        if (speed >= maxSpeed) torque = 0f;

        for (int i = 0; i < axleInfos.Count; i++)
        {
            var axle = axleInfos[i];
            var left = axle.leftWheel ?? throw MissingAxleWheel(i, nameof(AxleInfo.leftWheel));
            var right = axle.rightWheel ?? throw MissingAxleWheel(i, nameof(AxleInfo.rightWheel));
            if (axle.steering)
            {
                left.SteerAngle = angle;
                right.SteerAngle = angle;
            }
            if (axle.motor)
            {
                left.MotorTorque = torque;
                right.MotorTorque = torque;
            }
            ApplyLocalPositionToVisuals(left);
            ApplyLocalPositionToVisuals(right);
        }
    }

    /// <summary>Degrees of lock a player's full steer gives at this speed (metres per second).</summary>
    public static float PlayerLock(float speed) => FastLock + LockBend / MathF.Max(speed * speed, 1f);

    /// <summary>The lock at very high speed, degrees.</summary>
    private const float FastLock = 5.5f;

    /// <summary>
    /// How the lock widens as the car slows, degrees times (m/s)²: about a wheelbase times the tyres'
    /// grip over the speed squared, the angle the corner itself takes. 10 degrees at 60 km/h, full lock at walking pace.
    /// </summary>
    private const float LockBend = 1400f;

    /// <summary>0 releases, 1 brakes, on the wheels that the brake setting names.</summary>
    public void addbrake(int breakStrent)
    {
        float torque = breakStrent * breakStrents;
        switch (breaktype)
        {
            case breakType.Front:
                ListedWheel(2).BrakeTorque = torque;
                ListedWheel(3).BrakeTorque = torque;
                break;
            case breakType.Back:
                ListedWheel(0).BrakeTorque = torque;
                ListedWheel(1).BrakeTorque = torque;
                break;
            case breakType.Full:
                for (int i = 0; i < axleInfos.Count; i++)
                {
                    (axleInfos[i].leftWheel ?? throw MissingAxleWheel(i, nameof(AxleInfo.leftWheel))).BrakeTorque = torque;
                    (axleInfos[i].rightWheel ?? throw MissingAxleWheel(i, nameof(AxleInfo.rightWheel))).BrakeTorque = torque;
                }
                break;
        }
    }

    /// <summary>Presses the car onto the road harder the faster it goes, whatever it weighs.</summary>
    private void AddDownForce()
    {
        var body = Body;
        var force = new Vector3(0f, -1f, 0f) * downForce * body.Velocity.Length();
        body.AddForceAtPosition(force, Marker.Position, ForceMode.Acceleration);
    }
}
