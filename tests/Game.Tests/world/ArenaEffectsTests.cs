/*
 * Reports multipliers, jumps and level resets to an ArenaEffectsManager in a headless world, then
 * reads the result from the colour theme and from the flags and triggers of two animated spots.
 * The manager and the ShaderColorController sit on one scene object, which the constructor builds
 * anew for each test. The last two tests check the Christmas dates and the cheat that overrides
 * them. Cheats and the clock are static, so Dispose resets both to keep one test from changing the
 * next.
 */
using Game.Core;
using Game.World;
using Platform.Scenes;

namespace Game.Tests.World;

public sealed class ArenaEffectsTests : IDisposable
{
    private readonly HeadlessWorld world = new(quiet: true);
    /// <summary>
    /// Read by the field initializer, before a test can swap the static clock, so Dispose can put
    /// the same delegate back.
    /// </summary>
    private readonly Func<DateTime> clock = TimeHelper.UtcNow;
    private readonly ArenaEffectsManager arena;
    private readonly ShaderColorController colours;
    private readonly SpotAnimator[] spots;

    public ArenaEffectsTests()
    {
        Cheat.ResetAll();
        var managers = new SceneObject("Managers");
        colours = managers.AddComponent<ShaderColorController>();
        // Eight groups leave room for theme index 4 below. The first colour's red byte is i times
        // 20 in hex, so group 4 starts with #508040 and no two groups are alike.
        for (int i = 0; i < 8; i++)
            colours.colorGroups.Add(ShaderColorGroup.Parse($"#{i * 20:X2}8040|#204060|#102030|#808080|#3060C0|#A0B0C0|#000000|0"));
        colours.Initialize();
        arena = managers.AddComponent<ArenaEffectsManager>();
        spots = new SpotAnimator[2];
        for (int i = 0; i < spots.Length; i++)
        {
            var o = new SceneObject("Spot " + i) { tag = ArenaEffectsManager.AnimatedSpotTag };
            spots[i] = o.AddComponent<SpotAnimator>();
        }
        // A tagged spot without an animation is skipped.
        _ = new SceneObject("Bare spot") { tag = ArenaEffectsManager.AnimatedSpotTag };
        arena.ResetVisuals();
    }

    public void Dispose()
    {
        TimeHelper.UtcNow = clock;
        Cheat.ResetAll();
        world.Dispose();
    }

    private int Theme => colours.CurrentColorGroupIndex;

    [Fact]
    public void The_theme_follows_the_highest_multiplier_and_a_lost_combo_shudders_the_spots()
    {
        Assert.Equal(2, arena.AnimatedSpots.Count);
        arena.ReportMultiplier(0, 3);
        arena.ReportMultiplier(1, 5);
        // The theme index is the highest multiplier minus one: 5 gives 4 here, and the 3 left
        // after the lost combo gives 2.
        Assert.Equal(4, Theme);
        Assert.All(spots, s => Assert.True(s.GetBool(SpotAnimator.Combo)));

        arena.ResetMultiplier(1, success: false);
        Assert.Equal(3, arena.HighestMultiplier);
        Assert.Equal(2, Theme);
        // Read before any step, since a step plays the pending trigger. Combo stays set because
        // index 0 still holds its multiplier of 3.
        Assert.All(spots, s => Assert.True(s.IsTriggerPending(SpotAnimator.Quolt)));
        Assert.All(spots, s => Assert.True(s.GetBool(SpotAnimator.Combo)));
    }

    [Fact]
    public void Combos_ended_well_calm_the_spots_without_a_shudder_and_bring_back_the_first_theme()
    {
        arena.ReportMultiplier(0, 2);
        arena.ReportMultiplier(1, 4);
        world.Step(); // the spots play what is pending
        arena.ResetMultiplier(0, success: true);
        arena.ResetMultiplier(1, success: true);
        Assert.Equal(0, arena.HighestMultiplier);
        Assert.Equal(0, Theme);
        Assert.All(spots, s => Assert.False(s.GetBool(SpotAnimator.Combo)));
        Assert.All(spots, s => Assert.False(s.IsTriggerPending(SpotAnimator.Quolt)));
    }

    [Fact]
    public void A_jump_hops_every_spot_and_a_level_reset_drops_what_has_not_played()
    {
        arena.ReportJump();
        Assert.All(spots, s => Assert.True(s.IsTriggerPending(SpotAnimator.Jump)));
        arena.ResetVisuals();
        Assert.All(spots, s => Assert.False(s.IsTriggerPending(SpotAnimator.Jump)));
    }

    [Fact]
    public void With_the_night_cheat_each_level_reset_turns_dark_mode_on()
    {
        Assert.False(arena.Darkmode);
        Cheat.Activate(CheatType.Night, null, null);
        arena.ResetVisuals();
        Assert.True(arena.Darkmode);
        Assert.True(colours.DarkMode);
        Assert.Equal(0.14f * colours.GameColors[0].lightColor.r, Platform.Rendering.Shader.GetGlobalColor(ShaderColorController.LightColoring).r, 3);
    }

    [Theory]
    [InlineData(12, 23, false)]
    [InlineData(12, 24, true)]
    [InlineData(12, 31, true)]
    [InlineData(1, 1, false)]
    [InlineData(7, 4, false)]
    public void The_Christmas_window_runs_from_the_24th_to_the_31st_of_December(int month, int day, bool christmas)
    {
        // Noon is taken in local time and handed over as UTC, so turning it back to local gives
        // the row's day in whatever zone the test runs. Noon UTC would already be the next day in
        // a zone twelve hours ahead.
        TimeHelper.UtcNow = () => new DateTime(2026, month, day, 12, 0, 0, DateTimeKind.Local).ToUniversalTime();
        Assert.Equal(christmas, SpecialEvent.Christmas);
    }

    [Fact]
    public void The_Xmas_cheat_opens_the_window_all_year_and_a_check_wakes_the_seasonal_objects()
    {
        TimeHelper.UtcNow = () => new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        var tree = new SceneObject("Tree");
        tree.AddComponent<DisableIfNotChristmas>();
        Assert.False(tree.activeSelf);
        Cheat.Activate(CheatType.Xmas, null, null);
        Assert.True(SpecialEvent.Christmas);
        SpecialEvent.CheckDates();
        Assert.True(tree.activeSelf);
    }
}
