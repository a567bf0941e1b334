namespace Pitstake.Platform.UI;

public enum TextAlign { Left, Center, Right }

/// <summary>A text label.</summary>
public sealed class Text : Graphic
{
    public string Value { get; set; } = "";

    /// <summary>Height of a line in reference pixels.</summary>
    public float FontSize { get; set; } = 24f;

    public TextAlign Align { get; set; } = TextAlign.Left;

    public bool Bold { get; set; }

    public Text() => RaycastTarget = false;
}
