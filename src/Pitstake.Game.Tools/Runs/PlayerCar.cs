using System.Numerics;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Core;
using Pitstake.Platform.Physics;

namespace Pitstake.Game.Tools.Runs;

/// <summary>Where the player's car is in a running game: the car driven here (not by the computer; offline or owned here).</summary>
public static class PlayerCar
{
    public static Transform? Find(Engine engine)
    {
        var active = engine.Scenes.Active;
        return (active is null ? null : Find(active)) ?? Find(engine.Scenes.Persistent);
    }

    // The report looks for the car again every so often in a scene without one (the menu), so the search
    // walks the hierarchy itself rather than building a list of every controller each time.
    private static Transform? Find(Scene scene)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
            if (Find(roots[i]) is { } found) return found;
        return null;
    }

    private static Transform? Find(GameObject obj)
    {
        if (!obj.ActiveSelf) return null;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is carcontr { DrivenHere: true } car) return car.Transform;
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (Find(children[i].GameObject) is { } found) return found;
        return null;
    }

    /// <summary>The car's velocity from its body, or none when it has no body.</summary>
    public static Vector3 Velocity(Transform car) => car.GameObject.GetComponent<Body>()?.Velocity ?? Vector3.Zero;
}
