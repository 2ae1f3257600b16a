using System.Numerics;
using Game.Core;
using Game.World;
using Platform.Scenes;

namespace Game.Stunts.Challenges;

/// <summary>
/// One level's challenge data, the resource "Challenges/" + level name (content/Resources/Challenges/NAME.json):
/// <code>
/// { "globalRewardCountMultiplier": 1,
///   "difficultyCaps": [0, 3, 10, 25, 50, 1000000],   completed count unlocking each tier; ascending; the sixth is never reached
///   "rewardBase": [20, 40, 70, 110, 160, 0],         coins by tier before the target-height bonus
///   "raceTracks": [ { "name": "..", "maxTime": 30, "minTime": 18, "steps": 4,
///                     "points": [ { "position": [x, y, z], "midair": false }, ... ] } ],   in race order, 2 or more
///   "letterGroups": [ { "name": "..", "positions": [[x, y, z], ...] } ],                    one per letter of QUOLT, in order
///   "challengeDesciptors": [ { "Identifier": "..", "Difficulty": "Easy", "ExtensionName": "" | "race" | "letters",
///       "FinishCondition": "EndOfStunt", "ResetCondition": ["Quolt"], "RewardCountMultiplier": 10,
///       "ShowHUDProgress": true, "TutorialHint": "None",
///       "Actions": [ { "Type": "DoFlipBack", "TargetMin": 1, "TargetMax": 5, "Increment": 1, "IncInterval": 2, "randomize": false } ] } ] }
/// </code>
/// Reading checks the data and mends what would break play, each with a warning naming the file: targets below 1 are
/// raised to 1, a maximum below the minimum is raised to it, tracks with fewer than two points or fewer than two time
/// steps are dropped, and descriptors that repeat a hash, count nothing without an extension to finish them, or need a race or letters the level lacks are
/// dropped.
/// </summary>
public class LevelChallengeData
{
    public const string Folder = "Challenges/";
    public const string Race = "race";
    public const string LetterHunt = "letters";
    public const int TierSlots = 6;

    public float globalRewardCountMultiplier = 1f;
    public int[] difficultyCaps = new int[TierSlots];
    public int[] rewardBase = new int[TierSlots];
    public RaceTrackEntry[] raceTracks = Array.Empty<RaceTrackEntry>();
    public LetterGroupEntry[] letterGroups = Array.Empty<LetterGroupEntry>();
    public ChallengeDesciptor[] challengeDesciptors = Array.Empty<ChallengeDesciptor>();

    public static string ResourceName(LevelName level) => Folder + level;

    /// <summary>The level's data, checked; null (logged) when the level has none.</summary>
    public static LevelChallengeData? Load(LevelName level)
    {
        var data = Resources.Load<LevelChallengeData>(ResourceName(level));
        if (data is null)
        {
            Log.Warning("ChallengeManager - no challenge data '" + ResourceName(level) + "'; the level has no challenges");
            return null;
        }
        data.Check(ResourceName(level));
        return data;
    }

    /// <summary>Mends or drops what would break play; every change is a warning that names <paramref name="file"/>.</summary>
    public void Check(string file)
    {
        void Warn(string text) => Log.Warning("Challenges - " + file + ": " + text);

        difficultyCaps = Pad(difficultyCaps ?? Array.Empty<int>(), int.MaxValue);
        rewardBase = Pad(rewardBase ?? Array.Empty<int>(), 0);
        for (int i = 1; i < difficultyCaps.Length; i++)
            if (difficultyCaps[i] < difficultyCaps[i - 1]) Warn($"difficultyCaps[{i}] is below the cap before it; caps should ascend");

        var tracks = new List<RaceTrackEntry>();
        foreach (var t in raceTracks ?? Array.Empty<RaceTrackEntry>())
        {
            if (t is null) continue;
            if (t.points.Length < 2) Warn($"race track '{t.name}' has {t.points.Length} point(s); a race needs a start and a finish, track dropped");
            else if (t.steps < 2) Warn($"race track '{t.name}' has steps {t.steps}; its time limit needs at least 2, track dropped");
            else tracks.Add(t);
        }
        raceTracks = tracks.ToArray();
        letterGroups = (letterGroups ?? Array.Empty<LetterGroupEntry>()).Where(g => g is not null && g.positions.Length > 0).ToArray();

        var seen = new HashSet<string>(StringComparer.Ordinal);
        var kept = new List<ChallengeDesciptor>();
        foreach (var d in challengeDesciptors ?? Array.Empty<ChallengeDesciptor>())
        {
            if (d is null) continue;
            string hash = d.Hash;
            if (string.IsNullOrEmpty(d.Identifier)) { Warn("a challenge has no Identifier, dropped"); continue; }
            if (!seen.Add(hash)) { Warn($"challenge '{hash}' appears twice; the second is dropped"); continue; }
            d.Actions ??= Array.Empty<ChallengeSubAction>();
            if (d.Actions.Length == 0 && d.ExtensionName.Length == 0) { Warn($"challenge '{hash}' counts no action and has no extension to finish it, dropped"); continue; }
            if (d.ExtensionName == Race && raceTracks.Length == 0) { Warn($"challenge '{hash}' is a race but the level has no usable track, dropped"); continue; }
            if (d.ExtensionName == LetterHunt && letterGroups.Length == 0) { Warn($"challenge '{hash}' hunts letters but the level has no letter group, dropped"); continue; }
            if (d.ExtensionName is not ("" or Race or LetterHunt)) { Warn($"challenge '{hash}' names an unknown extension '{d.ExtensionName}', dropped"); continue; }
            foreach (var a in d.Actions)
            {
                if (a.TargetMin < 1) { Warn($"challenge '{hash}': {a.Type} TargetMin {a.TargetMin} raised to 1"); a.TargetMin = 1; }
                if (a.TargetMax < a.TargetMin) { Warn($"challenge '{hash}': {a.Type} TargetMax {a.TargetMax} raised to its minimum {a.TargetMin}"); a.TargetMax = a.TargetMin; }
                if (a.Increment < 0) { Warn($"challenge '{hash}': {a.Type} Increment {a.Increment} set to 0"); a.Increment = 0; }
            }
            d.ResetCondition ??= Array.Empty<ChallengeCondition>();
            kept.Add(d);
        }
        challengeDesciptors = kept.ToArray();
    }

