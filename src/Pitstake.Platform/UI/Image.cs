using Pitstake.Platform.Core;

namespace Pitstake.Platform.UI;

/// <summary>A filled rectangle: a panel background, a button face, a picture when it names a texture.</summary>
public sealed class Image : Graphic
{
    /// <summary>Corner radius in reference pixels; 0 draws square corners.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Outline width in reference pixels; 0 draws none.</summary>
    public float OutlineWidth { get; set; }

    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>Name of a texture the window loads from its content folder, tinted by the colour; null fills with the colour.</summary>
    public string? TextureName { get; set; }

    /// <summary>Draws only the outline, leaving the inside clear: frames and focus rings.</summary>
    public bool OutlineOnly { get; set; }
}
