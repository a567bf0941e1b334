namespace Pitstake.Desktop.Rendering;

/// <summary>
/// What the last screen pass does: add the glow and the vignette, grade the colours too (only for surfaces
/// that were drawn ungraded), smooth the edges.
/// </summary>
internal readonly record struct FinishKind(bool Glow, bool Grade, bool Smooth)
{
    public static readonly FinishKind[] All =
    [
        new(true, false, false), new(true, true, false), new(false, false, true), new(true, false, true), new(true, true, true),
    ];
}
