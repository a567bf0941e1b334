using System.Numerics;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Audio;
using Pitstake.Platform.Cameras;
using Pitstake.Platform.Core;
using Pitstake.Platform.Rendering;

namespace Pitstake.Game.content;

/// <summary>The camera of a driving scene: the real camera under a brain, and the switch's views of the player's car.</summary>
public static class RaceCameras
{
    public const string MainCameraName = "Main Camera";

    public static CameraSwitch Build(Scene scene, float farClip = 800f)
    {
        var main = scene.Create(MainCameraName);
        main.AddComponent<Camera>(c => c.FarClip = farClip);
        // A change of view cuts: a blend from the bumper to behind the car would pass through it.
        main.AddComponent<CameraBrain>(b => b.BlendTime = 0f);
        // The ears ride with the view: the other car fades as it draws away.
        main.AddComponent<AudioListener>();

        var chase = View(scene, "chase cam", v =>
        {
            v.FollowFrame = FollowFrame.TargetYaw;
            v.FollowOffset = new Vector3(0f, 2.3f, -6.5f);
            v.LookAtOffset = new Vector3(0f, 1.1f, 2.5f);
            // Only the swing round a turning car is smoothed; the car's own movement is followed exactly.
            v.PositionDamping = 0.2f;
            v.FieldOfView = 62f;
        });
        var far = View(scene, "far chase cam", v =>
        {
            v.FollowFrame = FollowFrame.TargetYaw;
            v.FollowOffset = new Vector3(0f, 3.6f, -10.5f);
            v.LookAtOffset = new Vector3(0f, 1f, 3.5f);
            v.PositionDamping = 0.3f;
            v.FieldOfView = 58f;
        });
        var bumper = View(scene, "bumper cam", v =>
        {
            v.FollowFrame = FollowFrame.Target;
            v.FollowOffset = new Vector3(0f, 0.7f, 2.3f);
            v.LookAtOffset = new Vector3(0f, 0.7f, 32f);
            v.FieldOfView = 70f;
        });
        return scene.Create("camera switch").AddComponent<CameraSwitch>(s => s.views = [chase, far, bumper]);
    }

    private static VirtualCamera View(Scene scene, string name, Action<VirtualCamera> setUp) =>
        scene.Create(name).AddComponent<VirtualCamera>(setUp);
}
