namespace Platform.UI;

/// <summary>
/// Navigation settings of a selectable: the mode, the explicit targets for each direction, and whether automatic
/// navigation wraps round to the far side when nothing lies in the direction of a move.
/// </summary>
public struct Navigation
{
    /// <summary>How neighbours are found. Default automatic.</summary>
    public NavigationMode mode;
    /// <summary>Explicit target above.</summary>
    public Selectable? selectOnUp;
    /// <summary>Explicit target below.</summary>
    public Selectable? selectOnDown;
    /// <summary>Explicit target to the left.</summary>
    public Selectable? selectOnLeft;
    /// <summary>Explicit target to the right.</summary>
    public Selectable? selectOnRight;
    /// <summary>Automatic modes continue from the opposite edge when nothing lies ahead. Default false.</summary>
    public bool wrapAround;

    /// <summary>Automatic navigation without wrapping.</summary>
    public static Navigation defaultNavigation => new() { mode = NavigationMode.Automatic };

    /// <summary>Explicit navigation with the four targets given.</summary>
    public static Navigation ExplicitTo(Selectable? up, Selectable? down, Selectable? left, Selectable? right)
        => new() { mode = NavigationMode.Explicit, selectOnUp = up, selectOnDown = down, selectOnLeft = left, selectOnRight = right };
}
