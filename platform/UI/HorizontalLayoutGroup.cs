namespace Platform.UI;

/// <summary>Arranges the children in a row, left to right. See <see cref="LayoutGroup"/>.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    /// <inheritdoc />
    protected override bool isVertical => false;
}
