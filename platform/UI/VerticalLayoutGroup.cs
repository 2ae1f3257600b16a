namespace Platform.UI;

/// <summary>Arranges the children in a column, top to bottom. See <see cref="LayoutGroup"/>.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    /// <inheritdoc />
    protected override bool isVertical => true;
}
