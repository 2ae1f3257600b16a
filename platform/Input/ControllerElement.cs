namespace Platform.Input;

/// <summary>
/// One button or axis of a controller: its index in the controller, its identifier name (the text shown in button
/// prompts, such as "A", "Left Stick X" or "Space"), its kind and, for stick axes, the index of the other axis of the
/// same stick.
/// </summary>
public sealed class ControllerElement
{
    /// <summary>Creates an element description.</summary>
    public ControllerElement(int index, string name, ElementKind kind, int pairIndex = -1)
    {
        this.index = index;
        this.name = name;
        this.kind = kind;
        this.pairIndex = pairIndex;
    }

    /// <summary>Position of the element in its controller's element list.</summary>
    public int index { get; }

    /// <summary>Identifier name, shown in prompts and used by the bindings file.</summary>
    public string name { get; }

    /// <summary>How the element reports its value.</summary>
    public ElementKind kind { get; }

    /// <summary>For a stick axis, the index of the other axis of the stick; -1 otherwise.</summary>
    public int pairIndex { get; }

    /// <summary>True for a button element.</summary>
    public bool isButton => kind == ElementKind.Button;

    /// <inheritdoc />
    public override string ToString() => name;
}
