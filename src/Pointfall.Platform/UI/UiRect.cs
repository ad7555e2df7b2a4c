using System.Numerics;

namespace Pointfall.Platform.UI;

/// <summary>
/// An axis-aligned rectangle given by its lowest corner and its size. In canvas units the origin is the
/// canvas's bottom-left corner and y points up; in window pixels the origin is the top-left corner and
/// y points down. Which one a value is in is stated where it is produced.
/// </summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(X + Width, Y + Height);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>Edges included on the low side, excluded on the high side, so neighbours never both contain a point.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    public override string ToString() => $"({X:0.##}, {Y:0.##}, {Width:0.##} x {Height:0.##})";
}
