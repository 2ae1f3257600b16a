using Game.Core;
using Platform.Scenes;

namespace Game.Stunts.Challenges;

// Which challenge a slot gets next: tutorials in order while the level is at the tutorial tier, afterwards a weighted
// draw in which the challenges played least often come up most.
public partial class ChallengeManager
{
    public const string SwipeDriftTutorial = "swipedrift_tutorial";

    /// <summary>
    /// The hash of the descriptor a slot should get next, or the empty string when every descriptor already sits in a
    /// slot (no draw is possible then).
    /// </summary>
    public string GetRandomUnusedHash()
    {
        var candidates = new List<ChallengeDesciptor>();
        foreach (var d in challengeDesciptors)
            if (d is not null && !IdentifierInSlot(d.Identifier)) candidates.Add(d);

        if (debugChallengeIndex >= 0 && debugChallengeIndex < challengeDesciptors.Length)
        {
            var forced = challengeDesciptors[debugChallengeIndex];
            if (candidates.Exists(c => c.Hash == forced.Hash && c.Difficulty == forced.Difficulty)) return forced.Hash;
        }

        if (DetectInput.SingleJoystickController(DetectInput.CurrentController))
        {
            int swipe = candidates.FindIndex(c => c.Identifier == SwipeDriftTutorial);
            if (swipe >= 0) candidates.RemoveAt(swipe);
        }

        int cap = GetLevelCap();
        candidates.RemoveAll(c => (int)c.Difficulty > cap || (cap > (int)ChallengeDifficulty.Tutorial && c.Difficulty == ChallengeDifficulty.Tutorial));

        if (candidates.Count == 0) return FallbackHash();

        bool tutorialTier = cap <= (int)ChallengeDifficulty.Tutorial;
        var weighted = WeightedList(candidates, tutorialTier);
        return tutorialTier ? weighted[0].Hash : weighted[Rng.Range(0, weighted.Count)].Hash;
    }

    /// <summary>
    /// The draw's list: each candidate as often as it is behind the most-played one, plus one (squared for the tutorial
    /// and easy tiers). At the tutorial tier, when only some candidates are fresh, the list holds just the candidates
    /// behind the most-played one, in descriptor order.
    /// </summary>
    public static List<ChallengeDesciptor> WeightedList(List<ChallengeDesciptor> candidates, bool tutorialTier)
    {
        var played = new int[candidates.Count];
        int top = 0, fresh = 0;
        for (int k = 0; k < candidates.Count; k++)
        {
            played[k] = PlayerData.Challenges.GetInstanceIndex(candidates[k]);
            top = Math.Max(top, played[k]);
            if (played[k] == 0) fresh++;
        }

        var weighted = new List<ChallengeDesciptor>();
        for (int k = 0; k < candidates.Count; k++)
        {
            int c = top - played[k] + 1;
            if (fresh == 0 || fresh == candidates.Count || !tutorialTier)
            {
                int times = candidates[k].Difficulty <= ChallengeDifficulty.Easy ? c * c : c;
                for (int t = 0; t < times; t++) weighted.Add(candidates[k]);
            }
            else if (c > 1 && weighted.Count < fresh)
            {
                weighted.Add(candidates[k]);
            }
        }
        if (weighted.Count == 0 && candidates.Count > 0) weighted.Add(candidates[0]);
        return weighted;
    }

    // When nothing fits the rules any descriptor may come, except one that already sits in a slot: two slots never show
    // the same challenge.
    private string FallbackHash()
    {
        var free = new List<ChallengeDesciptor>();
        foreach (var d in challengeDesciptors)
            if (d is not null && !HashInSlot(d.Hash)) free.Add(d);
        if (free.Count == 0)
        {
            Log.Warning("ChallengeManager - every challenge of the level is already in a slot; nothing to draw");
            return "";
        }
        return free[Rng.Range(0, free.Count)].Hash;
    }

    private int CandidateCount()
    {
        int n = 0;
        foreach (var d in challengeDesciptors)
            if (d is not null && !HashInSlot(d.Hash)) n++;
        return n;
    }

    private bool IdentifierInSlot(string identifier)
    {
        if (ActiveChallenges is null) return false;
        foreach (var c in ActiveChallenges)
            if (c is not null && c.Descriptor.Identifier == identifier) return true;
        return false;
    }

    private bool HashInSlot(string hash)
    {
        if (ActiveChallenges is null) return false;
        foreach (var c in ActiveChallenges)
            if (c is not null && c.Hash == hash) return true;
        return false;
    }
}
