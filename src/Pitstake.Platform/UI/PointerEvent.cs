using System.Numerics;

namespace Pitstake.Platform.UI;

/// <summary>What a control learns of the pointer: where it is, where the press began, and the control's own rectangle now.</summary>
public readonly record struct PointerEvent(Vector2 Position, Vector2 PressPosition, ScreenRect Rect);
