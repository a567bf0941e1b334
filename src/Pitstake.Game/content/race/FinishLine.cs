using System.Numerics;
using Pitstake.Game.profile;
using Pitstake.Game.race;
using Pitstake.Platform.Core;
using Pitstake.Platform.Physics;

namespace Pitstake.Game.content.race;

/// <summary>The finish line template "endpoint": a trigger box across the road with the finish line's components.</summary>
public static class FinishLine
{
    /// <summary>Across the road: wider than any race track's road and shoulders, so no line round the edge misses it.</summary>
    public static readonly Vector3 Size = new(20f, 6f, 3f);

    public static ObjectTemplate Template { get; } = new(objectnames.endpoint, Build);

    private static GameObject Build()
    {
        var line = new GameObject(objectnames.endpoint);
        line.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Size = Size;
            // Standing on the road: from just below its surface to well above a car's roof.
            c.Center = new Vector3(0f, Size.Y / 2f - 0.5f, 0f);
        });
        line.AddComponent<endpoint>(e =>
        {
            e.ended = false;
            e.online = false;
        });
        line.AddComponent<FinishClock>();
        return line;
    }
}
