/*
 * Checks the text libraries that ship with the game, so that a content mistake fails a test
 * instead of reaching a player. The constructor initializes the service, which loads the real
 * files, and the tests then walk the loaded models. AllTexts flattens the game, stunts, cars and
 * challenges libraries into one sequence for the checks on coverage and button tokens. Credits
 * have a different shape and are checked separately. Most checks gather their problems into a
 * list, so one failure shows all the offending keys.
 */
using System.Text.RegularExpressions;
using Game.Core;
using Platform.Input;

namespace Game.Tests.Core;

public sealed class ShippedLibraryTests : IDisposable
{
    private readonly LocalizationScene scene = new();

    public ShippedLibraryTests()
    {
        scene.Service.Initialize();
    }

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// A challenge yields two entries, title and description, each with a suffix on its key so that
    /// a failure message tells them apart. The models must be loaded before this is enumerated.
    /// </summary>
    private IEnumerable<(string library, string key, List<Translation> texts)> AllTexts()
    {
        var s = scene.Service;
        foreach (var (name, model) in new[] { ("game", s.LocalizationModel!), ("stunts", s.StuntsModel!), ("cars", s.CarsModel!) })
            foreach (var map in model.LocalizationMaps) yield return (name, map.Key, map.Translations);
        foreach (var map in s.ChallengesModel!.ChallengeMaps)
        {
            yield return ("challenges", map.Key + " title", map.TitleTranslations);
            yield return ("challenges", map.Key + " description", map.DescriptionTranslations);
        }
    }

    [Fact]
    public void Every_shipped_library_loads_without_a_complaint()
    {
        // Loading logs its problems instead of throwing, so the empty logs are the real test. The
        // non-empty checks below catch a library that loads quietly but holds nothing.
        Assert.Empty(scene.World.Errors);
        Assert.Empty(scene.World.Warnings);
        Assert.NotEmpty(scene.Service.LocalizationModel!.LocalizationMaps);
        Assert.NotEmpty(scene.Service.StuntsModel!.LocalizationMaps);
        Assert.NotEmpty(scene.Service.CarsModel!.LocalizationMaps);
        Assert.NotEmpty(scene.Service.ChallengesModel!.ChallengeMaps);
        Assert.NotEmpty(scene.Service.CreditsModel!.Entries);
        // Passes only if exactly one language is marked as fallback; none or two would both fail.
        Assert.Single(scene.Service.AvailableLanguages, l => l.Fallback);
    }

    [Fact]
    public void Every_offered_language_has_a_text_for_every_key()
    {
        // Hidden languages are not offered to the player and may have gaps. The NotEmpty check
        // keeps the gap search from passing merely because there was no language to look for.
        var offered = scene.Service.AvailableLanguages.Where(l => !l.Hidden).Select(l => l.Language).ToList();
        Assert.NotEmpty(offered);
        // The platform is not considered, so a text for any one platform covers the language. An
        // empty value counts as a gap.
        var gaps = from t in AllTexts()
                   from language in offered
                   where !t.texts.Any(x => x.Language == language && !string.IsNullOrEmpty(x.Value))
                   select $"{t.library}: {t.key} has no {language} text";
        Assert.Empty(gaps);

        var credits = from e in scene.Service.CreditsModel!.Entries
                      where offered.Contains(SystemLanguage.English) && string.IsNullOrEmpty(e.English)
                      select e.Type;
        Assert.Empty(credits);
    }

    [Fact]
    public void Keys_are_unique_lower_case_words_joined_by_dashes()
    {
        var s = scene.Service;
        foreach (var model in new[] { s.LocalizationModel!, s.StuntsModel!, s.CarsModel! })
        {
            var keys = model.LocalizationMaps.Select(m => m.Key).ToList();
            Assert.Equal(keys.Count, keys.Distinct().Count());
            // Accepts "confirm-yes", but rejects capitals, underscores, a leading or trailing dash
            // and two dashes in a row. Challenge keys are only checked for uniqueness below, so
            // they may follow another pattern.
            Assert.All(keys, k => Assert.Matches("^[a-z0-9]+(-[a-z0-9]+)*$", k));
        }
        var challengeKeys = s.ChallengesModel!.ChallengeMaps.Select(m => m.Key).ToList();
        Assert.Equal(challengeKeys.Count, challengeKeys.Distinct().Count());
    }

    // A token that names no bound action would reach the player as a bare word, so every token must resolve on both
    // the keyboard and a pad.
    [Theory]
    [InlineData(ControllerType.Keyboard)]
    [InlineData(ControllerType.Joystick)]
    public void Every_button_token_names_an_action_bound_on_each_device(ControllerType device)
    {
        var player = InputSystem.GetPlayer(0)!;
        var problems = new List<string>();
        // Matches [Boost] as well as a form with a suffix after an underscore. Only the part
        // before the underscore is looked up as an action's short name, while the failure message
        // shows the whole token.
        foreach (var (library, key, texts) in AllTexts())
            foreach (var t in texts)
                foreach (Match m in Regex.Matches(t.Value ?? "", @"\[([A-Za-z]+)(?:_([A-Za-z]+))?\]"))
                {
                    var action = InputSystem.actions.FirstOrDefault(a => a.shortName == m.Groups[1].Value);
                    // Element maps that are disabled at the moment count as well, so the result
                    // does not depend on which control set is active. A token with no matching
                    // action counts as unbound.
                    bool bound = action is not null && player.GetElementMapsWithAction(action.id, includeDisabled: true)
                        .Any(e => e.controllerType == device);
                    if (!bound) problems.Add($"{library}: {key} ({t.Platform}) names {m.Value}");
                }
        Assert.Empty(problems);
    }

    [Fact]
    public void Keyboard_texts_never_show_a_raw_token_once_a_key_was_pressed()
    {
        // The key press moves the service to the Keyboard platform, so GetText returns keyboard
        // texts and tokens are replaced by key names. Without it the Default texts would be tested
        // instead.
        scene.Input.TapKey("Space");
        var model = scene.Service.LocalizationModel!;
        foreach (var map in model.LocalizationMaps)
            Assert.DoesNotContain("[", scene.Service.ReplaceActionsWithButtons(model.GetText(map.Key), false));
        Assert.Empty(scene.World.Warnings);
    }

    // Until a key or pad is used nothing replaces tokens, so the device-neutral texts must not carry any.
    [Fact]
    public void Default_texts_name_no_buttons()
    {
        // The pattern needs letters inside the brackets, so a numeric marker such as [0] is not
        // taken for a button.
        var tokens = from t in AllTexts()
                     from x in t.texts
                     where x.Platform == Localization.Platform.Default && Regex.IsMatch(x.Value ?? "", @"\[[A-Za-z]+(_[A-Za-z]+)?\]")
                     select $"{t.library}: {t.key}";
        Assert.Empty(tokens);
    }
}
