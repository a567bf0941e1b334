using System.Numerics;
using Pitstake.Platform.Core;
using Pitstake.Platform.UI;

namespace Pitstake.Desktop.Rendering;

/// <summary>
/// Draws the user interface over the scene: each enabled canvas in sort order, its elements in
/// hierarchy order (later siblings on top). Each element type has its own Draw method, in its own
/// file (UiRenderer.Text.cs, ...); <see cref="DrawElement"/> sends every component to its method.
/// </summary>
internal sealed partial class UiRenderer : IDisposable
{
    private readonly FontSet fonts;
    private Vector2 screen;

    public UiRenderer(Log log) => fonts = new FontSet(log);

    public string? FontPath => fonts.RegularPath;

    public void Draw(SceneSnapshot view, int width, int height)
    {
        screen = new Vector2(width, height);
        // The pointer is hit-tested against the layout drawn here, so the interface lays out for this window.
        if (view.Canvases.Count > 0 && view.Canvases[0].GameObject.Engine is { } engine) engine.Ui.ScreenSize = screen;
        foreach (var canvas in view.Canvases)
            if (canvas.IsActiveAndEnabled) DrawTree(canvas.GameObject, canvas);
    }

    private void DrawTree(GameObject obj, Canvas canvas)
    {
        if (!obj.ActiveSelf) return;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic g && g.Enabled) DrawElement(g, canvas);
            else if (components[i] is UiControl c && c.Enabled) DrawControl(c);
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            // A nested canvas draws in its own turn, by its own sort order; switched off, it hides what it holds.
            if (child.GetComponent<Canvas>() is not null) continue;
            DrawTree(child, canvas);
        }
        // Over the control's label too, so the player sees where the keys are.
        if (obj.GetComponent<Selectable>() is { Enabled: true, ShowsFocus: true } focused) DrawFocus(focused);
    }

    private void DrawElement(Graphic element, Canvas canvas)
    {
        var rect = element.Rect?.GetScreenRect(screen) ?? new ScreenRect(0, 0, screen.X, screen.Y);
        float scale = element.Rect is { } rt ? Uniform(rt.GetScreenScale(screen)) : canvas.ScaleFor(screen);
        switch (element)
        {
            case Text text: DrawText(text, rect, scale); break;
            case Image image: DrawImage(image, rect, scale); break;
        }
    }

    public void Dispose()
    {
        fonts.Dispose();
        UnloadTextures();
    }
}
