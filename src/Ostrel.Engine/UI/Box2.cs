/*
 * Holds a rectangle as a corner and a size, and derives its edges, corners and centre from those
 * four fields on each read, so nothing can go stale when a field changes.
 */
namespace Ostrel.Engine;

/// <summary>An axis-aligned rectangle: its lower-left corner and its size.</summary>
public struct Box2 : IEquatable<Box2>
{
    /// <summary>
    /// Changing x or y moves the whole box; the size stays, so XMax and YMax move too.
    /// </summary>
    public float x, y, width, height;

    public Box2(float x, float y, float width, float height)
    {
        this.x = x; this.y = y; this.width = width; this.height = height;
    }

    /// <summary>
    /// Corners (2, 3) and (5, 7) give width 3 and height 4; swapped corners give a negative size,
    /// and Contains then rejects every point.
    /// </summary>
    public static Box2 FromMinMax(Vec2 min, Vec2 max) => new(min.x, min.y, max.x - min.x, max.y - min.y);

    public readonly float XMin => x;
    public readonly float YMin => y;
    public readonly float XMax => x + width;
    public readonly float YMax => y + height;
    public readonly Vec2 Min => new(x, y);
    public readonly Vec2 Max => new(x + width, y + height);
    public readonly Vec2 Size => new(width, height);
    public readonly Vec2 Center => new(x + width * 0.5f, y + height * 0.5f);

    /// <summary>Whether the point lies inside or on the edge.</summary>
    public readonly bool Contains(Vec2 p) => p.x >= x && p.x <= x + width && p.y >= y && p.y <= y + height;

    /// <summary>
    /// Compares exactly, without tolerance, so boxes differing only by rounding are unequal.
    /// </summary>
    public static bool operator ==(Box2 a, Box2 b) => a.x == b.x && a.y == b.y && a.width == b.width && a.height == b.height;
    public static bool operator !=(Box2 a, Box2 b) => !(a == b);
    public readonly bool Equals(Box2 other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Box2 b && this == b;
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public override readonly string ToString() => FormattableString.Invariant($"(x {x:0.###}, y {y:0.###}, w {width:0.###}, h {height:0.###})");
}
