using System.Numerics;

namespace Rollout.Platform.UI;

/// <summary>A rectangle in window pixels with the origin at the bottom left and y upwards, as pointer positions are.</summary>
public readonly record struct PixelRect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(X + Width, Y + Height);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>Edges included, so a point on the border of two touching rectangles is in both.</summary>
    public bool Contains(Vector2 point) => point.X >= X && point.X <= X + Width && point.Y >= Y && point.Y <= Y + Height;
}
