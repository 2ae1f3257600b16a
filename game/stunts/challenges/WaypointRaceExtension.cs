/*
 * Places a track's gates inactive, then lets the car's passage switch them on one after another:
 * each gate's waypointReached event enters HandleWaypointReached, which moves currentWaypointIndex
 * on and has UpdateCurrentWaypoint reveal the next gate. Update runs the clock down between the
 * first gate and the last, and fails the race at zero. The flags challengeRunning, completed and
 * failed choose the text in both GetOverrideName and TryWriteOverrideName, so the two must test
 * them in the same order. TryWriteOverrideName fills a caller's buffer from texts split once and
 * cached, and falls back on GetOverrideName for what it can't split.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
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
    /// <summary>
    /// One object per track, its children being the gate points in race order;
    /// LevelChallengeData.BuildRace fills it.
    /// </summary>
    public List<SceneObject> Tracks = new();
    public SceneObject? startTemplate, checkpointTemplate, finishTemplate;
    public SceneObject? midairStartTemplate, midairCheckpointTemplate, midairFinishTemplate;
    public List<SceneObject> spawnedCheckpoints = new();
    /// <summary>
    /// Only gates that carry a Waypoint, in race order. currentWaypointIndex counts in this list,
    /// not in the track's points, and the two differ when a point yields no waypoint.
    /// </summary>
    public List<Waypoint> waypoints = new();
    public int currentWaypointIndex;
    public float maxTime = 20f;
    public float time;
    /// <summary>
    /// ChallengeStop clears only challengeRunning; completed and failed last until the next
    /// ChallengeStart, so the result can still be shown once the gates are gone.
    /// </summary>
    public bool challengeRunning, completed, failed;
    public float groundHeightOffset = 7f;
    public string? titleStart, titleInProgress, titleFailed, titleCompleted;

    public override BaseChallengeExtension CreateCopy()
    {
        // The copy gets lists of its own, so stopping one race destroys and unhooks only the gates
        // that race placed.
        var copy = (WaypointRaceExtension)base.CreateCopy();
        copy.spawnedCheckpoints = new List<SceneObject>();
        copy.waypoints = new List<Waypoint>();
        return copy;
    }

    /// <summary>The time limit of a pass: the track's maximum on the first pass, falling to its minimum after steps − 1.</summary>
    public static float TimeLimit(RaceTrackData data, int cycle)
    {
        // With maxTime 30, minTime 18 and steps 4, cycles 0 to 3 give 30, 26, 22 and 18 seconds,
        // and later cycles stay at 18. The Math.Max keeps a track of one step from dividing by
        // zero.
        float t = Mathf.Clamp01(cycle / (float)Math.Max(1, data.steps - 1));
        return (float)Math.Round(data.minTime + (1f - t) * (data.maxTime - data.minTime), MidpointRounding.ToEven);
    }

    public override void ChallengeStart()
    {
        // Gates of an earlier run must go before the lists are cleared below, or nothing would
        // hold them to destroy them.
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

        // With 3 tracks, instance 7 runs track 1 (7 % 3) in cycle 2 (7 / 3), so the limit tightens
        // only after a full round of the tracks.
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
            // Gates wait inactive; UpdateCurrentWaypoint switches each on when its turn comes.
            gate.SetActive(false);
            if (!midair && (i == 0 || i == n - 1)) gate.transform.position += Vector3.UnitY * groundHeightOffset;
            Orient(gate, track, i, n, midair);
            var waypoint = gate.GetComponent<Waypoint>();
            if (waypoint is not null)
            {
                waypoint.waypointReached += HandleWaypointReached;
                waypoints.Add(waypoint);
            }
            // Kept even without a Waypoint, so that ChallengeStop still destroys it.
            spawnedCheckpoints.Add(gate);
        }
        UpdateCurrentWaypoint();
    }

    private static void Orient(SceneObject gate, SceneObject track, int i, int n, bool midair)
    {
        // Start and finish take their direction from the track's points rather than from the gate,
        // so the lift given to ground gates doesn't tilt them. A midair checkpoint turns whole
        // towards the next point, while a ground checkpoint keeps its point's rotation and turns
        // only its "arrow" child.
        Vector3 Point(int k) => track.transform.GetChild(k).position;
        if (n < 2) return;
        if (i == 0) LookAlong(gate.transform, Point(1) - Point(0));
        else if (i == n - 1) LookAlong(gate.transform, Point(n - 1) - Point(n - 2));
        else if (midair) LookAlong(gate.transform, Point(i + 1) - gate.transform.position);
        else if (FindDescendant(gate.transform, "arrow") is { } arrow) LookAlong(arrow, Point(i + 1) - arrow.position);
    }

    private static void LookAlong(Transform t, Vector3 direction)
    {
        // Points that all but coincide give no usable direction, so the rotation is left as it
        // was.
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
        // At index 0 there is no gate behind to hide, and the start gate is only activated. Past
        // the finish the index equals the count, so the last gate is hidden and nothing follows
        // it.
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
        // Touching the start gate again doesn't refill the clock, since time is set only in
        // ChallengeStart.
        if (i == 0)
        {
            if (!failed && !completed) challengeRunning = true;
        }
        else if (challengeRunning && i == waypoints.Count - 1)
        {
            // The flags change before OnFinished, so whatever it calls already reads a completed
            // race, and the stopped clock keeps the time left for the completed text.
            challengeRunning = false;
            completed = true;
            OnFinished();
        }
        // Only the awaited gate moves the race on; an event from an earlier one leaves the index
        // alone.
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
            // Set apart from ChallengeStop, which leaves it standing, so the line goes on showing
            // the failed text with the gates removed.
            failed = true;
            ChallengeStop();
            StuntHooks.Sound("World/CheckpointRaceFailed");
        }
    }

    public override void ChallengeStop()
    {
        // Handlers come off before the gates are destroyed and the lists emptied. The Exists tests
        // allow for gates already gone, and a repeated call finds empty lists and does nothing.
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
            // The figures are {0} gates passed, {1} gates in all and {2} seconds left; the other
            // texts have only {0}.
            if (challengeRunning && !completed) return string.Format(culture, titleInProgress ?? "", currentWaypointIndex, waypoints.Count, time);
            if (completed) return string.Format(culture, titleCompleted ?? "", maxTime - time);
            return string.Format(culture, titleStart ?? "", maxTime);
        }
        catch (FormatException)
        {
            // A text asking for a figure it isn't given, such as {1} in the failed text, ends
            // here, and the start text is shown with its placeholders unfilled.
            return titleStart;
        }
    }

    // The race's texts split once each into words and the figures between them: the line in the list is written from
    // them every frame. Null for a text that only string formatting reads right (an alignment, a stray brace).
    private readonly Dictionary<string, Piece[]?> pieces = new();

    /// <summary>
    /// Either Words is set and Figure is -1, or Words is null and Figure is the placeholder's
    /// number with its optional format.
    /// </summary>
    private readonly record struct Piece(string? Words, int Figure, string? Format);

    /// <summary>The same text as <see cref="GetOverrideName"/>, written into the line's own characters.</summary>
    public override bool TryWriteOverrideName(Span<char> destination, out int written)
    {
        // The last argument is how many figures the state has; the zeros only fill unused places.
        // On false, written is 0, which HudChallengeItem.RaceLine takes as a buffer too short,
        // doubling it and trying again.
        var culture = Platform.Hosting.DisplayCulture.Current;
        if (failed) return Write(destination, titleFailed, culture, out written, maxTime, 0, 0f, 1);
        if (challengeRunning && !completed) return Write(destination, titleInProgress, culture, out written, currentWaypointIndex, waypoints.Count, time, 3);
        if (completed) return Write(destination, titleCompleted, culture, out written, maxTime - time, 0, 0f, 1);
        return Write(destination, titleStart, culture, out written, maxTime, 0, 0f, 1);
    }

    /// <summary>
    /// T lets the first figure be an int or a float without boxing it on each frame.
    /// </summary>
    private bool Write<T>(Span<char> destination, string? title, IFormatProvider culture, out int written, T a, int b, float c, int figures)
        where T : ISpanFormattable
    {
        if (Pieces(title ?? "") is not { } parts) return Plain(destination, GetOverrideName(), out written);
        int at = 0;
        foreach (var part in parts)
        {
            int n;
            bool fits;
            if (part.Words is { } words)
            {
                n = words.Length;
                fits = words.AsSpan().TryCopyTo(destination[at..]);
            }
            // A figure this state does not have: string formatting fails on it, and the race shows its start text.
            else if (part.Figure >= figures) return Plain(destination, GetOverrideName(), out written);
            else fits = part.Figure switch
            {
                0 => a.TryFormat(destination[at..], out n, part.Format, culture),
                1 => b.TryFormat(destination[at..], out n, part.Format, culture),
                _ => c.TryFormat(destination[at..], out n, part.Format, culture),
            };
            // Characters of earlier pieces may already stand in the destination, so the caller
            // must go by written, not by the buffer.
            if (!fits)
            {
                written = 0;
                return false;
            }
            at += n;
        }
        written = at;
        return true;
    }

    private Piece[]? Pieces(string text)
    {
        if (pieces.TryGetValue(text, out var found)) return found;
        found = Split(text);
        // A null result is cached too, so a text that can't be split isn't scanned again every
        // frame.
        pieces[text] = found;
        return found;
    }

    private static Piece[]? Split(string text)
    {
        // "{0}/{1} {2:0.0}" becomes figure 0, "/", figure 1, " ", and figure 2 with the format
        // "0.0"; an empty text gives no pieces and so an empty line.
        var parts = new List<Piece>();
        var words = new StringBuilder();
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            // A doubled brace stands for one literal brace and must be tested before single ones.
            if ((ch == '{' || ch == '}') && i + 1 < text.Length && text[i + 1] == ch)
            {
                words.Append(ch);
                i++;
                continue;
            }
            if (ch == '}') return null;
            if (ch != '{')
            {
                words.Append(ch);
                continue;
            }
            int close = text.IndexOf('}', i);
            if (close < 0) return null;
            var inside = text.AsSpan(i + 1, close - i - 1);
            int colon = inside.IndexOf(':');
            var index = colon < 0 ? inside : inside[..colon];
            // NumberStyles.None accepts digits alone, so "{0,5}" or "{ 0}" returns null and is
            // left to string formatting.
            if (!int.TryParse(index, NumberStyles.None, CultureInfo.InvariantCulture, out int figure)) return null;
            if (words.Length > 0) parts.Add(new Piece(words.ToString(), -1, null));
            words.Clear();
            parts.Add(new Piece(null, figure, colon < 0 ? null : inside[(colon + 1)..].ToString()));
            // The loop's own step then passes the closing brace.
            i = close;
        }
        if (words.Length > 0) parts.Add(new Piece(words.ToString(), -1, null));
        return parts.ToArray();
    }

    private static bool Plain(Span<char> destination, string? text, out int written)
    {
        text ??= "";
        written = text.Length;
        if (text.AsSpan().TryCopyTo(destination)) return true;
        written = 0;
        return false;
    }
}
