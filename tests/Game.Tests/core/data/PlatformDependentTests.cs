using System.Reflection;
using Game.Core;
using static Game.Core.PlatformDependent;
using Plat = Game.Core.PlatformDependent.Platform;

namespace Game.Tests.Core.Data;

public sealed class PlatformDependentTests : IDisposable
{
    private readonly HeadlessWorld world = new(quiet: true);

    public void Dispose() => world.Dispose();

    // Every feature switch of the two profiles; the edition-bound ones are listed with their free-to-play value.
    private static readonly Dictionary<string, bool> Desktop = new()
    {
        ["AllowManualAcceleration"] = true, ["SupportRumble"] = false, ["Analytics"] = true, ["CapResolution"] = false,
        ["AskRateMyApp"] = false, ["AllowSwipeInput"] = false, ["AllowHoldRotation"] = true, ["AllowTouchControls"] = false,
        ["AllowOnScreenTouchControls"] = false, ["AllowPostProcessing"] = true, ["AllowCloudSyncing"] = true,
        ["FreeToPlay"] = true, ["AllowMultiplayer"] = true, ["LimitSaveWriteCalls"] = false, ["ShowSaveWriteWarning"] = false,
        ["StandAlone"] = true, ["Android"] = false, ["ApplePhone"] = false, ["AppleTV"] = false, ["NintendoSwitch"] = false,
        ["Editor"] = false,
    };

    private static readonly Dictionary<string, bool> Phone = new()
    {
        ["AllowManualAcceleration"] = false, ["SupportRumble"] = false, ["Analytics"] = true, ["CapResolution"] = true,
        ["AskRateMyApp"] = true, ["AllowSwipeInput"] = true, ["AllowHoldRotation"] = false, ["AllowTouchControls"] = true,
        ["AllowOnScreenTouchControls"] = true, ["AllowPostProcessing"] = true, ["AllowCloudSyncing"] = true,
        ["FreeToPlay"] = true, ["AllowMultiplayer"] = false, ["LimitSaveWriteCalls"] = false, ["ShowSaveWriteWarning"] = false,
        ["StandAlone"] = false, ["Android"] = true, ["ApplePhone"] = false, ["AppleTV"] = false, ["NintendoSwitch"] = false,
        ["Editor"] = false,
    };

    private static readonly string[] EditionBound = { "Analytics", "AllowCloudSyncing", "FreeToPlay", "AskRateMyApp" };

    private static Dictionary<string, bool> ReadSwitches() => typeof(PlatformDependent)
        .GetProperties(BindingFlags.Public | BindingFlags.Static)
        .Where(p => p.PropertyType == typeof(bool))
        .ToDictionary(p => p.Name, p => (bool)p.GetValue(null)!);

    [Theory]
    [InlineData(Plat.StandAlone, false)]
    [InlineData(Plat.StandAlone, true)]
    [InlineData(Plat.Android, false)]
    [InlineData(Plat.Android, true)]
    public void Each_profile_and_edition_answers_its_switch_table(Plat profile, bool partnerEdition)
    {
        using var _ = BuildOverrides.Use(platform: profile, partnerEdition: partnerEdition);
        var expected = new Dictionary<string, bool>(profile == Plat.Android ? Phone : Desktop);
        if (partnerEdition) foreach (var name in EditionBound) expected[name] = false;

        Assert.Equal(expected.OrderBy(p => p.Key), ReadSwitches().OrderBy(p => p.Key));
    }

    [Theory]
    [InlineData(null, Plat.iOS | Plat.Android, true)]
    [InlineData(null, Plat.Unknown, true)]
    [InlineData(Plat.Android, Plat.iOS | Plat.Android, true)]
    [InlineData(Plat.Android, AllPlatforms, true)]
    [InlineData(Plat.Android, Plat.StandAlone, false)]
    [InlineData(Plat.StandAlone, Plat.iOS | Plat.Android, false)]
    [InlineData(Plat.StandAlone, AllPlatforms, true)]
    public void IsOnPlatform_asks_whether_the_set_holds_the_current_platform(Plat? profile, Plat set, bool expected)
    {
        using var _ = BuildOverrides.Use(platform: profile);
        CurrentPlatform = 0;
        if (profile is not null) SetCurrentPlatform();

        Assert.Equal(expected, IsOnPlatform(set));
    }

    [Theory]
    [InlineData(true, "Platform is StandAlone. Editor = False")]
    [InlineData(false, "")]
    public void SetCurrentPlatform_logs_the_platform_only_in_debug_builds(bool debug, string expected)
    {
        using var _ = BuildOverrides.Use(platform: Plat.StandAlone, debug: debug);

        SetCurrentPlatform();

        Assert.Equal(Plat.StandAlone, CurrentPlatform);
        Assert.Equal(expected, string.Join(" | ", world.Lines.Select(l => l.text)));
    }

    [Theory]
    [InlineData(new string[0], true, Plat.StandAlone, false)]
    [InlineData(new[] { "--scene", "Sandbox" }, true, Plat.StandAlone, false)]
    [InlineData(new[] { "--android" }, true, Plat.Android, false)]
    [InlineData(new[] { "--android" }, false, Plat.StandAlone, true)]
    public void The_phone_profile_is_chosen_on_the_command_line_of_debug_builds(string[] args, bool debug, Plat expected, bool warns)
    {
        using var _ = BuildOverrides.Use(debug: debug);

        Assert.Equal(expected, PlatformFromCommandLine(args));
        Assert.Equal(warns, world.Warnings.Any());
    }

    [Fact]
    public void The_debug_flag_follows_the_build_configuration()
    {
#if DEBUG
        Assert.True(QuoltBuildParameters.DEBUG_BUILD);
#else
        Assert.False(QuoltBuildParameters.DEBUG_BUILD);
#endif
        Assert.Equal(44, QuoltBuildParameters.BUILD_NUMBER);
        Assert.Equal("2.1", QuoltBuildParameters.BUNDLE_VERSION);
    }
}
