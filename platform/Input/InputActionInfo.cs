namespace Platform.Input;

/// <summary>An action from the bindings file: its numeric id, its full name, its category and its type.</summary>
public sealed class InputActionInfo
{
    /// <summary>Creates an action description.</summary>
    public InputActionInfo(int id, string name, string category, InputActionType type)
    {
        this.id = id;
        this.name = name;
        this.category = category;
        this.type = type;
    }

    /// <summary>The numeric id that code polls by.</summary>
    public int id { get; }

    /// <summary>The full name (for example "Category_Name").</summary>
    public string name { get; }

    /// <summary>The action's category.</summary>
    public string category { get; }

    /// <summary>The name without its category prefix ("Name" for "Category_Name"); the whole name when it has no such prefix.</summary>
    public string shortName =>
        category.Length > 0 && name.Length > category.Length + 1 && name.StartsWith(category + "_", StringComparison.Ordinal)
            ? name[(category.Length + 1)..]
            : name;

    /// <summary>Axis or button.</summary>
    public InputActionType type { get; }

    /// <summary>Position of the action in the loaded list (internal slot index).</summary>
    internal int slot { get; set; }

    /// <inheritdoc />
    public override string ToString() => $"{name} ({id})";
}
