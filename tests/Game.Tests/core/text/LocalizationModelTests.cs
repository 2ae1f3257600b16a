/*
 * Checks how a localization key becomes text: the choice among platform, language and fallback
 * translations, the markers for debug and missing keys, formatting, random parts and joining. A
 * LocalizationScene supplies the language service, and the tests set its current language,
 * platform and debug switch before they query a model built in code. The constructor gives that
 * service two languages with English as the fallback, and Dispose tears the scene down after each
 * test. Service.Initialize is not called here, so the texts under test are the ones written out
 * below.
 */
using Game.Core;
using Platform.Scenes;
using static Game.Core.SystemLanguage;
using static Game.Tests.Core.LocalizationScene;
using P = Game.Core.Localization.Platform;

namespace Game.Tests.Core;

public sealed class LocalizationModelTests : IDisposable
{
    private readonly LocalizationScene scene = new();
    /// <summary>
    /// Each map isolates one case, such as a pad-only text or an empty French one. The last map
    /// repeats the key boost-hint, and since each expected boost-hint text comes from the first
    /// map, the first map with a key must win.
    /// </summary>
    private readonly LocalizationModel model = new()
    {
        LocalizationMaps =
        {
            new LocalizationMap("boost-hint", new[] { T(English, "Tap to boost"), T(English, "Press [Boost]", P.Gamepad), T(French, "Touchez") }),
            new LocalizationMap("only-pad", new[] { T(English, "Pad text", P.Gamepad) }),
            new LocalizationMap("empty-here", new[] { T(English, "Fallback words"), T(French, "") }),
            new LocalizationMap("empty-everywhere", new[] { T(French, "") }),
            new LocalizationMap("score", new[] { T(English, "{0} points, {1:00} s") }),
            new LocalizationMap("bad-format", new[] { T(English, "{0 points") }),
            new LocalizationMap("cheer", new[] { T(English, "Nice|Sweet||Wow") }),
            new LocalizationMap("boost-hint", new[] { T(English, "second map with the same key") }),
        },
    };

    /// <summary>
    /// xUnit builds a new instance for each test case, so language, platform and debug changes
    /// start afresh. The fallback flag on English is what lets an empty French text turn into an
    /// English one.
    /// </summary>
    public LocalizationModelTests()
    {
        scene.Service.AvailableLanguages = new[] { Lang("English", English, fallback: true), Lang("Français", French) };
    }

    public void Dispose() => scene.Dispose();

    private static string Red(string s) => "<color=red>" + s + "</color>";

    /// <summary>
    /// Language outranks platform: French on a pad gives "Touchez", not the English pad text.
    /// Within a language a missing platform text falls back to Default, and only-pad shows that a
    /// sole pad text serves Default too. The fallback language steps in only for an entry that is
    /// present but empty: empty-here in French gives the English words, while only-pad in French
    /// has no entry and yields the marker with false. For empty-everywhere the flag stays true
    /// although the marker is shown. Keys are case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("boost-hint", English, P.Default, "Tap to boost", true)]
    [InlineData("boost-hint", English, P.Gamepad, "Press [Boost]", true)]
    [InlineData("boost-hint", English, P.Keyboard, "Tap to boost", true)]
    [InlineData("boost-hint", French, P.Gamepad, "Touchez", true)]
    [InlineData("only-pad", English, P.Default, "Pad text", true)]
    [InlineData("empty-here", French, P.Default, "Fallback words", true)]
    [InlineData("empty-everywhere", French, P.Default, "<color=red>*key not found</color>", true)]
    [InlineData("only-pad", French, P.Default, "<color=red>*key not found</color>", false)]
    [InlineData("no-such-key", English, P.Default, "<color=red>*no-such-key</color>", false)]
    [InlineData("Boost-Hint", English, P.Default, "<color=red>*Boost-Hint</color>", false)]
    public void Lookup_prefers_the_platform_text_then_the_language_then_the_fallback(string key, SystemLanguage language, P platform, string text, bool found)
    {
        scene.Service.CurrentLanguage = language;
        scene.Service.CurrentPlatform = platform;

        Assert.Equal(text, model.GetText(key, out bool hasKey));
        Assert.Equal(found, hasKey);
    }

