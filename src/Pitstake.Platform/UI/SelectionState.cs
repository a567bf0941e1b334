namespace Pitstake.Platform.UI;

/// <summary>How a control looks now. Pressed wins over hovered, hovered over focused.</summary>
public enum SelectionState { Normal, Highlighted, Pressed, Focused, Disabled }
