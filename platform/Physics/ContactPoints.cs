using System.Collections;

namespace Platform.Physics;

/// <summary>The contact points of a <see cref="Collision"/>: a read-only list whose <c>foreach</c> allocates nothing.</summary>
public readonly struct ContactPoints : IReadOnlyList<ContactPoint>
{
    private readonly ContactPoint[]? points;
    private readonly int count;

    internal ContactPoints(ContactPoint[] points, int count)
    {
        this.points = points;
        this.count = count;
    }

    /// <summary>Number of points.</summary>
    public int Count => count;

    /// <summary>The point at an index.</summary>
    /// <exception cref="IndexOutOfRangeException">The index is not below <see cref="Count"/>.</exception>
    public ContactPoint this[int index] => (uint)index < (uint)count ? points![index] : throw new IndexOutOfRangeException();

    /// <summary>Walks the points in place.</summary>
    public ReadOnlySpan<ContactPoint>.Enumerator GetEnumerator() => new ReadOnlySpan<ContactPoint>(points, 0, count).GetEnumerator();

    IEnumerator<ContactPoint> IEnumerable<ContactPoint>.GetEnumerator()
    {
        for (int i = 0; i < count; i++) yield return points![i];
    }

    IEnumerator IEnumerable.GetEnumerator() => ((IEnumerable<ContactPoint>)this).GetEnumerator();
}
