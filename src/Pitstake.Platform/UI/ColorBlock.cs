/*
 * Holds an immutable set of tints, one per selection state, from which For picks the one matching
 * a given state.
 */
using Pitstake.Platform.Core;

namespace Pitstake.Platform.UI;

/// <summary>Tints a control's graphic takes in each state; they multiply the graphic's own colour.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Focused, Color Disabled)
{
    /// <summary>
    /// White is neutral when multiplied, so Normal keeps the graphic's own colour, while Pressed
    /// takes a 0.5 channel to 0.35.
    /// </summary>
    public static readonly ColorBlock Default = new(
        Normal: Color.White,
        Highlighted: new Color(0.9f, 0.9f, 0.9f),
        Pressed: new Color(0.7f, 0.7f, 0.7f),
        Focused: new Color(0.95f, 0.95f, 0.95f),
        Disabled: new Color(0.6f, 0.6f, 0.6f, 0.5f));

    /// <summary>
    /// A state without its own arm, even an undefined enum value, gets Normal instead of throwing.
    /// </summary>
    public Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Focused => Focused,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}
