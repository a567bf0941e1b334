using Pitstake.Game.content.race;
using Pitstake.Game.profile;
using Pitstake.Game.settings;
using Pitstake.Platform.Core;

namespace Pitstake.Game.content.ghost;

/// <summary>
/// Best runs on a race track, one per track scene. It records the player's car from "Go" to the finish line;
/// a finish faster than the kept run (or the first finish while none is kept) becomes the kept run. When the
/// race starts, the kept run is driven again by a translucent copy of the car that set it, unless the player
/// switched the ghost off. Training drives have no finish line, so nothing is kept or shown in them.
/// </summary>
public sealed class GhostKeeper : Component
{
    public const string GhostName = "Ghost";

    public string track = "";
    public RaceStatus? status;
    /// <summary>The car list, to find the car the kept run was driven in.</summary>
    public ObjectTemplate[] allCars = [];

    private GhostStore? store;
    private GhostRun? recording;
    private bool finished;

    /// <summary>The run kept before this race, as read when it started; null when none is or it could not be read.</summary>
    public GhostRun? kept { get; private set; }

    /// <summary>The copy driving the kept run in this race; null when none is shown.</summary>
    public GhostCar? ghost { get; private set; }

    /// <summary>True once this race's run was kept as the new best.</summary>
    public bool keptAsBest { get; private set; }

    protected override void Start()
    {
        var prefs = Engine.Prefs;
        bool online = prefs.GetInt(prefkeys.online, prefkeys.onlineDefault) == 1;
        if (!online && prefs.GetInt(prefkeys.train, prefkeys.trainDefault) != 0)
        {
            Enabled = false;
            return;
        }
        store = GhostStore.Of(Engine);
        byte[]? bytes;
        if (store.IsFixed)
        {
            bytes = store.FixedRun;
            kept = bytes is null ? null : Read(bytes);
        }
        else kept = GhostFile.Load(Engine, track, out bytes);

        bool show = kept is not null && (store.IsFixed || prefs.GetInt(SettingsKeys.Ghost, SettingsKeys.GhostDefault) != 0);
        store.NoteUsed(show ? bytes : null);
        if (show) ghost = Spawn(kept!);
    }

    private GhostRun? Read(byte[] bytes)
    {
        try
        {
            return GhostFile.Decode(bytes, track);
        }
        catch (FormatException ex)
        {
            Engine.Log.Warning($"Best run on {track}: the run given for this race is ignored: {ex.Message}.");
            return null;
        }
    }

    private GhostCar Spawn(GhostRun run)
    {
        var template = allCars.FirstOrDefault(c => c.Name == run.Car);
        if (template is null)
        {
            int index = Engine.Prefs.GetInt(prefkeys.playerid, prefkeys.playeridDefault);
            template = allCars.Length == 0 ? null : allCars[Math.Clamp(index, 0, allCars.Length - 1)];
        }
        var holder = GameObject.Scene!.Create(GhostName);
        holder.Layer = GhostLook.Layer;
        var car = BodyOf(template);
        car.Transform.SetParent(holder.Transform, worldPositionStays: false);
        car.SetActive(false);
        return holder.AddComponent<GhostCar>(g =>
        {
            g.run = run;
            g.status = status;
            g.body = car;
        });
    }

    private static GameObject BodyOf(ObjectTemplate? template) =>
        template is null ? new GameObject("ghost car") { Layer = GhostLook.Layer } : GhostLook.Build(template);

    // Before the step moves the cars: the pose now is the one the steps since "Go" have left.
    protected override void FixedUpdate()
    {
        if (finished || status is null || status.goStep < 0) return;
        var car = status.player;
        if (car is null || !car.GameObject.IsAlive) return;
        var time = Engine.Time;
        long since = time.FixedStepCount - status.goStep;
        recording ??= new GhostRun(track, Template(car.GameObject.Name), time.FixedDeltaTime, GhostRun.DefaultSampleSteps);
        if (since % recording.SampleSteps != 0) return;
        long index = since / recording.SampleSteps;
        var pose = (car.Transform.Position, car.Transform.Rotation);
        // A pose missed (the car came late, online) is held from the last one.
        while (recording.Poses.Count < index) recording.Poses.Add(recording.Poses.Count > 0 ? recording.Poses[^1] : pose);
        if (recording.Poses.Count == index) recording.Poses.Add(pose);
        // The run ends with the first pose at or past the line, so its copy is seen to cross it.
        if (status.playerFinishS is { } done && recording.EndSeconds >= done)
        {
            finished = true;
            recording.FinishSeconds = (float)done;
            Finish(recording);
        }
    }

    private void Finish(GhostRun run)
    {
        if (store is null || store.IsFixed || run.Poses.Count < 2) return;
        if (kept is not null && run.FinishSeconds >= kept.FinishSeconds) return;
        keptAsBest = GhostFile.Save(Engine, run);
        if (keptAsBest) Engine.Log.Info($"Best run on {track} kept: {run.FinishSeconds:0.00} s, {run.Poses.Count} poses.");
    }

    /// <summary>The template a car was made from: a copy takes its template's name.</summary>
    private string Template(string name) => allCars.FirstOrDefault(c => c.Name == name)?.Name ?? name;
}
