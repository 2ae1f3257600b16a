/*
 * Checks how the colour controller orders its themes, blends between them over time, alters them
 * for dark mode and Christmas, and runs its menu and rainbow cycles. Results are mostly read from
 * the global shader values and the fog colour, where the controller writes them, while
 * HeadlessWorld steps the time. Controller builds one from made-up themes whose colours carry
 * their index, so a colour tells which theme is showing. The clock and the cheats are static: the
 * constructor sets them to a known state, and Dispose puts the clock back and resets the cheats.
 */
using Game.Core;
using Game.World;
using Platform.Rendering;
using Platform.Scenes;

namespace Game.Tests.World;

public sealed class ColorThemeTests : IDisposable
{
    private readonly HeadlessWorld world = new(quiet: true);
    /// <summary>
    /// Keeps the clock function itself, not a time, and is filled before the constructor body
    /// replaces that function.
    /// </summary>
    private readonly Func<DateTime> clock = TimeHelper.UtcNow;

    public ColorThemeTests()
    {
        Cheat.ResetAll();
        // Mid-June: outside the Christmas window unless a test says otherwise.
        TimeHelper.UtcNow = () => new DateTime(2026, 6, 15, 12, 0, 0, DateTimeKind.Utc);
    }

    public void Dispose()
    {
        TimeHelper.UtcNow = clock;
        Cheat.ResetAll();
        world.Dispose();
    }

    // Normal theme i has a light colour whose red byte is i and a night amount of 0.2; zen theme j has a blue byte of j.
    private static ShaderColorGroup Normal(int i) => ShaderColorGroup.Parse($"#{i:X2}8040|#204060|#102030|#808080|#3060C0|#A0B0C0|#000000|0.2");
    /// <summary>
    /// The index is written as two hex digits, so it must stay within 0 to 255; Zen(3) begins with
    /// #F0F003.
    /// </summary>
    private static ShaderColorGroup Zen(int j) => ShaderColorGroup.Parse($"#F0F0{j:X2}|#B0B0B0|#E0E0E0|#808080|#90A0B0|#D0D0D0|#000000|0");

    private ShaderColorController Controller(int normal = 20, int zen = 3)
    {
        var c = new SceneObject("Colours").AddComponent<ShaderColorController>();
        for (int i = 0; i < normal; i++) c.colorGroups.Add(Normal(i));
        for (int j = 0; j < zen; j++) c.zenColorGroups.Add(Zen(j));
        // The lists must be filled before this call. Left empty, as in the test of the shipped
        // themes, they are filled by Initialize with the game's own.
        c.Initialize();
        return c;
    }

    private static Color Global(string name) => Shader.GetGlobalColor(name);

    /// <summary>
    /// Three decimals are enough to tell neighbouring themes apart, as one step of a colour byte is
    /// 1/255, about 0.004.
    /// </summary>
    private static void Near(Color expected, Color actual)
    {
        Assert.Equal(expected.r, actual.r, 3);
        Assert.Equal(expected.g, actual.g, 3);
        Assert.Equal(expected.b, actual.b, 3);
        Assert.Equal(expected.a, actual.a, 3);
    }

    [Fact]
    public void The_in_game_list_puts_a_zen_theme_at_every_tenth_place_while_normal_themes_follow()
    {
        var c = Controller();
        // Twenty normal themes and the zen themes at places 9 and 19, counted from zero, make 22.
        // The third zen theme would come at place 29, past the end.
        Assert.Equal(22, c.GameColors.Count);
        Assert.Same(c.zenColorGroups[0], c.GameColors[9]);
        Assert.Same(c.zenColorGroups[1], c.GameColors[19]);
        var normals = c.GameColors.Where((_, i) => i is not 9 and not 19).ToList();
        Assert.Equal(c.colorGroups, normals);
    }

