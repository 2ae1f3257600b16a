using System.Globalization;
using Game.Core;
using Platform.Scenes;

namespace Game.Stunts.Challenges;

// The pure rules: targets from a descriptor, an instance number and a seed; the coin reward; the unlocked tier.
public partial class ChallengeManager
{
    /// <summary>
    /// One target per action. Each instance draws from its own seeded sequence, in action order, and only randomised
    /// actions take draws, so an instance's targets come out the same every time. A target is never below 1, so
    /// progress and rewards never divide by zero.
    /// </summary>
    public static float[] GetActionTargets(int seed, ChallengeDesciptor descriptor, int index)
    {
        var random = new SubtractiveRandom(seed);
        var actions = descriptor.Actions;
        var targets = new float[actions.Length];
        for (int i = 0; i < actions.Length; i++)
        {
            var a = actions[i];
            int step = Math.Max(1, a.IncInterval);
            long stepped = a.TargetMin + (long)a.Increment * (long)Math.Floor(index / (double)step);
            int target = (int)Math.Min(stepped, a.TargetMax);
            if (a.randomize)
            {
                target = random.Range(a.TargetMin, target);
                int r = Math.Max(1, a.Increment);
                if (target % r != 0) target = Math.Clamp(RoundOff(target, r), a.TargetMin, Math.Max(a.TargetMin, a.TargetMax));
            }
            targets[i] = Math.Max(1, target);
        }
        return targets;
    }

    /// <summary>To a multiple of <paramref name="interval"/>, halves up for positive numbers (7 by 2 gives 8, 5 by 4 gives 4).</summary>
    public static int RoundOff(int number, int interval)
    {
        if (interval == 0) return number;
        int q = number / interval;
        int rest = number - q * interval;
        return rest < interval / 2 ? q * interval : q * interval + interval;
    }

    /// <summary>How far up their ranges the targets are, 0 to 1, averaged over the actions (0 without actions).</summary>
    public static float TargetHeight(ChallengeDesciptor descriptor, float[] targets)
    {
        var actions = descriptor.Actions;
        if (actions.Length == 0) return 0f;
        float sum = 0f;
        for (int i = 0; i < actions.Length; i++)
        {
            var a = actions[i];
            if (a.TargetMin == a.TargetMax || i >= targets.Length) continue;
            sum += Mathf.Clamp01((targets[i] - a.TargetMin) / (a.TargetMax - a.TargetMin));
        }
        return sum / actions.Length;
    }

    public void SetCalculatedReward(ChallengeInstance instance)
    {
        var d = instance.Descriptor;
        int tier = (int)d.Difficulty;
        int basis = (tier >= 0 && tier < rewardBase.Length ? rewardBase[tier] : 0)
                    + (int)(TargetHeight(d, instance.ActionTargetCounts) * d.RewardCountMultiplier);
        if (PlatformDependent.FreeToPlay)
        {
            int scaled = (int)Math.Round(globalRewardCountMultiplier * basis * F2PMultiplier(), MidpointRounding.ToEven);
            instance.Reward = MathHelper.Round(scaled, 10);
            if (d.Difficulty == ChallengeDifficulty.Tutorial) instance.Reward += (int)Coins.F2P_CHALLENGE_TUTORIAL_BONUS;
        }
        else
        {
            instance.Reward = (int)Math.Round(globalRewardCountMultiplier * basis, MidpointRounding.ToEven);
        }
    }

    /// <summary>The free-to-play reward factor: 5 with nothing completed in the level, falling to 2 at 50 completions.</summary>
    public static float F2PMultiplier()
    {
        int completed = PlayerData.Challenges.GetCompletedChallengesCount(LevelName.None);
        return Coins.F2P_CHALLENGE_REWARD_MULTIPLIER_START
               + (Coins.F2P_CHALLENGE_REWARD_MULTIPLIER_END - Coins.F2P_CHALLENGE_REWARD_MULTIPLIER_START) * Mathf.Clamp01(completed / 50f);
    }

    /// <summary>The last caps index whose count the selected level has reached (0 when none).</summary>
    public int GetLevelCap()
    {
        int completed = PlayerData.Challenges.GetCompletedChallengesCount(LevelName.None);
        int cap = 0;
        for (int i = 0; i < difficultyCaps.Length; i++)
            if (completed >= difficultyCaps[i]) cap = i;
        return cap;
    }

    /// <summary>The name of the unlocked tier ("Easy"); a cap past the last tier reads as the last tier, so its text exists.</summary>
    public string CurrentLevelCap() => ((ChallengeDifficulty)Math.Min(GetLevelCap(), (int)ChallengeDifficulty.Master)).ToString();

    /// <summary>Fills "[i]" with target i and "[si]" with the plural ending when target i is above 1.</summary>
    public static string ApplyTargetCountSyntax(string input, float[] targets)
    {
        string plural = ChallengeTexts.Game("plural-character");
        string text = input;
        for (int i = 0; i < targets.Length; i++)
        {
            string index = i.ToString(CultureInfo.InvariantCulture);
            text = text.Replace("[" + index + "]", NumberFormat.ScoreToString(targets[i]), StringComparison.Ordinal);
            string pluralToken = "[s" + index + "]";
            if (text.Contains(pluralToken, StringComparison.Ordinal))
                text = text.Replace(pluralToken, targets[i] > 1f ? plural : "", StringComparison.Ordinal);
        }
        return text;
    }
}
