/*
 * Checks which transforms RebuildWaypoints gathers, and when it leaves an existing list alone,
 * against one fixed hierarchy. Build makes that hierarchy in a new engine for each test, which
 * then sets the word or the list if it needs to, rebuilds and compares the names in list order.
 * The test that called Build disposes of the engine.
 */
using Pitstake.Game.ai;
using Pitstake.Platform.Core;
using Xunit;

namespace Pitstake.Tests.Ai;

/// <summary>How a path container gathers its point objects by name.</summary>
public sealed class WaypointTests
{
    /// <summary>
    /// "wp path" holds: wp 1, sign, wp 2 (with wp 3 and WP 4 under it), wp 5 inactive (with wp 6 under
    /// it), wp 7. Seven transforms are active, the container's own among them.
    /// </summary>
    private static (Engine Engine, waypoint Path) Build()
    {
        waypoint? path = null;
        var engine = TestEngine.WithScene(scene =>
        {
            var root = scene.Create("wp path");
            Child(root, "wp 1");
            Child(root, "sign");
            var two = Child(root, "wp 2");
            Child(two, "wp 3");
            Child(two, "WP 4");
            var five = Child(root, "wp 5");
            Child(five, "wp 6");
            // Switching off wp 5 takes wp 6 out of the active hierarchy too, although wp 6 itself
            // is never switched off.
            five.SetActive(false);
            Child(root, "wp 7");
            path = root.AddComponent<waypoint>(w => w.referenceWord = "wp");
        });
        return (engine, path!);
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var obj = new GameObject(name);
        obj.Transform.SetParent(parent.Transform);
        return obj;
    }

    private static string[] Names(waypoint w) => w.Waypoints!.Select(t => t.GameObject.Name).ToArray();

    [Fact]
    public void Active_descendants_named_with_the_word_in_depth_first_order()
    {
        var (engine, path) = Build();
        using var _ = engine;
        path.RebuildWaypoints();
        // The match is case-sensitive, so WP 4 is left out, while wp 3 is found below wp 2. The
        // container carries the word in its own name and still is not a point.
        Assert.Equal(["wp 1", "wp 2", "wp 3", "wp 7"], Names(path));
    }

    [Fact]
    public void A_list_as_long_as_the_active_hierarchy_is_kept()
    {
        var (engine, path) = Build();
        using var _ = engine;
        // Seven is the number of active transforms with the container counted. Repeating sign,
        // which the word would never pick, makes any rebuild show up in the list.
        var kept = Enumerable.Repeat(engine.Find("sign")!.Transform, 7).ToArray();
        path.Waypoints = kept;
        path.RebuildWaypoints();
        Assert.Same(kept, path.Waypoints);

        // Six entries no longer equal the seven active transforms, so this list is replaced.
        path.Waypoints = kept[..6];
        path.RebuildWaypoints();
        Assert.Equal(["wp 1", "wp 2", "wp 3", "wp 7"], Names(path));
    }

    [Fact]
    public void Without_a_word_every_active_descendant_is_a_point()
    {
        var (engine, path) = Build();
        using var _ = engine;
        path.referenceWord = null;
        path.RebuildWaypoints();
        Assert.Equal(["wp 1", "sign", "wp 2", "wp 3", "WP 4", "wp 7"], Names(path));
    }
}
