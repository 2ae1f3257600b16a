namespace Game.Core;

/// <summary>The credits, "Localization/credits": a list of <see cref="CreditsEntry"/> in the order they roll.</summary>
public class CreditsModel
{
    public List<CreditsEntry> Entries = new();
}
