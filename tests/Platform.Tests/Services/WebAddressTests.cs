/*
 * Checks which addresses WebAddress.Open passes on and in what form. The process launcher is
 * replaced by one that records its start info, so no browser opens, and a test looks at the
 * recorded list: one entry for an accepted address, none for a refused one.
 */
using System.Diagnostics;
using System.ComponentModel;
using Platform.Services;

namespace Platform.Tests.Services;

public sealed class WebAddressTests : IDisposable
{
    private readonly HeadlessWorld world = new();
    private readonly List<ProcessStartInfo> started = new();

    /// <summary>
    /// Returning true stands for a successful launch, which Open passes on as its own result.
    /// </summary>
    public WebAddressTests() => WebAddress.Launcher = info =>
    {
        started.Add(info);
        return true;
    };

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData("https://example.org/page?a=1&b=2", "https://example.org/page?a=1&b=2")]
    [InlineData("http://example.org", "http://example.org/")]
    [InlineData("https://example.org/$(reboot);`id`|x&&y", "https://example.org/$(reboot);%60id%60%7Cx&&y")]
    public void An_http_address_goes_to_the_opener_as_one_argument_without_a_shell(string address, string expected)
    {
        Assert.True(WebAddress.Open(address));
        // The address arrives in normalised form: a bare host gains a slash, and the backtick and
        // bar become %60 and %7C. The characters left as they are, such as && and $( ), stay
        // within a single argument.
        var info = Assert.Single(started);
        Assert.False(info.UseShellExecute);
        Assert.Equal(new[] { expected }, info.ArgumentList);
        Assert.Equal("", info.Arguments);
    }

    /// <summary>
    /// A raw space or line break is refused rather than escaped, and an address without a scheme is
    /// not completed with one.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.org")]
    [InlineData("example.org")]
    [InlineData("https://example.org/a b")]
    [InlineData("https://example.org/\nrm")]
    [InlineData("--help")]
    public void Anything_but_an_absolute_http_address_is_refused(string? address)
    {
        Assert.False(WebAddress.Open(address));
        // The refusal must come before the launcher is called, not from its result.
        Assert.Empty(started);
        Platform.Scenes.Log.ResetCounts();
    }

    [Fact]
    public void A_missing_opener_is_reported_as_failure_not_thrown()
    {
        // Process.Start throws this exception type when the program cannot be started, so Open has
        // to turn it into false.
        WebAddress.Launcher = _ => throw new Win32Exception(2, "No such file");
        Assert.False(WebAddress.Open("https://example.org"));
    }
}
