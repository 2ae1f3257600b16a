/*
 * Checks how the anti-aliasing mode is chosen, first from the command line's flags and then from
 * what the machine can provide, using two static functions of ScreenTarget that need no window.
 */
using Platform.Hosting;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

public class AntiAliasingTests
{
    /// <summary>
    /// The flag that turns anti-aliasing off wins over smoothing in either order.
    /// </summary>
    [Theory]
    [InlineData("", AntiAliasing.Multisample)]
    [InlineData("--smooth-edges", AntiAliasing.EdgeSmoothing)]
    [InlineData("--no-msaa", AntiAliasing.None)]
    [InlineData("--smooth-edges --no-msaa", AntiAliasing.None)]
    [InlineData("--no-msaa --smooth-edges", AntiAliasing.None)]
    public void The_command_line_picks_the_pass(string args, AntiAliasing expected)
    {
        // Dropping empty entries turns the empty string into no arguments at all, not one blank
        // argument.
        var options = HostOptions.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Empty(options.Errors);
        Assert.Equal(expected, ScreenTarget.ChooseMode(options.Flags));
    }

    /// <summary>
    /// Falling back never steps up: a missing multisampled image gives none even when smoothing
    /// would compile.
    /// </summary>
    [Theory]
    // Smoothing that cannot compile falls back to the multisampled image; without an image nothing is anti-aliased.
    [InlineData(AntiAliasing.EdgeSmoothing, true, true, AntiAliasing.EdgeSmoothing)]
    [InlineData(AntiAliasing.EdgeSmoothing, false, true, AntiAliasing.Multisample)]
    [InlineData(AntiAliasing.EdgeSmoothing, false, false, AntiAliasing.None)]
    [InlineData(AntiAliasing.Multisample, false, true, AntiAliasing.Multisample)]
    [InlineData(AntiAliasing.Multisample, true, false, AntiAliasing.None)]
    [InlineData(AntiAliasing.None, true, true, AntiAliasing.None)]
    public void What_cannot_be_had_falls_back(AntiAliasing wanted, bool smoothingCompiles, bool imageMade, AntiAliasing expected) =>
        Assert.Equal(expected, ScreenTarget.Fallback(wanted, smoothingCompiles, imageMade));
}
