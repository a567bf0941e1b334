using System.Numerics;

namespace Pitstake.Platform.UI;

/// <summary>A screen rectangle in pixels: x to the right, y downward from the top-left corner.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    /// <summary>The point at these fractions of the rectangle (0,0 top-left, 1,1 bottom-right).</summary>
    public Vector2 PointAt(Vector2 fraction) => new(X + Width * fraction.X, Y + Height * fraction.Y);

    /// <summary>Where a point lies as fractions of the rectangle, not clamped.</summary>
    public Vector2 FractionOf(Vector2 p) => new(Width != 0 ? (p.X - X) / Width : 0f, Height != 0 ? (p.Y - Y) / Height : 0f);

    public ScreenRect Inset(float amount) => new(X + amount, Y + amount, Width - 2 * amount, Height - 2 * amount);
}
