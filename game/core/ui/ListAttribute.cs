namespace Game.Core;

/// <summary>Tells editing tools how to draw a list field; it changes nothing at run time.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ListAttribute : Attribute
{
    public bool showButtons = true;
    public bool showSize = true;
    public bool showListLabel = true;
    public bool showElementLabels = true;
}