    private static int[] Pad(int[] values, int fill)
    {
        if (values.Length >= TierSlots) return values;
        var padded = new int[TierSlots];
        Array.Fill(padded, fill);
        Array.Copy(values, padded, values.Length);
        return padded;
    }

    /// <summary>
    /// The descriptors with their extensions made: the race tracks become track objects under <paramref name="parent"/>
    /// (a <see cref="RaceTrackData"/> with one child per point), the letter groups objects whose children mark the letters.
    /// </summary>
    public ChallengeDesciptor[] BuildDescriptors(Transform parent)
    {
        var race = raceTracks.Length > 0 ? BuildRace(parent) : null;
        var letters = letterGroups.Length > 0 ? BuildLetters(parent) : null;
        foreach (var d in challengeDesciptors)
            d.Extension = d.ExtensionName switch { Race => race, LetterHunt => letters, _ => d.Extension };
        return challengeDesciptors;
    }

    private WaypointRaceExtension BuildRace(Transform parent)
    {
        var race = new WaypointRaceExtension
        {
            startTemplate = ChallengeProps.StartGate,
            checkpointTemplate = ChallengeProps.CheckpointGate,
            finishTemplate = ChallengeProps.FinishGate,
            midairStartTemplate = ChallengeProps.MidairStartGate,
            midairCheckpointTemplate = ChallengeProps.MidairCheckpointGate,
            midairFinishTemplate = ChallengeProps.MidairFinishGate,
            groundHeightOffset = ChallengeProps.GroundGateLift,
        };
        foreach (var t in raceTracks)
        {
            var track = new SceneObject("Race Track " + t.name);
            track.transform.SetParent(parent, false);
            var data = track.AddComponent<RaceTrackData>();
            data.maxTime = t.maxTime;
            data.minTime = t.minTime;
            data.steps = t.steps;
            for (int i = 0; i < t.points.Length; i++)
            {
                var p = t.points[i];
                var point = new SceneObject("Point " + i);
                point.transform.SetParent(track.transform, false);
                point.transform.position = p.position;
                point.transform.rotation = VectorMath.Euler(p.rotation.X, p.rotation.Y, p.rotation.Z);
                point.AddComponent<WaypointData>().Midair = p.midair;
            }
            race.Tracks.Add(track);
        }
        return race;
    }

    private LetterCollectExtension BuildLetters(Transform parent)
    {
        var hunt = new LetterCollectExtension { letterTemplate = ChallengeProps.LetterSet };
        foreach (var g in letterGroups)
        {
            var group = new SceneObject("Letter Group " + g.name);
            group.transform.SetParent(parent, false);
            for (int i = 0; i < g.positions.Length; i++)
            {
                var spot = new SceneObject("Letter " + i);
                spot.transform.SetParent(group.transform, false);
                spot.transform.position = g.positions[i];
            }
            hunt.LetterPositions.Add(group);
        }
        return hunt;
    }
}

/// <summary>One race track of a level's challenge data.</summary>
public class RaceTrackEntry
{
    public string name = "";
    public float maxTime = 10f;
    public float minTime = 10f;
    public int steps = 5;
    public RacePointEntry[] points = Array.Empty<RacePointEntry>();
}

/// <summary>One gate position of a race track.</summary>
public class RacePointEntry
{
    public Vector3 position;
    public Vector3 rotation;
    public bool midair;
}

/// <summary>The positions of the letters of one letter hunt, in letter order.</summary>
public class LetterGroupEntry
{
    public string name = "";
    public Vector3[] positions = Array.Empty<Vector3>();
}
