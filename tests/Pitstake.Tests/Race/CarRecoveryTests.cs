/*
 * Puts cars into trouble in loaded track scenes and checks when `CarRecovery` steps in and where
 * it sets them down. Tests on a `RaceSceneRig` usually run to the start, place or block a car by
 * hand, let the engine run to either side of a time limit and read the reset counters;
 * `AssertOnTheRoad` then measures the car against the track's centre line. The last two theories
 * use a `HeadlessRace` and ask only that the computer's car reaches the finish after being flipped
 * or blocked. Anything looked up in the scene, such as `CarRecovery` or `RaceStatus`, needs the
 * scene to be loaded first.
 */
using System.Numerics;
using Pitstake.Game.ai;
using Pitstake.Game.content.cars;
using Pitstake.Game.content.race;
using Pitstake.Game.content.tracks;
using Pitstake.Game.profile;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Core;
using Pitstake.Platform.Input;
using Pitstake.Platform.Physics;
using Pitstake.Tests.Tiers;
using Xunit;

namespace Pitstake.Tests.Race;

/// <summary>
/// Stuck cars put back on the road in the real track scenes: standing still after "Go", lying on the roof,
/// the player's "Reset car"; and whole races in which the computer must still finish after such trouble.
/// </summary>
[StartEarly]
public sealed class CarRecoveryTests
{
    private static CarRecovery RecoveryOf(Engine engine) => engine.FindObjectOfType<CarRecovery>()!;

    private static CentreLine LineOf(int track) => TrackCatalog.Load(scenenames.track(track)).Line;

    /// <summary>Metres off the centre line and degrees off its direction, in plan.</summary>
    private static (float Offset, float Degrees) OffLine(CentreLine line, GameObject car)
    {
        var p = car.Transform.Position;
        var near = line.Nearest(new Vector2(p.X, p.Z));
        var along = line.Evaluate(near.S).Forward;
        var heading = car.Transform.Forward;
        // The Y parts are dropped, so a climbing road or a pitched car does not count as a heading
        // error.
        float degrees = carsteeringai.HeadingError(new Vector3(along.X, 0f, along.Z), new Vector3(heading.X, 0f, heading.Z));
        return (near.Distance, degrees);
    }

    private static void AssertOnTheRoad(CentreLine line, GameObject car)
    {
        var (offset, degrees) = OffLine(line, car);
        Assert.InRange(offset, 0f, 0.5f);
        Assert.InRange(degrees, 0f, 3f);
        // An up vector with Y above 0.9 allows a tilt of about 26 degrees, which leaves room for
        // the slope of the road but not for a car on its side.
        Assert.True(car.Transform.Up.Y > 0.9f, $"not upright: up {car.Transform.Up}");
    }

