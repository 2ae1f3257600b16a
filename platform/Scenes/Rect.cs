using System.Numerics;

namespace Platform.Scenes;

/// <summary>An axis-aligned rectangle: position of its minimum corner and its size.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    /// <summary>Minimum corner.</summary>
    public Vector2 min => new(x, y);
    /// <summary>Maximum corner.</summary>
    public Vector2 max => new(x + width, y + height);
    /// <summary>Centre point.</summary>
    public Vector2 center => new(x + width / 2f, y + height / 2f);
    /// <summary>Width and height.</summary>
    public Vector2 size => new(width, height);
    /// <summary>Largest x.</summary>
    public float xMax => x + width;
    /// <summary>Largest y.</summary>
    public float yMax => y + height;
    /// <summary>True when the point lies inside or on the edge.</summary>
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;
    /// <summary>True when the two rectangles overlap.</summary>
    public bool Overlaps(Rect o) => o.x < xMax && o.xMax > x && o.y < yMax && o.yMax > y;
    /// <summary>Builds a rectangle from two corners.</summary>
    public static Rect MinMax(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);
}
