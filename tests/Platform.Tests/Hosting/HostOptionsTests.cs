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

    [Theory]
    [InlineData("--data-dir", "")]
    [InlineData("--data-dir", "  ")]
    [InlineData("--frames", "many")]
    [InlineData("--frames", "-1")]
    public void A_bad_value_is_reported_and_leaves_the_default(string option, string value)
    {
        var o = HostOptions.Parse(new[] { option, value });
        Assert.Single(o.Errors);
        Assert.Null(o.DataDir);
        Assert.Null(o.Frames);
    }
}