    [Fact]
    public void A_change_blends_over_ten_seconds_and_a_repeated_index_starts_no_second_blend()
    {
        var c = Controller();
        c.ChangeColors(0, instant: true);
        var from = Global(ShaderColorController.LightColoring);
        c.ChangeColors(5, instant: false);
        world.StepSeconds(5f);
        c.ChangeColors(5, instant: false); // ignored: the blend goes on from where it is
        var half = Global(ShaderColorController.LightColoring);
        // Red goes from 0 to 5/255, about 0.02. The margins of 0.001 shut out both ends, so the
        // blend must really be under way.
        Assert.InRange(half.r, from.r + 0.001f, Normal(5).lightColor.r - 0.001f);
        // That makes 10.1 s since the first call. Had the repeated call started the blend again,
        // it would be only about half done here.
        world.StepSeconds(5.1f);
        Near(Normal(5).lightColor, Global(ShaderColorController.LightColoring));
        Assert.Equal(5, c.CurrentColorGroupIndex);
    }

    [Fact]
    public void Past_the_in_game_list_the_zen_themes_take_turns_and_a_negative_index_is_ignored()
    {
        // Three normal themes never reach a tenth place, so the in-game list holds no zen theme,
        // and 7 and 8 both lie past its end.
        var c = Controller(normal: 3, zen: 2);
        c.ChangeColors(7, true);
        Near(Zen(0).lightColor, Global(ShaderColorController.LightColoring));
        c.ChangeColors(8, true);
        Near(Zen(1).lightColor, Global(ShaderColorController.LightColoring));
        c.ChangeColors(-1, true);
        Near(Zen(1).lightColor, Global(ShaderColorController.LightColoring));
        c.ChangeColors(1, true);
        Near(Normal(1).lightColor, Global(ShaderColorController.LightColoring));
    }

    [Fact]
    public void Dark_mode_dims_the_tints_halves_sky_and_fog_and_raises_the_night()
    {
        var c = Controller();
        // Dark mode is set before the change of theme, so the instant change already writes the
        // dimmed colours.
        c.SetDarkMode(true);
        c.ChangeColors(2, true);
        var theme = Normal(2);
        Near(theme.lightColor * 0.14f, Global(ShaderColorController.LightColoring));
        Near(theme.darkColor * 0.14f, Global(ShaderColorController.DarkColoring));
        Near(theme.groundFog * 0.5f, Global(ShaderColorController.GroundFog));
        Near(theme.sky * 0.5f, Global(ShaderColorController.Sky));
        Near(theme.contrast, Global(ShaderColorController.Contrast));
        Near(theme.offset, Global(ShaderColorController.Offset));
        // The theme's own night amount is 0.2; dark mode raises it past 1, and it is not cut off
        // there.
        Assert.Equal(1.06f, Shader.GetGlobalFloat(ShaderColorController.Nighttime), 3);
        Near(theme.atmospheric * 0.5f, RenderSettings.fogColor);
    }

    [Fact]
    public void Over_Christmas_sky_haze_and_fog_are_white_whatever_the_theme()
    {
        // Noon local time keeps the date on 27 December in the local calendar; it is converted
        // because the hook has to return UTC.
        TimeHelper.UtcNow = () => new DateTime(2026, 12, 27, 12, 0, 0, DateTimeKind.Local).ToUniversalTime();
        var c = Controller();
        c.ChangeColors(3, true);
        Near(Color.white, Global(ShaderColorController.Sky));
        Near(Color.white, Global(ShaderColorController.Atmospheric));
        Near(Color.white, RenderSettings.fogColor);
        c.SetDarkMode(true);
        c.ChangeColors(4, true);
        // Dark mode still halves the sky after Christmas has made it white, so the result is grey.
        Near(Color.white * 0.5f, Global(ShaderColorController.Sky));
    }

    [Fact]
    public void The_menu_cycle_steps_through_the_normal_themes_every_cycle_and_wraps()
    {
        var c = Controller(normal: 3, zen: 1);
        c.ResetColors();
        c.StartColorCycle();
        Assert.True(c.ColorCycle);
        // The index names the theme being blended towards, not the one on show, so it is 1 as soon
        // as the cycle starts.
        Assert.Equal(1, c.CurrentColorGroupIndex);
        // One blend of ten seconds and a little more: theme 1 has just been reached, and the index
        // has moved on to 2.
        world.StepSeconds(10.05f);
        Assert.Equal(2, c.CurrentColorGroupIndex);
        Near(Normal(1).lightColor, Global(ShaderColorController.LightColoring));
        world.StepSeconds(10f);
        // After the last of three normal themes comes 0 again; the zen theme is not part of the
        // cycle.
        Assert.Equal(0, c.CurrentColorGroupIndex);
        c.StopColorCycle();
        var stopped = Global(ShaderColorController.LightColoring);
        // Longer than a whole blend, so a cycle still running would show a different colour.
        world.StepSeconds(12f);
        Assert.Equal(stopped, Global(ShaderColorController.LightColoring));
        Assert.False(c.ColorCycle);
        // The cycle blends between themes of its own: the list's are left as they were.
        for (int i = 0; i < 3; i++) Assert.Equal(Normal(i).lightColor, c.colorGroups[i].lightColor);
    }

