namespace Platform.Input;

/// <summary>The bindings of one category ("Menu", "PhotoMode", the game's own map...), for every controller type.</summary>
public sealed class InputMap
{
    internal InputMap(string category, bool enabledAtStart, IReadOnlyList<ElementMap> bindings)
    {
        this.category = category;
        this.enabledAtStart = enabledAtStart;
        this.bindings = bindings;
    }

    /// <summary>The category that enables and disables this map per player.</summary>
    public string category { get; }

    /// <summary>Whether players start with this map enabled.</summary>
    public bool enabledAtStart { get; }

    /// <summary>Every binding of the map, in file order.</summary>
    public IReadOnlyList<ElementMap> bindings { get; }
}
