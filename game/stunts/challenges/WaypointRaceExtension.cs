using System.Globalization;
using System.Numerics;
using Game.World;
using Platform.Scenes;

namespace Game.Stunts.Challenges;

/// <summary>
/// A checkpoint race: the gates of one of the level's tracks are placed, the clock starts at the start gate, and the
/// challenge is finished when the finish gate is reached in time. The track cycles with the instance number, and each
/// pass through the tracks gives less time, down to the track's minimum.
/// </summary>
public class WaypointRaceExtension : BaseChallengeExtension
{
    public List<SceneObject> Tracks = new();
    public SceneObject? startTemplate, checkpointTemplate, finishTemplate;
    public SceneObject? midairStartTemplate, midairCheckpointTemplate, midairFinishTemplate;
    public List<SceneObject> spawnedCheckpoints = new();
    public List<Waypoint> waypoints = new();
    public int currentWaypointIndex;
    public float maxTime = 20f;
    public float time;
    public bool challengeRunning, completed, failed;
    public float groundHeightOffset = 7f;
    public string? titleStart, titleInProgress, titleFailed, titleCompleted;

    public override BaseChallengeExtension CreateCopy()
    {
        var copy = (WaypointRaceExtension)base.CreateCopy();
        copy.spawnedCheckpoints = new List<SceneObject>();
        copy.waypoints = new List<Waypoint>();
        return copy;
    }

    /// <summary>The time limit of a pass: the track's maximum on the first pass, falling to its minimum after steps − 1.</summary>
    public static float TimeLimit(RaceTrackData data, int cycle)
    {
        float t = Mathf.Clamp01(cycle / (float)Math.Max(1, data.steps - 1));
        return (float)Math.Round(data.minTime + (1f - t) * (data.maxTime - data.minTime), MidpointRounding.ToEven);
    }

    public override void ChallengeStart()
    {
        ChallengeStop();
        currentWaypointIndex = 0;
        spawnedCheckpoints.Clear();
        waypoints.Clear();
        challengeRunning = completed = failed = false;
        titleStart = ChallengeTexts.Game("challenges-race-start");
        titleInProgress = ChallengeTexts.Game("challenges-race-in-progress");
        titleFailed = ChallengeTexts.Game("challenges-race-failed");
        titleCompleted = ChallengeTexts.Game("challenges-race-completed");
        if (Tracks.Count == 0) return;

        var track = Tracks[instanceIndex % Tracks.Count];
        int cycle = instanceIndex / Tracks.Count;
        var data = track.GetComponent<RaceTrackData>() ?? new RaceTrackData();
        maxTime = time = TimeLimit(data, cycle);

        int n = track.transform.childCount;
        for (int i = 0; i < n; i++)
        {
            var point = track.transform.GetChild(i);
            bool midair = point.GetComponent<WaypointData>() is { Midair: true };
            var template = midair
                ? (i == 0 ? midairStartTemplate : i == n - 1 ? midairFinishTemplate : midairCheckpointTemplate)
                : (i == 0 ? startTemplate : i == n - 1 ? finishTemplate : checkpointTemplate);
            if (template is null) continue;
            var gate = SceneObject.Instantiate(template, point.position, point.rotation);
            gate.SetActive(false);
            if (!midair && (i == 0 || i == n - 1)) gate.transform.position += Vector3.UnitY * groundHeightOffset;
            Orient(gate, track, i, n, midair);
            var waypoint = gate.GetComponent<Waypoint>();
            if (waypoint is not null)
            {
                waypoint.waypointReached += HandleWaypointReached;
                waypoints.Add(waypoint);
            }
            spawnedCheckpoints.Add(gate);
        }
        UpdateCurrentWaypoint();
    }

    private static void Orient(SceneObject gate, SceneObject track, int i, int n, bool midair)
    {
        Vector3 Point(int k) => track.transform.GetChild(k).position;
        if (n < 2) return;
        if (i == 0) LookAlong(gate.transform, Point(1) - Point(0));
        else if (i == n - 1) LookAlong(gate.transform, Point(n - 1) - Point(n - 2));
        else if (midair) LookAlong(gate.transform, Point(i + 1) - gate.transform.position);
        else if (FindDescendant(gate.transform, "arrow") is { } arrow) LookAlong(arrow, Point(i + 1) - arrow.position);
    }

    private static void LookAlong(Transform t, Vector3 direction)
    {
        if (direction.LengthSquared() < 1e-6f) return;
        t.LookAt(t.position + direction, Vector3.UnitY);
    }

    private static Transform? FindDescendant(Transform t, string name)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            if (c.sceneObject.name == name) return c;
            if (FindDescendant(c, name) is { } found) return found;
        }
        return null;
    }

    public void UpdateCurrentWaypoint()
    {
        if (currentWaypointIndex > 0 && currentWaypointIndex - 1 < waypoints.Count)
        {
            waypoints[currentWaypointIndex - 1].Hide();
            if (currentWaypointIndex < waypoints.Count) waypoints[currentWaypointIndex].ShowMarker();
        }
        if (currentWaypointIndex < waypoints.Count) waypoints[currentWaypointIndex].sceneObject.SetActive(true);
    }

    public void HandleWaypointReached(Waypoint waypoint)
    {
        int i = waypoints.IndexOf(waypoint);
        if (i < 0) return;
        StuntHooks.Sound("World/CheckpointReached");
        if (i == 0)
        {
            if (!failed && !completed) challengeRunning = true;
        }
        else if (challengeRunning && i == waypoints.Count - 1)
        {
            challengeRunning = false;
            completed = true;
            OnFinished();
        }
        if (i == currentWaypointIndex)
        {
            currentWaypointIndex = i + 1;
            UpdateCurrentWaypoint();
        }
    }

    public override void Update()
    {
        if (!challengeRunning) return;
        time -= Time.deltaTime;
        if (time <= 0f && !completed)
        {
            time = 0f;
            failed = true;
            ChallengeStop();
            StuntHooks.Sound("World/CheckpointRaceFailed");
        }
    }

    public override void ChallengeStop()
    {
        foreach (var w in waypoints)
            if (w.Exists()) w.waypointReached -= HandleWaypointReached;
        foreach (var gate in spawnedCheckpoints)
            if (gate.Exists()) SceneObject.Destroy(gate);
        spawnedCheckpoints.Clear();
        waypoints.Clear();
        challengeRunning = false;
    }

    public override string? GetOverrideName()
    {
        var culture = Platform.Hosting.DisplayCulture.Current;
        try
        {
            if (failed) return string.Format(culture, titleFailed ?? "", maxTime);
            if (challengeRunning && !completed) return string.Format(culture, titleInProgress ?? "", currentWaypointIndex, waypoints.Count, time);
            if (completed) return string.Format(culture, titleCompleted ?? "", maxTime - time);
            return string.Format(culture, titleStart ?? "", maxTime);
        }
        catch (FormatException)
        {
            return titleStart;
        }
    }
}
