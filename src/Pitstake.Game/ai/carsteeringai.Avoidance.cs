using System.Numerics;
using Pitstake.Platform.Physics;

namespace Pitstake.Game.ai;

public sealed partial class carsteeringai
{
    /// <summary>True when either straight probe ahead meets a collider on the probes' layers.</summary>
    private bool checkahead()
    {
        if (Blocked(ProbePoint(rayXMargin, rayZMargin), ProbePoint(rayXMargin, rayLenth - 0.5f))) return true;
        return Blocked(ProbePoint(-rayXMargin, rayZMargin), ProbePoint(-rayXMargin, rayLenth - 0.5f));
    }

    /// <summary>
    /// Turns towards the first clear side, the right one first; with both sides blocked it backs away
    /// with the wheels at a wide angle, turned away from the side on which the current path point lies.
    /// </summary>
    private void avoidtraffic()
    {
        if (!Blocked(ProbePoint(rayXMargin, rayZMargin), ProbePoint(3.5f * rayXMargin, rayLenth)))
        {
            forward = true;
            right = true;
            left = false;
            ForwardCommand();
            return;
        }
        if (!Blocked(ProbePoint(-rayXMargin, rayZMargin), ProbePoint(-3.5f * rayXMargin, rayLenth)))
        {
            forward = true;
            right = false;
            left = true;
            ForwardCommand();
            return;
        }

        forward = false;
        backward = true;
        var toPoint = Transform.InverseTransformDirection(pathpoints[curPoint] - Transform.Position);
        if (toPoint.X > 0f)
        {
            left = true;
            right = false;
        }
        else
        {
            right = true;
            left = false;
        }
        ReverseCommand();
    }

    private void ForwardCommand()
    {
        Car.addbrake(0);
        backward = false;
        Car.carmotor(1f, right ? 2f : left ? -2f : 0f);
    }

    private void ReverseCommand()
    {
        Car.addbrake(0);
        forward = false;
        if (right) Car.carmotor(-2f, 5f);
        else if (left) Car.carmotor(-2f, -5f);
        else Car.carmotor(-1f, 0f);
    }

    /// <summary>A point of the probe frame: across, at the probes' height, and ahead of the car's origin.</summary>
    private Vector3 ProbePoint(float across, float ahead)
    {
        var t = Transform;
        return t.Position + across * t.Right + rayYMargin * t.Up + ahead * t.Forward;
    }

    private bool Blocked(Vector3 from, Vector3 to) => Engine.Physics.LineBlocked(from, to, layer);
}
