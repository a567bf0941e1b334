namespace Pitstake.Platform.UI;

/// <summary>What an animation track moves on its element.</summary>
public enum UiProperty
{
    /// <summary>Anchored position, reference pixels (x right).</summary>
    PositionX,

    /// <summary>Anchored position, reference pixels (y down).</summary>
    PositionY,

    /// <summary>The element's canvas group alpha if it has one, else its graphic's colour alpha.</summary>
    Alpha,

    /// <summary>Both axes of the rectangle's scale at once.</summary>
    Scale,
    ScaleX,
    ScaleY,

    /// <summary>Size delta, reference pixels.</summary>
    Width,
    Height,
}
