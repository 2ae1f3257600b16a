namespace Game.Core;

/// <summary>One entry of the cheat table: whether it acts once or stays on, whether it is listed, where it is left out.</summary>
public sealed class CheatData
{
    public CheatData(CheatType cheat, bool oneShot, bool showInList, PlatformDependent.Platform excludedPlatforms)
    {
        Type = cheat;
        OneShot = oneShot;
        ShowInList = showInList;
        ExcludedPlatforms = excludedPlatforms;
    }

    public CheatType Type { get; }
    public bool OneShot { get; }
    public bool ShowInList { get; }

    /// <summary>Platforms the entry is not offered on; 0 offers it everywhere.</summary>
    public PlatformDependent.Platform ExcludedPlatforms { get; }
}
