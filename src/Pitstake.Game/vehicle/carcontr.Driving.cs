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
        float speed = Body.Velocity.Length() * 3.6f;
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
