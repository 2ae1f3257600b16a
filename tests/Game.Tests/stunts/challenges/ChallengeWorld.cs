/*
 * Sets up and tears down the static state that challenge code runs on, and offers short builders
 * for descriptors and actions. The constructor fixes the culture and calls Start, which clears the
 * static hooks, attaches recording ones and creates a StuntManager; Restart saves first and then
 * goes through Start again. A test asks Manager for a ChallengeManager and starts the session
 * itself. Dispose must run after each test, since the hooks, edition override and culture are
 * static and would leak into the next one.
 */
using System.Globalization;
using Game.Core;
using Game.Stunts;
using Game.Stunts.Challenges;
using Platform.Hosting;
using Platform.Scenes;

namespace Game.Tests.Stunts.Challenges;

/// <summary>
/// A headless runtime over a temporary data folder with a stunt manager and a level's challenge manager, restartable
/// as a relaunch of the game would be (same saved data, fresh objects).
/// </summary>
public sealed class ChallengeWorld : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the culture from before
    /// the change, ready for Dispose to restore.
    /// </summary>
    private readonly CultureInfo culture = DisplayCulture.Current;

    public ChallengeWorld(LevelName level = LevelName.StuntArena)
    {
        DisplayCulture.Current = CultureInfo.InvariantCulture;
        Level = level;
        Start();
    }

    private readonly HeadlessWorld world = new(1f / 50f, quiet: true, folderPrefix: "quolt-challenges");

    public HeadlessHost Host => world.Host;
    public string DataFolder => world.DataFolder;
    public LevelName Level { get; }
    public StuntManager Stunts { get; private set; } = null!;
    public List<(LogLevel level, string text)> Lines => world.Lines;
    public IEnumerable<string> Warnings => world.Warnings;
    /// <summary>
    /// Start does not empty this list or reset ChallengeLines, so both add up across a Restart.
    /// </summary>
    public List<string> Achievements { get; } = new();
    public int ChallengeLines { get; private set; }

    private void Start()
    {
        Log.ResetCounts();
        // Clearing comes before attaching and before the new StuntManager, so nothing from an
        // earlier run stays connected and the two recorders below are not wiped.
        StuntHooks.Clear();
        StuntManager.ResetStatics();
        StuntHooks.UnlockAchievement = a => Achievements.Add(a);
        StuntHooks.ReportChallengeComplete = () => ChallengeLines++;
        PlayerData.SelectedLevel = (int)Level;
        Stunts = new SceneObject("Stunt Manager").AddComponent<StuntManager>();
        Stunts.settingsResource = "";
    }

    /// <summary>Saves, drops every object and starts again over the same data folder.</summary>
    public void Restart()
    {
        // Must come before the runtime is dropped, so that values still held in memory reach the
        // data folder that the next start reads.
        PlayerData.ForceWrite();
        world.Restart();
        Start();
    }

    /// <summary>A challenge manager holding these descriptors, with simple caps and reward bases.</summary>
    public ChallengeManager Manager(params ChallengeDesciptor[] descriptors)
    {
        var m = new SceneObject("Challenges").AddComponent<ChallengeManager>();
        m.challengeDesciptors = descriptors;
        m.globalRewardCountMultiplier = 1f;
        // With fewer than 1000 completions only the first tier is unlocked, so tests stay in it
        // unless they replace the caps.
        m.difficultyCaps = new[] { 0, 1000, 2000, 3000, 4000, 1000000 };
        m.rewardBase = new[] { 10, 20, 30, 40, 50, 0 };
        return m;
    }

    public static ChallengeDesciptor D(string id, ChallengeDifficulty tier, ChallengeCondition finish, ChallengeCondition[] reset,
        params ChallengeSubAction[] actions)
        => new() { Identifier = id, Difficulty = tier, FinishCondition = finish, ResetCondition = reset, Actions = actions };

    /// <summary>
    /// Short form for one fixed target: it finishes at the end of a stunt and has no reset
    /// condition.
    /// </summary>
    public static ChallengeDesciptor D(string id, ChallengeDifficulty tier = ChallengeDifficulty.Easy, int target = 1,
        ChallengeActionType type = ChallengeActionType.DoFlipBack)
        => D(id, tier, ChallengeCondition.EndOfStunt, Array.Empty<ChallengeCondition>(), A(type, target));

    /// <summary>
    /// A negative max means "same as min", so A(DoDrift, 5) asks for 5 at every instance, while
    /// A(DoFlipBack, 3, 9, inc: 2) can climb.
    /// </summary>
    public static ChallengeSubAction A(ChallengeActionType type, int min, int max = -1, int inc = 1, int interval = 1, bool random = false)
        => new() { Type = type, TargetMin = min, TargetMax = max < 0 ? min : max, Increment = inc, IncInterval = interval, randomize = random };

    /// <summary>
    /// Writes the count under LevelName.None rather than the world's own level; rewards and tier
    /// caps are tested through this number.
    /// </summary>
    public static void SetCompleted(int count)
        => PlayerData.SetInt(PlayerData.Challenges.FormatChallengesCompletedString(LevelName.None), count);

    public void Dispose()
    {
        StuntHooks.Clear();
        StuntManager.ResetStatics();
        BuildOverrides.PartnerEdition = null;
        world.Dispose();
        DisplayCulture.Current = culture;
    }
}
