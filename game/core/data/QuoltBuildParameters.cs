namespace Game.Core;

/// <summary>
/// What this build is. The debug flag follows the build configuration; the edition is chosen when building
/// (<c>dotnet build -p:PartnerEdition=true</c> makes the partner edition, the default is free-to-play).
/// </summary>
public static class QuoltBuildParameters
{
    public const bool PRODUCTION_BUILD = true;

#if DEBUG
    private const bool BuiltAsDebug = true;
#else
    private const bool BuiltAsDebug = false;
#endif

#if VESTRAN_BUILD
    private const bool BuiltAsPartnerEdition = true;
#else
    private const bool BuiltAsPartnerEdition = false;
#endif

    /// <summary>Developer aids (entry logs, the platform log, developer keys) are on.</summary>
    public static bool DEBUG_BUILD => BuildOverrides.Debug ?? BuiltAsDebug;

    /// <summary>The partner edition: no free-to-play rules, analytics, rating prompt or cloud saving.</summary>
    public static bool VESTRAN_BUILD => BuildOverrides.PartnerEdition ?? BuiltAsPartnerEdition;

    public const int BUILD_NUMBER = 44;

    public const string BUILD_BRANCH = "local";

    public const string BUNDLE_VERSION = "2.1";
}