    [Fact]
    public void Debug_keys_show_found_keys_in_green_and_keep_the_red_marker_for_missing_ones()
    {
        // In debug mode the key replaces the text and format arguments are appended with " : "
        // instead of being filled in, so 1 and 2 give "score : 1 : 2". A missing key keeps its red
        // marker, and arguments passed with it are dropped.
        scene.Service.DebugKeys = true;

        Assert.Equal("<color=green>boost-hint</color>", model.GetText("boost-hint"));
        Assert.Equal(Red("*nope"), model.GetText("nope"));
        Assert.Equal("<color=green>score : 1 : 2</color>", model.GetFormattedText("score", 1, 2));
        Assert.Equal(Red("*nope"), model.GetFormattedText("nope", 1));
    }

    [Fact]
    public void Formatted_texts_fill_their_placeholders_and_a_broken_format_is_shown_as_written()
    {
        Assert.Equal("120 points, 05 s", model.GetFormattedText("score", 120, 5));
        // The unclosed brace cannot be formatted, so the raw text comes back and a warning names
        // the key instead of an exception reaching the caller.
        Assert.Equal("{0 points", model.GetFormattedText("bad-format", 3));
        Assert.Contains(scene.World.Warnings, w => w.Contains("bad-format"));
    }

    [Fact]
    public void Random_texts_pick_any_part_including_empty_ones_and_a_text_without_separator_whole()
    {
        // "Nice|Sweet||Wow" splits into four parts, the third one empty. If the parts are equally
        // likely, 200 draws miss one of them with a chance of about 4 in 10^25, so the test is
        // stable without a fixed seed. The sets compare without regard to order.
        var seen = new HashSet<string>();
        for (int i = 0; i < 200; i++) seen.Add(model.GetRandomText("cheer", '|'));
        Assert.Equal(new HashSet<string> { "Nice", "Sweet", "", "Wow" }, seen);
        Assert.Equal("Tap to boost", model.GetRandomText("boost-hint", '|'));
    }

    [Fact]
    public void Appended_texts_join_without_separator()
        => Assert.Equal("Tap to boostFallback words" + Red("*gone"), model.GetTextsAndAppend(new[] { "boost-hint", "empty-here", "gone" }));

    [Fact]
    public void Challenge_texts_follow_the_same_rules_with_their_own_markers()
    {
        // The title has no pad text and falls back to Default, while the description has one and
        // uses it. An unknown key gives a red key marker as title but a plain, uncoloured marker
        // as description.
        var challenges = new ChallengesModel
        {
            ChallengeMaps =
            {
                new ChallengeMap
                {
                    Key = "drift_basic",
                    TitleTranslations = { T(English, "Drift"), T(French, "") },
                    DescriptionTranslations = { T(English, "Drift [0] m"), T(English, "Hold [eBrake]", P.Gamepad) },
                },
            },
        };
        scene.Service.CurrentPlatform = P.Gamepad;
        Assert.Equal("Drift", challenges.GetTitle("drift_basic"));
        Assert.Equal("Hold [eBrake]", challenges.GetDescription("drift_basic"));
        Assert.Equal(Red("*nope"), challenges.GetTitle("nope"));
        Assert.Equal("*key not found", challenges.GetDescription("nope"));

        // The title holds an empty French entry and so reaches the English fallback. The
        // description has no French entry at all, so it yields its marker even though English
        // texts exist.
        scene.Service.CurrentLanguage = French;
        Assert.Equal("Drift", challenges.GetTitle("drift_basic"));
        Assert.Equal("*key not found", challenges.GetDescription("drift_basic"));

        scene.Service.DebugKeys = true;
        Assert.Equal("<color=green>drift_basic</color>", challenges.GetTitle("drift_basic"));
    }

    [Fact]
    public void Free_standing_texts_skip_empty_additions_and_report_a_missing_language()
    {
        // Null and empty values are dropped on adding, so French and German count as absent.
        // Asking for an absent language returns null and logs an error that names the language.
        var text = new LocalizedText();
        text.AddTranslation(English, "Hello");
        text.AddTranslation(French, "");
        text.AddTranslation(German, null);

        Assert.Equal("Hello", text.GetTranslation(English));
        Assert.False(text.HasTranslation(French));
        Assert.Null(text.GetTranslation(German));
        Assert.Contains(scene.World.Errors, e => e == "Can't find translation of language key 'German'");
    }
}
