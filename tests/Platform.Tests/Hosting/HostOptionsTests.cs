/*
 * Pins down how command-line text becomes HostOptions, along with two WindowHost calculations that
 * depend on the machine. The parsing tests hand an argument array to Parse and look at both the
 * settings and the Errors list, because bad input is reported there instead of thrown. The
 * WindowHost tests pass the display size and processor count as plain numbers, so they need no
 * window and give the same result on any machine.
 */
using Platform.Hosting;

namespace Platform.Tests.Hosting;

public sealed class HostOptionsTests
{
    [Fact]
    public void Known_options_are_read_and_bad_values_become_errors_not_settings()
    {
        var o = HostOptions.Parse(new[] { "--headless", "--frames", "300", "--scene", "Ramp", "--data-dir", "/tmp/q" });
        Assert.True(o.Headless);
        Assert.Equal(300, o.Frames);
        Assert.Equal("Ramp", o.Scene);
        Assert.Equal("/tmp/q", o.DataDir);
        Assert.Empty(o.Errors);
    }

    [Fact]
    public void Values_may_follow_an_equals_sign()
    {
        var o = HostOptions.Parse(new[] { "--frames=5", "--data-dir=/tmp/q", "--size=800x600", "--fps=0", "--screenshot=a.png", "--scene=Ramp" });
        Assert.Empty(o.Errors);
        Assert.Equal(5, o.Frames);
        Assert.Equal("/tmp/q", o.DataDir);
        Assert.Equal((800, 600), (o.Width, o.Height));
        Assert.Equal(0, o.TargetFps);
        Assert.Equal("a.png", o.Screenshot);
        Assert.Equal("Ramp", o.Scene);
    }

    /// <summary>
    /// 99999999999 overflows an int, and 100x100 is well formed but still refused. Exactly one
    /// error also shows that the bad value, even -1, is consumed with its option and not reported
    /// again as a stray argument.
    /// </summary>
    [Theory]
    [InlineData("--data-dir", "")]
    [InlineData("--data-dir", "  ")]
    [InlineData("--frames", "many")]
    [InlineData("--frames", "-1")]
    [InlineData("--frames", "99999999999")]
    [InlineData("--size", "100x100")]
    [InlineData("--size", "wide")]
    public void A_bad_value_is_reported_and_leaves_the_default(string option, string value)
    {
        var o = HostOptions.Parse(new[] { option, value });
        Assert.Single(o.Errors);
        Assert.Null(o.DataDir);
        Assert.Null(o.Frames);
        Assert.Equal((1280, 720), (o.Width, o.Height));
    }

    [Fact]
    public void An_option_missing_its_value_never_swallows_the_next_option()
    {
        // The word after --frames is itself an option, so it is not taken as the frame count and
        // still receives its own value.
        var o = HostOptions.Parse(new[] { "--frames", "--data-dir", "/tmp/q" });
        Assert.Equal("--frames needs a value", Assert.Single(o.Errors));
        Assert.Null(o.Frames);
        Assert.Equal("/tmp/q", o.DataDir);
        // Here the value is missing because the arguments end.
        Assert.Equal("--scene needs a value", Assert.Single(HostOptions.Parse(new[] { "--headless", "--scene" }).Errors));
    }

    [Theory]
    [InlineData("--framez", "unknown option '--framez'")]
    [InlineData("--list-scenes", "unknown option '--list-scenes'")]     // only a flag the game names is known
    [InlineData("--headless=yes", "--headless takes no value")]
    [InlineData("scene", "unexpected argument 'scene'")]
    [InlineData("--", "unexpected argument '--'")]
    public void Unknown_options_and_stray_arguments_are_errors(string arg, string error)
        => Assert.Equal(error, Assert.Single(HostOptions.Parse(new[] { arg }).Errors));

    [Fact]
    public void The_game_names_its_own_flags()
    {
        // Only list-scenes is passed in as a game flag; no-msaa is accepted without that. Flag
        // names are given and stored without their dashes.
        var o = HostOptions.Parse(new[] { "--list-scenes", "--no-msaa" }, "list-scenes");
        Assert.Empty(o.Errors);
        Assert.Contains("list-scenes", o.Flags);
        Assert.Contains("no-msaa", o.Flags);
    }

    /// <summary>
    /// Each side is clamped by itself, so the window's shape may change: 2560x600 on a 1920x1080
    /// display becomes 1920x600.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1920, 1080, 1280, 720, false)]
    [InlineData(99999, 99999, 1920, 1080, 1920, 1080, true)]
    [InlineData(2560, 600, 1920, 1080, 1920, 600, true)]
    [InlineData(4000, 4000, 0, 0, 1280, 720, true)]          // display size unknown: the safe size
    public void A_window_size_is_clamped_to_the_display(int w, int h, int dw, int dh, int ew, int eh, bool clamped)
        => Assert.Equal((ew, eh, clamped), WindowHost.FitToDisplay(w, h, dw, dh));

    /// <summary>
    /// The expected count is the processors less one, so 15 gives 14. An empty setting counts as
    /// unset, while a filled one, or a machine with two processors, gives null.
    /// </summary>
    [Theory]
    [InlineData(15, null, 14)]
    [InlineData(4, "", 3)]
    [InlineData(15, "15", null)]      // the player's own setting stays
    [InlineData(2, null, null)]       // no core to spare
    public void The_software_rasteriser_leaves_one_core_to_the_game(int processors, string? setting, int? threads)
        => Assert.Equal(threads, WindowHost.RasteriserThreads(processors, setting));
}
