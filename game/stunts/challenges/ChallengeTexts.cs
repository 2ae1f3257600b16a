using Game.Core;

namespace Game.Stunts.Challenges;

/// <summary>
/// Where challenge texts come from: the language service's challenge library and game library when the service runs,
/// else the shipped libraries read once, so sandboxes and tests show the same words the game does.
/// </summary>
public static class ChallengeTexts
{
    private static ChallengesModel? shippedChallenges;
    private static LocalizationModel? shippedGame;
    private static bool challengesRead, gameRead;

    public static ChallengesModel? Library
    {
        get
        {
            if (Localization.Instance?.ChallengesModel is { ChallengeMaps.Count: > 0 } live) return live;
            if (!challengesRead)
            {
                challengesRead = true;
                InternalXMLHelper.LoadInternalData(Localization.CHALLENGES_PATH, out shippedChallenges);
            }
            return shippedChallenges;
        }
    }

    public static string Title(string identifier) => Library?.GetTitle(identifier) ?? "*" + identifier;

    public static string Description(string identifier) => Library?.GetDescription(identifier) ?? "*" + identifier;

    /// <summary>A text of the game library ("plural-character", "challenges-race-start"); "*" + key when it has none.</summary>
    public static string Game(string key)
    {
        if (Localization.Instance?.LocalizationModel is { } library)
        {
            string text = library.GetText(key, out bool hasKey);
            if (hasKey) return text;
        }
        if (!gameRead)
        {
            gameRead = true;
            InternalXMLHelper.LoadInternalData(Localization.TRANSLATION_PATH, out shippedGame);
        }
        if (shippedGame is not null)
        {
            string text = shippedGame.GetText(key, out bool hasKey);
            if (hasKey) return text;
        }
        return "*" + key;
    }

    public static string ReplaceActionsWithButtons(string text)
        => Localization.Instance is { } loc ? loc.ReplaceActionsWithButtons(text, true) : text;

    public static string MultiplySymbol => StuntTexts.MultiplySymbol;

    public static void Reload()
    {
        shippedChallenges = null;
        shippedGame = null;
        challengesRead = gameRead = false;
    }
}
