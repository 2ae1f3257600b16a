using System.Globalization;
using System.Text.Json.Nodes;
using Platform.Scenes;

namespace Platform.Services;

/// <summary>
/// Analytics without a network: each event is appended as one JSON line to <see cref="FileName"/> in the data folder,
/// <c>{"time":"ISO-8601 UTC","event":NAME,"fields":{...}}</c>. While <see cref="LimitUserTracking"/> is on nothing is recorded.
/// The switch is kept in <see cref="SettingsFileName"/>, so a player's refusal holds in later runs too.
/// </summary>
public static class AnalyticsLog
{
    // Each runtime reset (every test) starts the service from scratch; the process ends only once the last events are
    // in the file.
    static AnalyticsLog()
    {
        Runtime.ResetHooks += ResetState;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => FinishWrites();
    }

    /// <summary>
    /// Whether events are turned into their lines and appended by a worker thread instead of inside the call: the game
    /// sets it, so a run's start does not stop its frame for the file. The event's time and its fields' values are
    /// taken in the call, and the lines reach the file in the order the events were sent; a failed write is logged.
    /// Off by default: every event is in the file before the call returns. <see cref="FinishWrites"/>, quitting and a
    /// runtime reset wait for the worker.
    /// </summary>
    public static bool WriteBehind { get; set; }

    private static readonly object WriteGate = new();
    private static readonly Queue<(string path, DateTime time, string name, KeyValuePair<string, object?>[]? fields)> Pending = new();
    private static Task? writer;

    /// <summary>The event log's file name in the data folder.</summary>
    public const string FileName = "analytics.jsonl";

    /// <summary>The file keeping the limit-tracking switch.</summary>
    public const string SettingsFileName = "analytics-settings.json";

    private static bool? limit;

    /// <summary>The wall clock for event times; tests replace it. Default <see cref="DateTime.UtcNow"/>.</summary>
    public static Func<DateTime> Clock { get => clock; set { ServiceCalls.Install(); clock = value; } }

    private static Func<DateTime> clock = static () => DateTime.UtcNow;

    /// <summary>Whether tracking is limited (no event is recorded). Default false; setting it saves the switch.</summary>
    public static bool LimitUserTracking
    {
        get
        {
            ServiceCalls.Install();
            limit ??= ReadLimit();
            return limit.Value;
        }
        set
        {
            ServiceCalls.Install();
            limit = value;
            var root = new JsonObject { ["version"] = 1, ["limitUserTracking"] = value };
            ServiceFiles.WriteAtomic(ServiceFiles.PathOf(SettingsFileName), root.ToJsonString(ServiceFiles.Indented), "AnalyticsLog");
        }
    }

    // A player's refusal must hold: only a plain false in a readable file lets events through. No file means the
    // switch was never touched (tracking allowed); anything else there that is not a clear "no" limits tracking.
    private static bool ReadLimit()
    {
        var read = ServiceFiles.Reader(ServiceFiles.PathOf(SettingsFileName), "AnalyticsLog");
        var root = read.ReadObject();
        if (root is null)
        {
            if (read.Unusable) Log.Warning("AnalyticsLog - the tracking switch could not be read; tracking is limited.");
            return read.Unusable;
        }
        read.CheckVersion(root, 1);
        read.UnknownEntries(root, null, "version", "limitUserTracking");
        bool result;
        if (root["limitUserTracking"] is JsonValue v && v.GetValueKind() is System.Text.Json.JsonValueKind.True or System.Text.Json.JsonValueKind.False)
            result = v.GetValue<bool>();
        else
        {
            read.Skip("limitUserTracking", "is not true or false; tracking is limited");
            result = true;
        }
        read.Finish();
        return result;
    }

    /// <summary>Events recorded in this run.</summary>
    public static int RecordedCount { get; private set; }

    /// <summary>
    /// Records an event with optional fields (numbers, bools and texts; anything else is written as its text), in the
    /// fields' order. Returns true when it was recorded, false when tracking is limited or the write failed.
    /// </summary>
    public static bool Send(string eventName, IEnumerable<KeyValuePair<string, object?>>? fields = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        if (LimitUserTracking) return false;
        string path = ServiceFiles.PathOf(FileName);
        DateTime time = Clock();
        if (!WriteBehind)
        {
            if (!ServiceFiles.AppendLine(path, Line(time, eventName, fields), "AnalyticsLog")) return false;
            RecordedCount++;
            return true;
        }
        // The values as they are now: anything but a number, a bool or a text is written as its text of this moment.
        KeyValuePair<string, object?>[]? taken = null;
        if (fields is not null)
        {
            taken = fields.ToArray();
            for (int i = 0; i < taken.Length; i++)
                if (taken[i].Value is not (null or string or bool or int or long or float or double))
                    taken[i] = new(taken[i].Key, Convert.ToString(taken[i].Value, CultureInfo.InvariantCulture));
        }
        lock (WriteGate)
        {
            Pending.Enqueue((path, time, eventName, taken));
            writer ??= Task.Run(WriteLoop);
        }
        RecordedCount++;
        return true;
    }

    private static string Line(DateTime time, string eventName, IEnumerable<KeyValuePair<string, object?>>? fields)
    {
        var line = new JsonObject
        {
            ["time"] = time.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture),
            ["event"] = eventName,
        };
        if (fields is not null)
        {
            var f = new JsonObject();
            foreach (var (k, v) in fields) f[k] = ToNode(v);
            line["fields"] = f;
        }
        return line.ToJsonString();
    }

    private static void WriteLoop()
    {
        while (true)
        {
            (string path, DateTime time, string name, KeyValuePair<string, object?>[]? fields) next;
            lock (WriteGate)
            {
                if (!Pending.TryDequeue(out next))
                {
                    writer = null;
                    return;
                }
            }
            // A failure is logged once by the append and the event is dropped, as a write in the call would drop it.
            ServiceFiles.AppendLine(next.path, Line(next.time, next.name, next.fields), "AnalyticsLog");
        }
    }

    /// <summary>Waits until every event sent so far is in the file (nothing to wait for without <see cref="WriteBehind"/>).</summary>
    public static void FinishWrites()
    {
        Task? running;
        lock (WriteGate) running = writer;
        running?.Wait();
    }

    private static JsonNode? ToNode(object? v) => v switch
    {
        null => null,
        string s => JsonValue.Create(s),
        bool b => JsonValue.Create(b),
        int i => JsonValue.Create(i),
        long l => JsonValue.Create(l),
        float f when float.IsFinite(f) => JsonValue.Create(f),
        double d when double.IsFinite(d) => JsonValue.Create(d),
        _ => JsonValue.Create(Convert.ToString(v, CultureInfo.InvariantCulture)),
    };

    internal static void ResetState()
    {
        FinishWrites();
        WriteBehind = false;
        limit = null;
        RecordedCount = 0;
        clock = static () => DateTime.UtcNow;
    }
}
