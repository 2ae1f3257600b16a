/*
 * Checks that VersionNumber.Read gives the same number under German, French and English cultures,
 * taking major and minor only and giving 0 for text it can't read, empty text and null.
 */
using System.Globalization;
using Game.Screens;

namespace Game.Tests.Screens;

public sealed class VersionNumberTests
{
    [Theory]
    [InlineData("2.1", 2.1f)]
    [InlineData("2.1.44", 2.1f)]
    [InlineData("3", 3f)]
    [InlineData("unset", 0f)]
    [InlineData("", 0f)]
    [InlineData(null, 0f)]
    public void A_version_reads_the_same_in_every_language(string? text, float expected)
    {
        // The culture belongs to the thread, so it is put back even when an assertion throws.
        var before = CultureInfo.CurrentCulture;
        try
        {
            // German writes decimals with a comma; "2.1" must not read as 21 or fail there.
            foreach (var culture in new[] { "de-DE", "fr-FR", "en-US" })
            {
                CultureInfo.CurrentCulture = new CultureInfo(culture);
                Assert.Equal(expected, VersionNumber.Read(text), 3);
            }
        }
        finally { CultureInfo.CurrentCulture = before; }
    }
}
