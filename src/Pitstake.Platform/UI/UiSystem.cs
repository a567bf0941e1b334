using System.Numerics;
using Pitstake.Platform.Core;

namespace Pitstake.Platform.UI;

/// <summary>
/// The user interface of one engine: the shown canvases in drawing order, the screen size the layout is
/// worked out for, and once a frame the pointer's hover, press, drag and click and the keyboard and
/// gamepad focus. The window sets <see cref="ScreenSize"/> each frame; headless runs keep the default.
/// </summary>
public sealed partial class UiSystem
{
    private readonly Engine engine;
    private readonly List<Canvas> canvases = new();
    private readonly UiTreeWalker walker = new();
    private bool orderDirty;
    private long lastTickFrame = -1;

    internal UiSystem(Engine engine) => this.engine = engine;

    /// <summary>The window's size in pixels; the pointer is read in the same pixels.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>Shown canvases, bottom first: by sort order, then in scene order (the order the window draws them).</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            SortIfNeeded();
            return canvases;
        }
    }

    internal void Register(Canvas canvas)
    {
        if (canvases.Contains(canvas)) return;
        canvases.Add(canvas);
        orderDirty = true;
    }

    internal void Unregister(Canvas canvas)
    {
        if (!canvases.Remove(canvas)) return;
        // Whatever was held, hovered or focused under it lets go now: the canvas may not tick again.
        if (pressed is not null && IsUnder(pressed, canvas)) Forget(pressed);
        if (hovered is not null && IsUnder(hovered, canvas)) Forget(hovered);
        if (focused is not null && IsUnder(focused, canvas)) Forget(focused);
    }

    internal void CanvasOrderChanged() => orderDirty = true;

    private void SortIfNeeded()
    {
        if (!orderDirty) return;
        orderDirty = false;
        foreach (var c in canvases) c.TreePath = TreePath(c.GameObject);
        // Insertion sort: a handful of canvases, nearly always in order already.
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(c, canvases[j]))
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = c;
        }
    }

    // Equal sort orders stack in scene order, as the window draws them: the loaded scene, then the objects kept
    // across loads, each depth first.
    private static bool Before(Canvas a, Canvas b)
    {
        if (a.SortOrder != b.SortOrder) return a.SortOrder < b.SortOrder;
        var pa = a.TreePath;
        var pb = b.TreePath;
        for (int i = 0; i < pa.Length && i < pb.Length; i++)
            if (pa[i] != pb[i]) return pa[i] < pb[i];
        return pa.Length < pb.Length;
    }

    /// <summary>Where an object sits in the scenes: kept-across-loads flag, root index, then sibling indices down to it.</summary>
    private int[] TreePath(GameObject obj)
    {
        int depth = 0;
        for (var t = obj.Transform; t is not null; t = t.Parent) depth++;
        var path = new int[depth + 1];
        int k = depth;
        for (var t = obj.Transform; t.Parent is { } parent; t = parent) path[k--] = IndexIn(parent.Children, t);
        var root = obj.Transform.Root.GameObject;
        var scene = root.Scene;
        path[0] = scene is not null && scene == engine.Scenes.Persistent ? 1 : 0;
        path[1] = scene is null ? int.MaxValue : IndexIn(scene.Roots, root);
        return path;
    }

    private static int IndexIn<T>(IReadOnlyList<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i] == item) return i;
        return int.MaxValue;
    }

    private static bool IsUnder(Component c, Canvas canvas) => c.GameObject.GetComponentInParent<Canvas>() == canvas;

    /// <summary>Runs the interface for this frame; the loop calls it before the frame's updates, and only the first call of a frame acts.</summary>
    public void Tick()
    {
        // Nothing shown takes input; the pointer's state is picked up again when a canvas comes back.
        if (canvases.Count == 0) return;
        long frame = engine.Time.FrameCount;
        if (frame == lastTickFrame) return;
        lastTickFrame = frame;
        SortIfNeeded();
        DropUnusable();
        ProcessPointer();
        if (NavigationEnabled) ProcessNavigation();
    }

    /// <summary>Lets the next <see cref="Tick"/> run again in the same frame; for measuring the interface on its own.</summary>
    internal void ResetFrameGuard() => lastTickFrame = -1;

    /// <summary>Whether a control can be used now: alive, enabled on an active object, on a shown canvas.</summary>
    internal static bool IsLive(UiControl c) =>
        c.GameObject.IsAlive && c.IsActiveAndEnabled && c.GameObject.GetComponentInParent<Canvas>() is { IsShown: true };

    private void DropUnusable()
    {
        if (pressed is not null && !(IsLive(pressed) && pressed.AcceptsPointer)) Forget(pressed);
        if (hovered is not null && !(IsLive(hovered) && hovered.AcceptsPointer)) Forget(hovered);
        if (focused is not null && !IsNavigable(focused)) Forget(focused);
    }

    /// <summary>Lets go of a control that went away: a held press ends without a click, hover and focus move off.</summary>
    internal void Forget(UiControl control)
    {
        if (hovered == control)
        {
            hovered = null;
            control.IsHovered = false;
        }
        if (focused == control) focused = null;
        if (submitTarget == control)
        {
            submitTarget = null;
            control.IsPressed = false;
            if (control is Selectable s) s.OnSubmitRelease();
        }
        if (pressed == control)
        {
            pressed = null;
            control.IsPressed = false;
            control.OnPointerUp(new PointerEvent(lastPointer, pressPosition, SafeRect(control)), over: false);
        }
    }

    private ScreenRect SafeRect(UiControl control) =>
        control.GameObject.GetComponent<RectTransform>() is { } rt ? rt.GetScreenRect(ScreenSize) : default;

    /// <summary>The top-most element at a screen point that takes the pointer (a graphic that is a raycast target, or a control).</summary>
    public GameObject? HitTest(Vector2 point)
    {
        SortIfNeeded();
        GameObject? top = null;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsShown) continue;
            walker.Begin(canvas, ScreenSize);
            while (walker.Next(out var node))
            {
                // Later in drawing order is higher on screen, so the last match wins.
                if (node.BlocksRaycasts && node.Rect.Contains(point) && TakesPointer(node.GameObject)) top = node.GameObject;
            }
        }
        return top;
    }

    private static bool TakesPointer(GameObject obj)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled) continue;
            if (c is UiControl || c is Graphic { RaycastTarget: true }) return true;
        }
        return false;
    }

    /// <summary>The control a press on this element goes to: the first enabled control on it or above it, within its canvas.</summary>
    public static UiControl? ControlAt(GameObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is UiControl { Enabled: true } control) return control;
            if (t.GameObject.GetComponent<Canvas>() is not null) break;
        }
        return null;
    }
}
