namespace Platform.Scenes;

/// <summary>
/// Moves a component type's per-step and per-frame calls before (negative) or after (positive) the others. Components with
/// the same order keep the usual scene order, then add order. Default 0. Use it where work inside one object must run in
/// a fixed order, such as a car's physics before the detectors that read it.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute : Attribute
{
    /// <summary>Creates the attribute with an order.</summary>
    public ExecutionOrderAttribute(int order) { Order = order; }

    /// <summary>The order: lower runs first.</summary>
    public int Order { get; }
}
