using System.Numerics;
using Pitstake.Game.content.cars;
using Pitstake.Game.content.menu;
using Pitstake.Game.profile;
using Pitstake.Game.services;
using Pitstake.Platform.Cameras;
using Pitstake.Platform.Core;
using Pitstake.Platform.Physics;
using Pitstake.Platform.Rendering;
using Pitstake.Platform.UI;

namespace Pitstake.Game.content;

/// <summary>
/// "netmain", the menu scene: a showroom with the car on a turntable under a slowly circling camera, the
/// garage over it with its races against the computer, the settings, training and controls screens, and the
/// profile store, and the online screen opened from the garage's race corner, with the network manager.
/// </summary>
public static partial class MenuScene
{
    public const string Name = scenenames.netmain;

    /// <summary>Where the showroom car stands: on the turntable's top.</summary>
    public static readonly Vector3 StandTop = new(0f, TurntableHeight, 0f);
    public const float TurntableHeight = 0.25f;
    public const float TurntableRadius = 3.2f;

    /// <summary>The tint of the chosen control scheme's image.</summary>
    public static readonly Color ChosenScheme = MenuStyle.Accent;

    /// <summary>The menu scene with this car list on the stand and in its profile store.</summary>
    public static void Build(Scene scene, IReadOnlyList<ObjectTemplate> cars)
    {
        SetLook(scene.Environment);
        BuildShowroom(scene);

        // The profile must be read before the garage starts; its Awake does that.
        saveload.AddTo(scene.Create(nameof(saveload)), cars.Count);
        // Before the lobby, so its interstitial exists when the lobby starts and shows it; kept across loads.
        scene.Create(nameof(imortalads)).AddComponent<imortalads>();

        var cameraObj = scene.Create("Main Camera");
        cameraObj.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 38f;
            c.FarClip = 300f;
        });
        cameraObj.AddComponent<CameraBrain>(b => b.BlendTime = 0f);
        var mancam = scene.Create("mancam").AddComponent<VirtualCamera>(v =>
        {
            v.FieldOfView = 38f;
            v.FollowFrame = FollowFrame.World;
            v.PositionDamping = 0.25f;
            v.RotationDamping = 0.15f;
        });

        var canvas = UiFactory.CreateCanvas(scene, objectnames.Canvas);
        var menu = scene.Create("Menu");
        var spawner = menu.AddComponent<menuspawner>(m =>
        {
            m.allCars = cars.ToArray();
            m.playerStartPos = StandTop + new Vector3(0f, 0.02f, 0f);
            m.playerStartRot = Vector3.Zero;
            m.mancam = mancam;
            m.activecontrole = ChosenScheme;
        });
        menu.AddComponent<ShowroomOrbit>(o => o.cam = mancam);
        menu.AddComponent<MenuActions>(a => a.spawner = spawner);

        var screens = menu.AddComponent<MenuScreens>();
        BuildTopBar(canvas.Transform, spawner);
        BuildGarage(canvas.Transform, menu, spawner, screens);
        screens.settings = BuildSettings(canvas.Transform, menu, spawner, screens);
        screens.training = BuildTraining(canvas.Transform, spawner, screens);
        screens.controls = BuildControls(canvas.Transform, screens);
        screens.online = BuildOnline(canvas.Transform, menu, screens);
        BuildNetworkManager(scene);
        BuildQuit(canvas.Transform, menu, screens);
        BuildServices(scene, canvas.Transform, menu, screens);
        BuildSaveNotice(canvas.Transform, menu);
        BuildNotice(canvas.Transform, menu);
        // Between the title and the quit button, over the showroom.
        var notice = NoticePanel.Build(canvas.Transform, 0.5f, -45f, 460f, 16f);
        menu.AddComponent<FirstStartHint>(h => h.notice = notice);
        SceneScreenshots.AddTo(scene);
    }

    private static void BuildNotice(Transform canvas, GameObject menu)
    {
        var label = MenuStyle.Label(canvas, "Notice", "", new Vector2(-460, 96), new Vector2(920, 64), 20f, TextAlign.Center, color: MenuStyle.Accent);
        label.Rect!.Place(new Vector2(0.5f, 0f), new Vector2(0f, 96f), new Vector2(920f, 64f), new Vector2(0.5f, 0f));
        menu.AddComponent<MenuNotice>(n => n.label = label);
    }

    private static void SetLook(SceneEnvironment env)
    {
        env.SkyColor = new Color(0.045f, 0.05f, 0.065f);
        env.FogColor = env.SkyColor;
        env.FogStart = 14f;
        env.FogEnd = 42f;
        env.AmbientColor = new Color(0.36f, 0.38f, 0.44f);
        env.SunDirection = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.55f));
        env.SunColor = new Color(1f, 0.95f, 0.88f);
    }
}
