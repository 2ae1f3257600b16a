using System.Collections;

namespace Platform.Input;

/// <summary>
/// A read-only view of the players in id order, the system player last when it is included. <c>foreach</c> over it
/// walks the live list in place without allocating, so it can be read every frame; LINQ works through the interface.
/// </summary>
public readonly struct InputPlayers : IReadOnlyList<InputPlayer>
{
    private readonly List<InputPlayer>? list;
    private readonly InputPlayer? last;

    internal InputPlayers(List<InputPlayer> list, InputPlayer? last)
    {
        this.list = list;
        this.last = last;
    }

    /// <summary>Players in the view (the system player counts when included).</summary>
    public int Count => (list?.Count ?? 0) + (last is null ? 0 : 1);

    /// <summary>The player at a position of the view; throws <see cref="ArgumentOutOfRangeException"/> outside it.</summary>
    public InputPlayer this[int index]
    {
        get
        {
            int n = list?.Count ?? 0;
            if (index >= 0 && index < n) return list![index];
            if (index == n && last is not null) return last;
            throw new ArgumentOutOfRangeException(nameof(index));
        }
    }

    /// <summary>Walks the view in place.</summary>
    public Enumerator GetEnumerator() => new(this);

    IEnumerator<InputPlayer> IEnumerable<InputPlayer>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>The allocation-free walk of <see cref="InputPlayers"/>.</summary>
    public struct Enumerator : IEnumerator<InputPlayer>
    {
        private readonly InputPlayers view;
        private int index;

        internal Enumerator(InputPlayers view)
        {
            this.view = view;
            index = -1;
        }

        /// <summary>The player at the walk's position.</summary>
        public readonly InputPlayer Current => view[index];

        readonly object IEnumerator.Current => Current;

        /// <summary>Steps to the next player; false past the last.</summary>
        public bool MoveNext() => ++index < view.Count;

        /// <summary>Starts the walk again.</summary>
        public void Reset() => index = -1;

        /// <summary>Nothing to release.</summary>
        public readonly void Dispose() { }
    }
}
