using Pitstake.Platform.Core;
using Pitstake.Platform.UI;

namespace Pitstake.Game.content.race;

/// <summary>
/// In a race the arrows steer and Space brakes, so the keys and the pad move no focus while the car is driven.
/// While one of the panels over the race is up (pause, result) they do: its first button takes the focus, so
/// Enter or the pad's A presses it, and the arrows or the D-pad reach the others.
/// </summary>
public sealed class RaceMenuFocus : Component
{
    /// <summary>The panels that take the keys and the pad while shown.</summary>
    public GameObject[] panels = [];

    private UiSystem? ui;
    private GameObject? shown;
    private bool navigationBefore = true;

    protected override void Awake()
    {
        ui = Engine.Ui;
        navigationBefore = ui.NavigationEnabled;
        ui.NavigationEnabled = false;
    }

    protected override void Update()
    {
        var system = ui!;
        // The topmost one shown: the later panels are drawn over the earlier.
        GameObject? top = null;
        foreach (var p in panels)
            if (p.ActiveInHierarchy) top = p;
        if (top == shown) return;
        shown = top;
        system.NavigationEnabled = top is not null;
        system.SetFocus(top is null ? null : FirstButton(top));
    }

    protected override void OnDestroy()
    {
        // The interface outlives the scene: the next one gets its keys back.
        if (ui is not null) ui.NavigationEnabled = navigationBefore;
    }

    private static Selectable? FirstButton(GameObject panel)
    {
        foreach (var s in panel.GetComponentsInChildren<Selectable>())
            if (s.Navigable && s.IsInteractable) return s;
        return null;
    }
}
