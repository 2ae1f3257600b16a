namespace Platform.UI;

/// <summary>Space kept inside a layout group's edges, in units.</summary>
public struct Padding
{
    /// <summary>Creates padding from the four edges.</summary>
    public Padding(float left, float right, float top, float bottom)
    {
        this.left = left; this.right = right; this.top = top; this.bottom = bottom;
    }

    /// <summary>The same padding on every edge.</summary>
    public static Padding All(float v) => new(v, v, v, v);

    /// <summary>Left edge.</summary>
    public float left;
    /// <summary>Right edge.</summary>
    public float right;
    /// <summary>Top edge.</summary>
    public float top;
    /// <summary>Bottom edge.</summary>
    public float bottom;

    /// <summary>Left plus right.</summary>
    public readonly float horizontal => left + right;
    /// <summary>Top plus bottom.</summary>
    public readonly float vertical => top + bottom;
}
