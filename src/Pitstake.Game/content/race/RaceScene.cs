using System.Numerics;
using Pitstake.Game.ai;
using Pitstake.Game.content.cars;
using Pitstake.Game.content.ghost;
using Pitstake.Game.content.menu;
using Pitstake.Game.content.tracks;
using Pitstake.Game.online;
using Pitstake.Game.profile;
using Pitstake.Game.race;
using Pitstake.Game.settings;
using Pitstake.Platform.Cameras;
using Pitstake.Platform.Core;
using Pitstake.Platform.UI;

namespace Pitstake.Game.content.race;

/// <summary>
/// A track scene: the track from its file, the offline and the online set-ups, the start
/// camera on its dolly, the countdown, the in-race menu and touch controls, the result panels, water, the
/// HUD and the profile store. A track file that cannot be raced on sends the game back to the menu, which
/// shows why.
/// </summary>
public static class RaceScene
{
    /// <summary>The start camera's priority until "Go": above the driving camera's live view.</summary>
    public const int StartCameraPriority = 20;

    public const string StartCameraName = "startcam";

    /// <summary>The notice the menu shows after a track could not be loaded; the log has the full message.</summary>
    public const string RejectedNotice = "That track could not be loaded: ";

    /// <summary>Builds the scene on <paramref name="load"/>'s track; a <see cref="TrackFormatException"/> from it is caught here.</summary>
    public static void Build(Scene scene, Func<TrackData> load, IReadOnlyList<ObjectTemplate> cars)
    {
        TrackData data;
        try
        {
            data = load();
        }
        catch (TrackFormatException ex)
        {
            BuildRejected(scene, ex.Message);
            return;
        }
        BuildRace(scene, data, cars);
    }

    public static void Build(Scene scene, string trackName, IReadOnlyList<ObjectTemplate> cars) =>
        Build(scene, () => TrackCatalog.Load(trackName), cars);

    private static void BuildRejected(Scene scene, string message)
    {
        var engine = scene.Engine;
        engine.Log.Error($"Scene \"{scene.Name}\": {message}");
        engine.Prefs.SetStringForThisRun(SettingsKeys.MenuNotice, RejectedNotice + message);
        // Loaded at the end of this frame: the scene under construction never runs a step.
        engine.Scenes.LoadScene(scenenames.netmain);
    }

    private static void BuildRace(Scene scene, TrackData data, IReadOnlyList<ObjectTemplate> cars)
    {
        var track = TrackBuilder.Build(scene, data);
        var path = track.Path.GameObject.AddComponent<waypoint>(w => w.referenceWord = data.ReferenceWord);
        path.RebuildWaypoints();
        foreach (var water in track.Water) water.AddComponent<watercheck>();

        saveload.AddTo(scene.Create(nameof(saveload)), cars.Count);
        RaceSounds.Build(scene, data.Name);

        var cameras = RaceCameras.Build(scene, farClip: 900f);
        var startcam = BuildStartCamera(scene, track);

        var canvas = UiFactory.CreateCanvas(scene, objectnames.Canvas);
        // Under the panels: the pause and result panels cover it.
        var hud = RaceHudLayout.Build(canvas.Transform, data, touch: scene.Engine.IsMobile);
        var ui = RaceUi.Build(scene, canvas.Transform);
        var countdown = RaceUi.AddCountdown(scene, ui, startcam);

        var set = scene.Create("Setup");
        set.AddComponent<offlinespawner>(s =>
        {
            s.allCars = cars.ToArray();
            s.playerStartPos = data.PlayerStart.Position;
            s.playerStartRot = data.PlayerStart.Euler;
            s.otherStartPos = data.OpponentStart.Position;
            s.otherStartRot = data.OpponentStart.Euler;
            s.mancam = cameras;
            s.path = track.Path;
            s.speedometertext = hud.speed;
            s.variableJoystick = ui.Joystick;
            s.menu = ui.Menu;
            s.endpointPos = data.Finish.Position;
            s.endpointRot = data.Finish.Euler;
            s.endpointprefab = scene.Engine.FindTemplate(objectnames.endpoint) ?? FinishLine.Template;
            s.winpanel = ui.WinPanel;
            s.lostpanel = ui.LosePanel;
            s.startpanel = countdown;
            s.aimaxTurnSpeed = data.Driver.MaxTurnSpeed ?? 0f;
            s.aipathpointradius = data.Driver.PathPointRadius ?? 0f;
            s.airayLenth = data.Driver.ProbeReach ?? 0f;
            s.aigrip = car => CarFiguresCache.For(scene.Engine, [car])[0].GripG;
        });
        // On its own object: each set-up removes its object when the race is the other's.
        var online = scene.Create("Online setup").AddComponent<playerspawner>(s =>
        {
            s.allCars = cars.ToArray();
            s.mycam = cameras;
            s.variableJoystick = ui.Joystick;
            s.speedText = hud.speed;
            s.menu = ui.Menu;
            s.myStartPos = data.PlayerStart.Position;
            s.otherStartPos = data.OpponentStart.Position;
            s.myStartrot = data.PlayerStart.Euler;
            s.endpointPos = data.Finish.Position;
            s.endpointRot = data.Finish.Euler;
            s.winpanel = ui.WinPanel;
            s.lostpanel = ui.LosePanel;
            s.startpanel = countdown;
        });

        hud.status = scene.Create("Race status").AddComponent<RaceStatus>(r =>
        {
            r.track = data.Name;
            r.countdown = countdown;
            r.menu = ui.Menu;
            r.online = online;
            r.progress = new TrackProgress(data);
        });
        scene.Create("Car recovery").AddComponent<CarRecovery>(r =>
        {
            r.countdown = countdown;
            r.menu = ui.Menu;
            r.status = hud.status;
            r.line = data.Line;
            r.cameras = cameras.views;
        });

        if (data.Training is not null)
        {
            var laps = scene.Create("Lap timer").AddComponent<LapTimer>(l =>
            {
                l.data = data;
                l.status = hud.status;
            });
            TrainingHud.Build(hud.Transform, laps, hud);
        }

        scene.Create("Best runs").AddComponent<GhostKeeper>(g =>
        {
            g.track = data.Name;
            g.status = hud.status;
            g.allCars = cars.ToArray();
        });

        // Top right, left of the pause button and clear of the race time.
        var notice = NoticePanel.Build(canvas.Transform, 1f, -104f, 400f, 15f);
        hud.notice = notice;
        online.notice = notice;
        var status = hud.status;
        online.decided = () => status.decided != RaceResult.None;
        set.AddComponent<RaceNotice>(n => n.notice = notice);
        set.AddComponent<SaveNotices>(w =>
        {
            w.sliding = notice;
            w.brief = true;
        });
        SceneScreenshots.AddTo(scene);
    }

    private static VirtualCamera BuildStartCamera(Scene scene, BuiltTrack track)
    {
        var target = scene.Create("start camera target");
        target.Transform.Position = track.StartCameraLookAt;
        var obj = scene.Create(StartCameraName);
        obj.AddComponent<TrackedDolly>(d =>
        {
            d.Track = track.StartDolly;
            d.Units = PathUnits.Waypoints;
            d.PathPosition = track.StartCameraFrom;
        });
        return obj.AddComponent<VirtualCamera>(v =>
        {
            v.Priority = StartCameraPriority;
            v.LookAt = target.Transform;
            v.FieldOfView = 55f;
        });
    }
}
