using System.Numerics;
using Pitstake.Game.settings;
using Pitstake.Platform.Cameras;
using Pitstake.Platform.Core;
using Pitstake.Platform.Input;
using Pitstake.Platform.Physics;

namespace Pitstake.Game.vehicle;

/// <summary>
/// The driving camera: one virtual camera per view under the scene's camera brain. The live view has the
/// higher priority, so the "Camera" action steps through the views by changing priorities, and the choice
/// is kept in the preferences for the next race and the next run.
/// </summary>
public sealed class CameraSwitch : Component
{
    /// <summary>The views in the order the action steps through them.</summary>
    public enum View { Chase, FarChase, Bumper }

    /// <summary>One virtual camera per <see cref="View"/>, by its number.</summary>
    public VirtualCamera[] views = [];
    public int livePriority = 10;
    public int idlePriority;

    /// <summary>Height of the bumper view above the bottom of the car's box, as a share of the box's height.</summary>
    public float bumperHeight = 0.45f;

    public View current;

    protected override void Start()
    {
        int stored = Engine.Prefs.GetInt(SettingsKeys.CameraView, SettingsKeys.CameraViewDefault);
        current = stored >= 0 && stored < views.Length ? (View)stored : View.Chase;
        apply();
    }

    protected override void Update()
    {
        if (Engine.Input.GetActionDown(InputAction.Camera)) next();
    }

    /// <summary>The view after the current one, kept for the next start.</summary>
    public void next()
    {
        if (views.Length == 0) return;
        current = (View)(((int)current + 1) % views.Length);
        Engine.Prefs.SetInt(SettingsKeys.CameraView, (int)current);
        apply();
    }

    /// <summary>Every view follows and looks at <paramref name="car"/>; the bumper view sits at its front edge.</summary>
    public void follow(Transform car)
    {
        foreach (var view in views)
        {
            view.Follow = car;
            view.LookAt = car;
            view.Snap();
        }
        if ((int)View.Bumper < views.Length && FrontEdge(car) is { } front)
        {
            var bumper = views[(int)View.Bumper];
            bumper.FollowOffset = front;
            bumper.LookAtOffset = front + new Vector3(0f, 0f, 30f);
        }
    }

    private void apply()
    {
        for (int i = 0; i < views.Length; i++) views[i].Priority = i == (int)current ? livePriority : idlePriority;
    }

    /// <summary>The middle of the car's front edge at bumper height, in the car's frame, from its box collider.</summary>
    private Vector3? FrontEdge(Transform car)
    {
        var box = car.GameObject.GetComponentInChildren<BoxCollider>();
        if (box is null) return null;
        var centre = Vector3.Transform(box.Transform.Position + Vector3.Transform(box.Center, box.Transform.Rotation) - car.Position, Quaternion.Inverse(car.Rotation));
        var size = box.Size;
        return new Vector3(0f, centre.Y - size.Y / 2f + bumperHeight * size.Y, centre.Z + size.Z / 2f + 0.1f);
    }
}