    /// <summary>Turns the car onto its roof a metre and a half up, at rest.</summary>
    private static void Flip(GameObject car)
    {
        var t = car.Transform;
        // The half turn is multiplied on the right, so it goes round the car's own Z axis whatever
        // way the car faces. The lift gives the body room to turn over without starting inside the
        // road.
        t.SetPositionAndRotation(t.Position + new Vector3(0f, 1.5f, 0f), t.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI));
        var body = car.GetComponent<Body>()!;
        // Without this the car would keep the speed and spin it had, and might tumble back onto
        // its wheels.
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }

    [Fact]
    public void A_player_stuck_against_a_wall_is_put_back_after_4_seconds_and_never_while_frozen()
    {
        using var rig = RaceSceneRig.Load(scenenames.track(1), RaceSceneRig.OfflineRace());
        var recovery = RecoveryOf(rig.Engine);
        rig.RunToGo();
        var car = rig.Player.GameObject;
        var wall = rig.Scene.Create("wall");
        wall.Layer = Layers.Obstacle;
        // The wall is 1 m deep and centred 3.5 m ahead, so its face is 3 m from the car's origin.
        // At 8 m wide it cannot be slipped past.
        wall.Transform.SetPositionAndRotation(car.Transform.Position + car.Transform.Forward * 3.5f + new Vector3(0f, 1f, 0f), car.Transform.Rotation);
        wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(8f, 3f, 1f));
        // The throttle is held from here on, also while the car is frozen, so in that part only
        // the freeze can be what holds the reset back.
        rig.Input.Hold(Key.W);

        // A frozen car stands still on purpose, however long.
        var body = car.GetComponent<Body>()!;
        body.IsKinematic = true;
        rig.Engine.RunFor(CarRecovery.StillSeconds + 2f);
        Assert.Equal(0, recovery.playerResets);
        body.IsKinematic = false;

        // Up against the wall within the first second, then standing, the throttle held.
        rig.Engine.RunFor(1f);
        // Three checks fix the time after the release: none at 1 s, none at 3.5 s, one at 6 s. The
        // car comes to rest within the first second, so a reset after 4 s of standing falls
        // between the last two.
        Assert.True(body.Velocity.Length() < CarRecovery.StillMs);
        Assert.Equal(0, recovery.playerResets);
        rig.Engine.RunFor(2.5f);
        Assert.Equal(0, recovery.playerResets);
        rig.Engine.RunFor(2.5f);
        Assert.Equal(1, recovery.playerResets);
        AssertOnTheRoad(LineOf(1), car);
    }

    [Fact]
    public void A_player_who_stops_with_no_throttle_is_left_where_they_stopped()
    {
        using var rig = RaceSceneRig.Load(scenenames.track(1), RaceSceneRig.OfflineRace());
        rig.RunToGo();
        // Three times the limit passes with no key held: standing still counts as being stuck only
        // when the driver is trying to move.
        rig.Engine.RunFor(3f * CarRecovery.StillSeconds);
        Assert.Equal(0, RecoveryOf(rig.Engine).playerResets);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_car_on_its_roof_is_put_back_upright_on_the_road_after_a_second_and_a_half(bool player)
    {
        using var rig = RaceSceneRig.Load(scenenames.track(2), RaceSceneRig.OfflineRace(otherid: 2));
        var recovery = RecoveryOf(rig.Engine);
        rig.RunToGo();
        rig.Engine.RunFor(2f);
        var car = player ? rig.Player.GameObject : rig.Opponent!;
        // A local function and not a value, so that each call reads the counter afresh for the car
        // under test.
        int Resets() => player ? recovery.playerResets : recovery.opponentResets;
        int before = Resets();

        Flip(car);
        // The reset must fall in a narrow window: not yet 0.1 s before `OverSeconds`, but done 0.1
        // s after it.
        rig.Engine.RunFor(CarRecovery.OverSeconds - 0.1f);
        Assert.Equal(before, Resets());
        rig.Engine.RunFor(0.2f);
        Assert.Equal(before + 1, Resets());
        AssertOnTheRoad(LineOf(2), car);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(8f)]
    public void A_car_stuck_short_of_an_obstacle_is_set_down_with_the_lane_ahead_clear(float short_)
    {
        // Set down a few metres short of a barrel, a car drives into it again before it can steer round, for good.
        using var rig = RaceSceneRig.Load(scenenames.track(3), RaceSceneRig.OfflineRace());
        var recovery = RecoveryOf(rig.Engine);
        var track = TrackCatalog.Load(scenenames.track(3));
        var line = track.Line;
        rig.RunToGo();
        var barrel = track.Obstacles[0].Position;
        // `S` is the distance along the centre line, so `barrelS - s` further down is how far
        // before the barrel the car stands.
        float barrelS = line.Nearest(new Vector2(barrel.X, barrel.Z)).S;
        var car = rig.Player.GameObject;
        car.Transform.SetPositionAndRotation(line.Evaluate(barrelS - short_).At(0f, 0.5f), car.Transform.Rotation);
        rig.Engine.Step();

        // Called directly, so the test is only about where the car is put and needs no waiting for
        // a time limit.
        recovery.reset(car);

        AssertOnTheRoad(line, car);
        var at = car.Transform.Position;
        float s = line.Nearest(new Vector2(at.X, at.Z)).S;
        // Both starting distances have to end in the same window. The lower bound keeps the clear
        // stretch in front of the car; the upper one catches a car sent back much farther than
        // that.
        Assert.InRange(barrelS - s, CarRecovery.ClearAhead, CarRecovery.ClearAhead + 12f);
    }

    /// <summary>
    /// One row uses the keyboard and the other the gamepad; `None` marks the device that is left
    /// alone.
    /// </summary>
    [Theory]
    [InlineData(Key.R, GamepadButton.None)]
    [InlineData(Key.None, GamepadButton.FaceLeft)]
    public void Reset_car_sets_the_players_car_on_the_centre_line_clear_of_the_other_car(Key key, GamepadButton button)
    {
        using var rig = RaceSceneRig.Load(scenenames.track(1), RaceSceneRig.OfflineRace());
        var recovery = RecoveryOf(rig.Engine);
        var line = LineOf(1);
        rig.RunToGo();
        rig.Engine.RunFor(0.5f);
        var car = rig.Player.GameObject;
        // The computer's car stands frozen on the centre line just where the player's would be set down.
        var p = car.Transform.Position;
        var spot = line.Evaluate(line.Nearest(new Vector2(p.X, p.Z)).S);
        var other = rig.Opponent!;
        other.GetComponent<Body>()!.IsKinematic = true;
        other.Transform.SetPositionAndRotation(spot.At(0f, 0.5f), car.Transform.Rotation);
        // Turned across the road, a little to one side.
        car.Transform.SetPositionAndRotation(p + spot.Right * 2.5f, car.Transform.Rotation * Quaternion.CreateFromAxisAngle(new Vector3(0f, 1f, 0f), 0.8f));
        rig.Engine.Step();

        if (key != Key.None) rig.Input.Hold(key);
        if (button != GamepadButton.None) rig.Input.Hold(button);
        rig.Engine.Step();
        // Released after one step, so this is a single press, and the counter must show exactly
        // one reset.
        rig.Input.ReleaseAll();
        rig.Engine.Step();

        Assert.Equal(1, recovery.playerResets);
        AssertOnTheRoad(line, car);
        var at = car.Transform.Position;
        var o = other.Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(o.X, o.Z)) >= CarRecovery.ClearOfCar);
        // Behind the other car, not past it.
        Assert.True(line.Nearest(new Vector2(at.X, at.Z)).S < line.Nearest(new Vector2(o.X, o.Z)).S);
    }

    [Fact]
    public void Reset_car_does_nothing_while_the_countdown_holds_the_car()
    {
        using var rig = RaceSceneRig.Load(scenenames.track(1), RaceSceneRig.OfflineRace());
        // `RunToGo` is left out on purpose: one second in, the countdown still holds the car. The
        // positions are then compared exactly, as a held car should not move at all.
        rig.Engine.RunFor(1f);
        var before = rig.Player.Transform.Position;
        rig.Input.Hold(Key.R);
        rig.Engine.Step(2);
        Assert.Equal(0, RecoveryOf(rig.Engine).playerResets);
        Assert.Equal(before, rig.Player.Transform.Position);
    }

    public static TheoryData<int, int> Flips => new() { { 1, 0 }, { 2, 4 }, { 3, 6 } };

    [Theory]
    [MemberData(nameof(Flips))]
    public void The_computer_finishes_the_race_after_being_turned_onto_its_roof(int track, int opponentCar)
    {
        using var race = HeadlessRace.Start(track, playerCar: 0, opponentCar, seed: 5);
        race.Run(1e-9);
        RunUntilGo(race);
        // By then the computer's car is out on the track, so it is turned over in the middle of
        // its drive and not on the grid.
        race.Engine.RunFor(15f);
        var opponent = race.Engine.FindObjectOfType<RaceStatus>()!.opponent!;
        Flip(opponent);

        race.Run(300);

        // More than one reset is accepted, since the point is that the car gets going again and
        // finishes.
        Assert.True(RecoveryOf(race.Engine).opponentResets >= 1);
        Assert.NotNull(race.OpponentFinishSeconds);
    }

    public static TheoryData<int, int, float> Parked => new()
    {
        { 1, 0, 150f }, { 1, 5, 600f }, { 2, 3, 150f }, { 3, 6, 600f },
    };

    [Theory]
    [MemberData(nameof(Parked))]
    public void The_computer_finishes_the_race_past_a_car_parked_on_its_line(int track, int opponentCar, float ahead)
    {
        using var race = HeadlessRace.Start(track, playerCar: 0, opponentCar, seed: 9);
        race.Engine.Step();
        var status = race.Engine.FindObjectOfType<RaceStatus>()!;
        var driver = status.opponent!.GetComponent<carsteeringai>()!;
        // The spot is taken from the path the computer itself follows, so the parked car really
        // stands in its way and has to be driven round.
        var at = PathPointAhead(driver, status.opponent.Transform.Position, ahead);
        var parked = race.Engine.Instantiate(CarTemplates.All[1], at + new Vector3(0f, 0.4f, 0f), status.opponent.Transform.Rotation);
        // Nobody drives it, and its brakes are on: it stands where it was left.
        parked.GetComponent<carcontr>()!.Enabled = false;
        foreach (var wheel in parked.GetComponent<Body>()!.Wheels) wheel.BrakeTorque = 5000f;

        race.Run(300);

        Assert.NotNull(race.OpponentFinishSeconds);
    }

    /// <summary>The computer's own path point about <paramref name="metres"/> along its path from the start.</summary>
    private static Vector3 PathPointAhead(carsteeringai driver, Vector3 from, float metres)
    {
        // Adds up the straight distances from point to point and returns the first point at or
        // beyond `metres`. With points 100 m and 180 m along, asking for 150 gives the one at 180.
        // A path shorter than that gives its last point; an empty one would throw.
        var points = driver.PathPoints;
        float gone = 0f;
        var last = from;
        foreach (var p in points)
        {
            gone += Vector3.Distance(last, p);
            last = p;
            if (gone >= metres) return p;
        }
        return points[^1];
    }

    private static void RunUntilGo(HeadlessRace race)
    {
        var status = race.Engine.FindObjectOfType<RaceStatus>()!;
        // `goTime` is null until the start. The cap of 3600 steps keeps a race that does not start
        // from looping for good; the method then returns without failing, and the caller goes on.
        for (int i = 0; i < 60 * 60 && status.goTime is null; i++) race.Engine.Step();
    }
}
