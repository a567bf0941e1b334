using System.Numerics;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Core;
using Pitstake.Platform.Physics;

namespace Pitstake.Desktop.App;

/// <summary>Where the player's car is in a running game: the local, human-driven car controller's object.</summary>
public static class PlayerCar
{
    public static Transform? Find(Engine engine)
    {
        var active = engine.Scenes.Active;
        return (active is null ? null : Find(active)) ?? Find(engine.Scenes.Persistent);
    }

    private static Transform? Find(Scene scene)
    {
        foreach (var car in scene.FindObjectsOfType<carcontr>())
            if (car.offline && !car.AI) return car.Transform;
        return null;
    }

    /// <summary>The car's velocity from its body, or none when it has no body.</summary>
    public static Vector3 Velocity(Transform car) => car.GameObject.GetComponent<Body>()?.Velocity ?? Vector3.Zero;
}
