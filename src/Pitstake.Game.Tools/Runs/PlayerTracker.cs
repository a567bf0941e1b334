using System.Numerics;
using Pitstake.Platform.Core;

namespace Pitstake.Game.Tools.Runs;

/// <summary>
/// Follows the player's car through a run for the report: its top speed and the distance it covered.
/// The car is found by <see cref="PlayerCar.Find"/>; a jump of more than <see cref="TeleportMetres"/>
/// in one frame is a respawn or a scene change, not driving, and is not counted.
/// </summary>
public sealed class PlayerTracker
{
    public const float TeleportMetres = 20f;
    public const int SearchEveryFrames = 30;

    private readonly Func<Engine, Transform?> findCar;
    private readonly Func<Transform, Vector3> velocityOf;
    private Transform? car;
    private Vector3 lastPosition;
    private Scene? searchedScene;
    private long searchedFrame;

    public PlayerTracker(Func<Engine, Transform?>? findCar = null, Func<Transform, Vector3>? velocityOf = null)
    {
        this.findCar = findCar ?? PlayerCar.Find;
        this.velocityOf = velocityOf ?? PlayerCar.Velocity;
    }

    public bool Seen { get; private set; }
    public double TopSpeedKmh { get; private set; }
    public double DistanceM { get; private set; }
    public Vector3 LastPosition => lastPosition;
    public Quaternion LastRotation { get; private set; } = Quaternion.Identity;

    /// <summary>Call once per frame, after the frame has run.</summary>
    public void Sample(Engine engine)
    {
        if (car is null || !car.GameObject.IsAlive || car.GameObject.Scene is null)
        {
            // A scene without a player's car (the menu) is searched again only now and then, not every frame.
            if (engine.Scenes.Active == searchedScene && engine.Time.FrameCount - searchedFrame < SearchEveryFrames) return;
            searchedScene = engine.Scenes.Active;
            searchedFrame = engine.Time.FrameCount;
            car = findCar(engine);
            if (car is null) return;
            lastPosition = car.Position;
            Seen = true;
        }
        var position = car.Position;
        float moved = Vector3.Distance(position, lastPosition);
        if (moved < TeleportMetres) DistanceM += moved;
        lastPosition = position;
        LastRotation = car.Rotation;
        TopSpeedKmh = Math.Max(TopSpeedKmh, velocityOf(car).Length() * 3.6);
    }

    public PlayerSummary? Summary()
    {
        if (!Seen) return null;
        var forward = Vector3.Transform(Vector3.UnitZ, LastRotation);
        float heading = MathUtil.Wrap360(MathF.Atan2(forward.X, forward.Z) * MathUtil.Rad2Deg);
        return new PlayerSummary(Math.Round(TopSpeedKmh, 2), Math.Round(DistanceM, 2), [lastPosition.X, lastPosition.Y, lastPosition.Z], heading);
    }
}
