namespace Game.Core;

/// <summary>
/// Lets tests run either edition, either build flavour and either platform profile from one build. Nothing in the
/// game sets these; a scope restores what it found when disposed.
/// </summary>
internal static class BuildOverrides
{
    internal static bool? Debug;
    internal static bool? PartnerEdition;
    internal static PlatformDependent.Platform? BuildPlatform;

    internal static IDisposable Use(PlatformDependent.Platform? platform = null, bool? partnerEdition = null, bool? debug = null)
    {
        var saved = new Scope(BuildPlatform, PartnerEdition, Debug, PlatformDependent.CurrentPlatform);
        if (platform is not null) BuildPlatform = platform;
        if (partnerEdition is not null) PartnerEdition = partnerEdition;
        if (debug is not null) Debug = debug;
        return saved;
    }

    private sealed class Scope(PlatformDependent.Platform? platform, bool? partner, bool? debug, PlatformDependent.Platform current) : IDisposable
    {
        public void Dispose()
        {
            BuildPlatform = platform;
            PartnerEdition = partner;
            Debug = debug;
            PlatformDependent.CurrentPlatform = current;
        }
    }
}
