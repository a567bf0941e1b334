using Pitstake.Platform.Core;

namespace Pitstake.Game.ai;

/// <summary>
/// The computer driver's path: the point objects under this container, in path order. At run time
/// only <see cref="Waypoints"/> is read, as the track left it.
/// </summary>
public sealed class waypoint : Component
{
    public Transform[]? Waypoints;
    public string? referenceWord;

    /// <summary>
    /// Gathers the point objects again when the container's active hierarchy no longer counts as many
    /// transforms as <see cref="Waypoints"/> holds: every active descendant (depth first, in child order)
    /// whose name contains <see cref="referenceWord"/>. The track builder calls it once the points are placed.
    /// </summary>
    public void RebuildWaypoints()
    {
        var collected = new List<Transform>();
        if (GameObject.ActiveInHierarchy) Collect(Transform, collected);
        if (collected.Count == (Waypoints?.Length ?? 0)) return;

        // An unset word is the empty one, which every name contains.
        string word = referenceWord ?? "";
        var points = new List<Transform>();
        for (int i = 1; i < collected.Count; i++)
            if (collected[i].GameObject.Name.Contains(word, StringComparison.Ordinal)) points.Add(collected[i]);
        Waypoints = points.ToArray();
    }

    private static void Collect(Transform t, List<Transform> into)
    {
        if (!t.GameObject.ActiveSelf) return;
        into.Add(t);
        foreach (var child in t.Children) Collect(child, into);
    }
}
