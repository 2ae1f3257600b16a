using Platform.Scenes;

namespace Game.Stunts.Challenges;

/// <summary>
/// Letters to collect: the letters of one of the level's position groups (the group cycles with the instance number)
/// are placed for the session; each one a car takes reports a collected letter, which the challenge counts.
/// </summary>
public class LetterCollectExtension : BaseChallengeExtension
{
    public List<SceneObject> LetterPositions = new();
    public SceneObject? letterTemplate;
    public List<SceneObject> spawnedLetters = new();

    public override BaseChallengeExtension CreateCopy()
    {
        var copy = (LetterCollectExtension)base.CreateCopy();
        copy.spawnedLetters = new List<SceneObject>();
        return copy;
    }

    public override void ChallengeStart()
    {
        ChallengeStop();
        if (LetterPositions.Count == 0 || letterTemplate is null) return;
        var group = LetterPositions[instanceIndex % LetterPositions.Count];
        int letters = letterTemplate.transform.childCount;
        for (int i = 0; i < group.transform.childCount && i < letters; i++)
        {
            var spot = group.transform.GetChild(i);
            var letter = SceneObject.Instantiate(letterTemplate.transform.GetChild(i).sceneObject, spot.position, spot.rotation);
            letter.SetActive(true);
            spawnedLetters.Add(letter);
        }
    }

    public override void ChallengeStop()
    {
        foreach (var letter in spawnedLetters)
            if (letter.Exists()) SceneObject.Destroy(letter);
        spawnedLetters.Clear();
    }
}
