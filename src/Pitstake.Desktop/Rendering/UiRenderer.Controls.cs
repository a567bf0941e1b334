using System.Numerics;
using Pitstake.Platform.Core;
using Pitstake.Platform.UI;
using Raylib_cs;
using Color = Pitstake.Platform.Core.Color;

namespace Pitstake.Desktop.Rendering;

// Controls that draw themselves rather than through an image: sliders, toggles, the colour picker, the stick.
// Buttons need nothing here: their face is the image they tint.
internal sealed partial class UiRenderer
{
    private void DrawControl(UiControl control)
    {
        if (control.GetComponent<RectTransform>() is not { } rt) return;
        var rect = rt.GetScreenRect(screen);
        if (rect.Width <= 0f || rect.Height <= 0f) return;
        float scale = Uniform(rt.GetScreenScale(screen));
        float alpha = CanvasGroup.AlphaAt(control.GameObject);
        if (alpha <= 0f) return;
        switch (control)
        {
            case Slider slider: DrawSlider(slider, rect, scale, alpha); break;
            case Toggle toggle: DrawToggle(toggle, rect, alpha); break;
            case ColorPicker picker: DrawColorPicker(picker, rect, scale, alpha); break;
            case Joystick stick: DrawJoystick(stick, rect, scale, alpha); break;
        }
    }

    /// <summary>A thin track, filled up to the handle; the handle is as tall as the slider.</summary>
    private static void DrawSlider(Slider slider, ScreenRect rect, float scale, float alpha)
    {
        var tint = slider.CurrentTint;
        float trackHeight = MathF.Max(2f, rect.Height * 0.3f);
        var track = new Rectangle(rect.X, rect.Center.Y - trackHeight / 2f, rect.Width, trackHeight);
        FillRect(track, trackHeight / 2f, Shade(slider.TrackColor, tint, alpha));
        float x = rect.X + rect.Width * slider.NormalizedValue;
        var fill = new Rectangle(track.X, track.Y, x - track.X, track.Height);
        FillRect(fill, trackHeight / 2f, Shade(slider.FillColor, tint, alpha));
        float handleWidth = MathF.Max(4f, slider.HandleWidth * scale);
        var handle = new Rectangle(x - handleWidth / 2f, rect.Y, handleWidth, rect.Height);
        FillRect(handle, MathF.Min(handleWidth, rect.Height) / 3f, Shade(slider.HandleColor, tint, alpha));
    }

    /// <summary>A square box at the left edge, as tall as the toggle, with a filled square inside while on.</summary>
    private static void DrawToggle(Toggle toggle, ScreenRect rect, float alpha)
    {
        var tint = toggle.CurrentTint;
        float side = rect.Height;
        var box = new Rectangle(rect.X, rect.Y, side, side);
        FillRect(box, side * 0.2f, Shade(toggle.BoxColor, tint, alpha));
        StrokeRect(box, side * 0.2f, MathF.Max(1f, side * 0.08f), Shade(toggle.CheckColor, tint, alpha * 0.6f));
        if (toggle.IsOn) FillRect(Inflate(box, -side * 0.25f), side * 0.1f, Shade(toggle.CheckColor, tint, alpha));
    }

    /// <summary>
    /// The saturation-value square (white to the pure hue across, fading to black downward) and the hue bar,
    /// each with a marker at the picked value.
    /// </summary>
    private static void DrawColorPicker(ColorPicker picker, ScreenRect rect, float scale, float alpha)
    {
        var tint = picker.CurrentTint;
        var layout = ColorPickerLayout.For(rect);
        var sq = layout.Square;
        int sx = (int)MathF.Round(sq.X), sy = (int)MathF.Round(sq.Y), sw = (int)MathF.Round(sq.Width), sh = (int)MathF.Round(sq.Height);
        // Two layers make value × mix(white, hue, saturation) exactly: across, then black laid over by (1 − value).
        Raylib.DrawRectangleGradientH(sx, sy, sw, sh, SceneRenderer.ToRl(Shade(Color.White, tint, alpha)), SceneRenderer.ToRl(Shade(picker.HueColor, tint, alpha)));
        Raylib.DrawRectangleGradientV(sx, sy, sw, sh, SceneRenderer.ToRl(Shade(Color.Clear, tint, alpha)), SceneRenderer.ToRl(Shade(Color.Black, tint, alpha)));

        var bar = layout.HueBar;
        int bx = (int)MathF.Round(bar.X), bw = (int)MathF.Round(bar.Width);
        for (int i = 0; i < 6; i++)
        {
            int y0 = (int)MathF.Round(bar.Y + bar.Height * i / 6f);
            int y1 = (int)MathF.Round(bar.Y + bar.Height * (i + 1) / 6f);
            var top = Shade(ColorHsv.HsvToRgb(i / 6f, 1f, 1f), tint, alpha);
            var bottom = Shade(ColorHsv.HsvToRgb((i + 1) / 6f, 1f, 1f), tint, alpha);
            Raylib.DrawRectangleGradientV(bx, y0, bw, y1 - y0, SceneRenderer.ToRl(top), SceneRenderer.ToRl(bottom));
        }

        var frame = Shade(new Color(0f, 0f, 0f, 0.6f), tint, alpha);
        float line = MathF.Max(1f, 1.5f * scale);
        StrokeRect(ToRec(sq), 0f, line, frame);
        StrokeRect(ToRec(bar), 0f, line, frame);

        // Markers: a ring where saturation and value sit, a bar across the hue.
        var at = sq.PointAt(new Vector2(picker.Saturation, 1f - picker.Brightness));
        float r = MathF.Max(4f, 7f * scale);
        Raylib.DrawRing(at, r - line * 1.5f, r, 0f, 360f, 24, SceneRenderer.ToRl(Shade(Color.White, tint, alpha)));
        Raylib.DrawRing(at, r, r + line, 0f, 360f, 24, SceneRenderer.ToRl(frame));
        float hy = bar.Y + bar.Height * picker.Hue;
        float mark = MathF.Max(3f, 4f * scale);
        var marker = new Rectangle(bar.X - mark, hy - mark / 2f, bar.Width + 2 * mark, mark);
        FillRect(marker, 0f, Shade(Color.White, tint, alpha));
        StrokeRect(marker, 0f, MathF.Max(1f, scale), frame);
    }

    /// <summary>A round base with a rim, and the handle where the finger holds it, kept inside the rim.</summary>
    private static void DrawJoystick(Joystick stick, ScreenRect rect, float scale, float alpha)
    {
        var centre = rect.Center;
        float radius = Joystick.RadiusOf(rect);
        var base_ = stick.Color with { A = stick.Color.A * alpha };
        Raylib.DrawCircleV(centre, radius, SceneRenderer.ToRl(base_ with { A = base_.A * 0.6f }));
        float rim = MathF.Max(2f, 3f * scale);
        Raylib.DrawRing(centre, radius - rim, radius, 0f, 360f, 48, SceneRenderer.ToRl(base_));
        float handleRadius = radius * stick.HandleSize;
        var at = centre + stick.HandleOffset * (radius - handleRadius);
        var handle = stick.HandleColor with { A = stick.HandleColor.A * alpha * (stick.IsPressed ? 1f : 0.85f) };
        Raylib.DrawCircleV(at, handleRadius, SceneRenderer.ToRl(handle));
    }
}
