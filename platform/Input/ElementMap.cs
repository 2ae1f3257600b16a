namespace Platform.Input;

/// <summary>
/// One binding: an element of a controller type drives an action, in a map of a category. Its value is the element's
/// value limited to <see cref="axisRange"/>, inverted when <see cref="invert"/>, and negated for the negative pole.
/// </summary>
public sealed class ElementMap
{
    /// <summary>Creates a binding.</summary>
    public ElementMap(string mapCategory, ControllerType controllerType, InputActionInfo action, ControllerElement element,
        AxisPole axisContribution = AxisPole.Positive, AxisRange axisRange = AxisRange.Full, bool invert = false)
    {
        this.mapCategory = mapCategory;
        this.controllerType = controllerType;
        this.action = action;
        this.element = element;
        this.axisContribution = axisContribution;
        this.axisRange = axisRange;
        this.invert = invert;
    }

    /// <summary>Category of the map holding this binding.</summary>
    public string mapCategory { get; }

    /// <summary>The controller type whose element this is.</summary>
    public ControllerType controllerType { get; }

    /// <summary>The bound action.</summary>
    public InputActionInfo action { get; }

    /// <summary>Id of the bound action.</summary>
    public int actionId => action.id;

    /// <summary>The bound element.</summary>
    public ControllerElement element { get; }

    /// <summary>The element's identifier name, for button prompts ("A", "Left Stick X", "Space").</summary>
    public string elementIdentifierName => element.name;

    /// <summary>Direction of the action this binding drives.</summary>
    public AxisPole axisContribution { get; }

    /// <summary>Part of an axis element that is read; ignored for buttons.</summary>
    public AxisRange axisRange { get; }

    /// <summary>Flips the element's value before the pole applies.</summary>
    public bool invert { get; }

    /// <summary>
    /// True when the binding can push the action in <paramref name="pole"/>'s direction: a button or half axis by its
    /// pole (flipped by <see cref="invert"/>), a full axis in both directions.
    /// </summary>
    public bool Contributes(AxisPole pole)
    {
        if (!element.isButton && axisRange == AxisRange.Full) return true;
        bool positive = (axisContribution == AxisPole.Positive) != invert;
        return positive == (pole == AxisPole.Positive);
    }

    internal float Evaluate(float v)
    {
        if (!element.isButton)
        {
            if (axisRange == AxisRange.Positive) v = MathF.Max(v, 0f);
            else if (axisRange == AxisRange.Negative) v = MathF.Max(-v, 0f);
        }
        if (invert) v = -v;
        return axisContribution == AxisPole.Negative ? -v : v;
    }

    /// <inheritdoc />
    public override string ToString() => $"{mapCategory}: {controllerType} {element.name} -> {action.name} ({axisContribution})";
}
