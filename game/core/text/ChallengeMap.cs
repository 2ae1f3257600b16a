/*
 * Flattens the title and description lists given for one key into two lists, which ChallengesModel
 * searches by language and platform.
 */
namespace Game.Core;

/// <summary>The title and description texts of one challenge identifier.</summary>
public class ChallengeMap
{
    public string Key = "";
    public List<Translation> TitleTranslations = new();
    public List<Translation> DescriptionTranslations = new();

    public ChallengeMap() { }

    public ChallengeMap(string key, (List<Translation> titles, List<Translation> descriptions)[] translations)
    {
        Key = key;
        PopulateTranslations(translations);
    }

    private void PopulateTranslations((List<Translation> titles, List<Translation> descriptions)[] translations)
    {
        foreach (var (titles, descriptions) in translations)
        {
            // Appends in argument order and keeps duplicates; titles and descriptions grow
            // separately, so their indexes need not match.
            TitleTranslations.AddRange(titles);
            DescriptionTranslations.AddRange(descriptions);
        }
    }
}
