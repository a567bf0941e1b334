using Pitstake.Platform.Core;

namespace Pitstake.Platform.UI;

/// <summary>
/// Fades and locks a whole panel at once: its alpha multiplies every element below it, and a group that
/// is not interactable makes the controls below it ignore the player.
/// </summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;

    public bool Interactable { get; set; } = true;

    /// <summary>False lets the pointer pass through the panel to whatever lies under it.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>The product of the alphas of every enabled group on this object and above it.</summary>
    public static float AlphaAt(GameObject obj)
    {
        float alpha = 1f;
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var group = t.GameObject.GetComponent<CanvasGroup>();
            if (group is { Enabled: true }) alpha *= group.Alpha;
            if (t.GameObject.GetComponent<Canvas>() is not null) break;
        }
        return alpha;
    }

    /// <summary>False when an enabled group on this object or above it is not interactable.</summary>
    public static bool InteractableAt(GameObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var group = t.GameObject.GetComponent<CanvasGroup>();
            if (group is { Enabled: true, Interactable: false }) return false;
            if (t.GameObject.GetComponent<Canvas>() is not null) break;
        }
        return true;
    }
}
