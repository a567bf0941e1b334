using Pitstake.Game.online;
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
    /// <summary>The online set-up, which finds the other player's car; gone in a race against the computer.</summary>
    public playerspawner? online;

    /// <summary>The physics clock at "Go"; in a training drive, at the first frame. Null before.</summary>
    public double? goTime { get; private set; }

    /// <summary>The first physics step after "Go" (the first one that moves the cars); −1 before.</summary>
    public long goStep { get; private set; } = -1;

    /// <summary>The physics step the player's car entered the finish line in; −1 while it has not.</summary>
    public long playerFinishStep { get; private set; } = -1;

    /// <summary>The physics step the computer's car entered the finish line in; −1 while it has not.</summary>
    public long opponentFinishStep { get; private set; } = -1;

    // Counted in steps, not read off the float physics clock, which drifts by about a millisecond in 40 s: a
    // replay must give the same times to the step.
    public double? playerFinishS => Seconds(playerFinishStep);
    public double? opponentFinishS => Seconds(opponentFinishStep);

    /// <summary>What the player's arrival showed: none before it (or in a training drive).</summary>
    public RaceResult result { get; private set; }

    /// <summary>What the first car across the line decided: a loss as soon as the computer's car is in, before the player's arrives.</summary>
    public RaceResult decided => result != RaceResult.None ? result : opponentFinishStep >= 0 ? RaceResult.Loss : RaceResult.None;

    /// <summary>The best time on this track before this race's finish, or null.</summary>
    public float? bestBefore { get; private set; }

    /// <summary>0 to 1 along the race, updated every frame.</summary>
    public float playerShare { get; private set; }
    public float opponentShare { get; private set; }

    public carcontr? player => menu?.player;
    /// <summary>The computer's car, or online the other player's car as it is seen here.</summary>
    public GameObject? opponent => countdown?.AICar ?? online?.Opponent;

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
    public double elapsedS => playerFinishS ?? (goStep >= 0 ? (Engine.Time.FixedStepCount - goStep) * stepSeconds : 0.0);

    private double stepSeconds;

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
        if (goTime is not null || (countdown is not null && !countdown.racebegun)) return;
        goTime = Engine.Time.FixedTime;
        goStep = Engine.Time.FixedStepCount;
        stepSeconds = Engine.Time.FixedDeltaTime;
    }

    // A car entering in step k has moved k + 1 − go steps since "Go": the step's contacts come before its clock moves on.
    private double? Seconds(long step) => step < 0 || goStep < 0 ? null : (step + 1 - goStep) * stepSeconds;

    /// <summary>
    /// A collider with <paramref name="tag"/> entered the finish line in the physics step now running;
    /// <paramref name="otherPlayers"/>: it is the other player's car of an online race, the opponent here.
    /// </summary>
    public void arrived(string tag, bool otherPlayers = false)
    {
        long step = Engine.Time.FixedStepCount;
        if ((tag == objecttags.AI || (otherPlayers && tag == objecttags.Player)) && opponentFinishStep < 0) opponentFinishStep = step;
        if (otherPlayers) return;
        if (tag != objecttags.Player || playerFinishStep >= 0) return;
        playerFinishStep = step;
        result = opponentFinishStep < 0 ? RaceResult.Win : RaceResult.Loss;
        if (playerFinishS is { } since && (bestBefore is not { } best || since < best))
            Engine.Prefs.SetFloat(SettingsKeys.BestTime(track), (float)since);
    }
}
