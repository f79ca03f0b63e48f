namespace Pivot.Engine;

/// <summary>A half-line: <see cref="Origin"/> and a unit <see cref="Direction"/>, in world units.</summary>
public readonly record struct Ray(Vec3 Origin, Vec3 Direction)
{
    /// <summary>The point <paramref name="distance"/> world units along the ray.</summary>
    public Vec3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>A rectangle in pixels: top-left corner, width and height (y grows downward).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vec2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>True when <paramref name="p"/> lies inside or on the edge.</summary>
    public bool Contains(Vec2 p) => p.X >= X && p.X <= Right && p.Y >= Y && p.Y <= Bottom;
}
