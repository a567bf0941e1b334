using Pitstake.Platform.UI;
using Color = Pitstake.Platform.Core.Color;

namespace Pitstake.Desktop.Rendering;

internal sealed partial class UiRenderer
{
    /// <summary>The ring round the control the keys or the pad will press: only while the player navigates with them.</summary>
    private static readonly Color FocusColor = new(1f, 0.8f, 0.2f);

    private void DrawFocus(Selectable control)
    {
        if (control.GetComponent<RectTransform>() is not { } rt) return;
        var rect = rt.GetScreenRect(screen);
        float scale = Uniform(rt.GetScreenScale(screen));
        float alpha = CanvasGroup.AlphaAt(control.GameObject);
        float gap = 4f * scale;
        float radius = (control.TargetGraphic is Image image ? image.CornerRadius * scale : 0f) + gap;
        StrokeRect(Inflate(ToRec(rect), gap), radius, MathF.Max(2f, 3f * scale), FocusColor with { A = alpha });
    }
}