    [Fact]
    public void The_rainbow_sky_moves_one_colour_every_three_tenths_of_a_second()
    {
        var rainbow = new[] { (255, 0, 0), (255, 165, 0), (255, 235, 4), (0, 255, 0), (0, 0, 255), (75, 0, 130), (127, 0, 255) }
            .Select(c => Color.FromBytes((byte)c.Item1, (byte)c.Item2, (byte)c.Item3)).ToArray();
        var c = Controller();
        c.StartRainbowCycle();
        // At each step the sky stands exactly on the colour it has just reached, then blends on toward the next one.
        var reached = new List<(int frame, int colour)>();
        for (int frame = 0; frame < 200; frame++)
        {
            world.Step();
            // The match is exact, so frames in the middle of a blend give -1 and are passed over.
            int k = Array.IndexOf(rainbow, Global(ShaderColorController.Sky));
            if (k >= 0 && (reached.Count == 0 || reached[^1].colour != k)) reached.Add((frame, k));
        }
        // Seven colours and then the first four again show that the cycle wraps.
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6, 0, 1, 2, 3 }, reached.Take(11).Select(r => r.colour));
        for (int i = 2; i < 11; i++)
            Assert.InRange((reached[i].frame - reached[i - 1].frame) * world.FrameSeconds, 0.29f, 0.34f);

        c.StopRainbowCycle();
        world.StepSeconds(0.1f);
        // Black is not one of the rainbow's colours, and 0.5 s is longer than one step of 0.3 s,
        // so a cycle still running would overwrite it.
        Shader.SetGlobalColor(ShaderColorController.Sky, Color.black);
        world.StepSeconds(0.5f);
        Assert.Equal(Color.black, Global(ShaderColorController.Sky));
    }

    [Fact]
    public void The_text_form_round_trips_and_bad_lines_are_caught()
    {
        var theme = ShaderColorGroup.Parse("#FFF4E0|#A9B8E8|#C8D6F0|#808080|#4F86D9|#A8C4E8|#000000|0.25");
        Assert.Equal("#FFF4E0|#A9B8E8|#C8D6F0|#808080|#4F86D9|#A8C4E8|#000000|0.25", theme.ToString());

        // A colour that cannot be read becomes the default and is logged, and the rest of the line
        // still loads. Too few fields or a bad night amount throws instead, as the last two checks
        // show.
        var broken = ShaderColorGroup.Parse("sunny|#A9B8E8|#C8D6F0|#808080|#4F86D9|#A8C4E8|#000000|0");
        Assert.Equal(default, broken.lightColor);
        Assert.Contains(world.Lines, l => l.text == "could not parse sunny");

        Assert.Throws<FormatException>(() => ShaderColorGroup.Parse("#FFFFFF|#FFFFFF"));
        Assert.Throws<FormatException>(() => ShaderColorGroup.Parse("#FFF4E0|#A9B8E8|#C8D6F0|#808080|#4F86D9|#A8C4E8|#000000|dusk"));
    }

    [Fact]
    public void The_shipped_themes_load_and_start_up_gives_the_arena_a_theme()
    {
        var c = new SceneObject("Colours").AddComponent<ShaderColorController>();
        c.Initialize();
        Assert.True(c.colorGroups.Count >= 10);
        Assert.NotEmpty(c.zenColorGroups);
        Assert.InRange(c.startingColorGroup, 0, c.colorGroups.Count - 1);
        Assert.Empty(world.Errors);
        c.ResetColors();
        // The starting index is looked up in the in-game list, zen themes included, and not in the
        // normal themes alone.
        Near(c.GameColors[c.startingColorGroup].lightColor, Global(ShaderColorController.LightColoring));
    }
}
