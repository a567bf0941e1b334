using Pitstake.Game.profile;
using Pitstake.Game.race;
using Pitstake.Game.settings;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Core;

namespace Pitstake.Game.content.race;

/// <summary>
/// The race as it stands, one per track scene: when "Go" came, who reached the finish line when (seconds of
/// game time from "Go", to the physics step), what that means for the player, and how far along each car is.
/// The interface and tools outside the scene read it; the scene's components never depend on it.
/// </summary>
public sealed class RaceStatus : Component
{
    /// <summary>The track's name, the key of its best time.</summary>
    public string track = "";
    public startpanel? countdown;
    /// <summary>The scene's in-race menu; the set-up hands it the player's car.</summary>
    public netmwnu? menu;
    public TrackProgress? progress;

    /// <summary>The physics clock at "Go"; in a training drive, at the first frame. Null before.</summary>
    public double? goTime { get; private set; }
    public double? playerFinishS { get; private set; }
    public double? opponentFinishS { get; private set; }
    public RaceResult result { get; private set; }

    /// <summary>The best time on this track before this race's finish, or null.</summary>
    public float? bestBefore { get; private set; }

    /// <summary>0 to 1 along the race, updated every frame.</summary>
    public float playerShare { get; private set; }
    public float opponentShare { get; private set; }

    public carcontr? player => menu?.player;
    public GameObject? opponent => countdown?.AICar;

    /// <summary>1 or 2: the player's place, by who finished first, else by progress along the race.</summary>
    public int playerPlace
    {
        get
        {
            if (opponent is null) return 1;
            if (playerFinishS is { } p) return opponentFinishS is { } o && o < p ? 2 : 1;
            if (opponentFinishS is not null) return 2;
            return playerShare >= opponentShare ? 1 : 2;
        }
    }

    /// <summary>Seconds of the race so far: from "Go" to now, or to the player's finish.</summary>
    public double elapsedS => playerFinishS ?? (goTime is { } go ? Engine.Time.FixedTime - go : 0.0);

    protected override void Awake()
    {
        float stored = Engine.Prefs.GetFloat(SettingsKeys.BestTime(track), 0f);
        bestBefore = stored > 0f ? stored : null;
    }

    protected override void Update()
    {
        if (progress is null) return;
        if (player is { } car) playerShare = progress.ShareAt(car.Transform.Position);
        if (opponent is { } other && other.IsAlive) opponentShare = progress.ShareAt(other.Transform.Position);
    }

    // After the frame's timed sequences, so "Go" is seen in the frame the countdown gave it.
    protected override void LateUpdate()
    {
        if (goTime is null && (countdown is null || countdown.racebegun)) goTime = Engine.Time.FixedTime;
    }

    /// <summary>A collider with <paramref name="tag"/> entered the finish line in the physics step now running.</summary>
    public void arrived(string tag)
    {
        // The step's contacts come before its clock moves on: the entry belongs to the step's end.
        double now = Engine.Time.FixedTime + Engine.Time.FixedDeltaTime;
        double since = now - (goTime ?? now);
        if (tag == objecttags.AI && opponentFinishS is null) opponentFinishS = since;
        if (tag != objecttags.Player || playerFinishS is not null) return;
        playerFinishS = since;
        result = opponentFinishS is null ? RaceResult.Win : RaceResult.Loss;
        if (bestBefore is not { } best || since < best)
            Engine.Prefs.SetFloat(SettingsKeys.BestTime(track), (float)since);
    }
}
