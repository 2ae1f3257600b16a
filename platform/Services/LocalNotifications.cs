using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Platform.Scenes;

namespace Platform.Services;

/// <summary>
/// Local notifications without a desktop notification service: scheduled notifications are kept in
/// <see cref="FileName"/> in the data folder (so they survive a restart) and every schedule, cancel and firing is written
/// to the log. A notification whose time has come while the program runs moves to <see cref="Shown"/> and raises
/// <see cref="Fired"/> at the next delivery point.
/// </summary>
public static class LocalNotifications
{
    // Each runtime reset (every test) starts the service from scratch.
    static LocalNotifications() => Runtime.ResetHooks += ResetState;

    /// <summary>The file name in the data folder.</summary>
    public const string FileName = "notifications.json";

    private static readonly List<LocalNotification> PendingList = new();
    private static readonly List<LocalNotification> ShownList = new();
    private static bool loaded;
    private static int nextId = 1;

    /// <summary>The local clock; tests replace it. Default <see cref="DateTime.Now"/>.</summary>
    public static Func<DateTime> Clock { get => clock; set { ServiceCalls.Install(); clock = value; } }

    private static Func<DateTime> clock = static () => DateTime.Now;

    /// <summary>Raised when a notification fires.</summary>
    public static event Action<LocalNotification>? Fired;

    /// <summary>Notifications waiting to fire, earliest first.</summary>
    public static IReadOnlyList<LocalNotification> Pending
    {
        get
        {
            EnsureLoaded();
            return PendingList.OrderBy(n => n.FireDate).ThenBy(n => n.Id).ToArray();
        }
    }

    /// <summary>Notifications that fired and were not cleared.</summary>
    public static IReadOnlyList<LocalNotification> Shown => ShownList.ToArray();

    /// <summary>Schedules a notification; returns it with its id. Null texts become "".</summary>
    public static LocalNotification Schedule(string? title, string? body, DateTime fireDate, string? largeIcon = null)
    {
        EnsureLoaded();
        var n = new LocalNotification(nextId++, title ?? "", body ?? "", fireDate, largeIcon);
        PendingList.Add(n);
        Log.Info($"LocalNotifications - scheduled #{n.Id} '{n.Title}' for {n.FireDate.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)}");
        Save();
        return n;
    }

    /// <summary>Cancels every scheduled notification.</summary>
    public static void CancelAll()
    {
        EnsureLoaded();
        if (PendingList.Count > 0) Log.Info($"LocalNotifications - cancelled {PendingList.Count} scheduled");
        PendingList.Clear();
        Save();
    }

    /// <summary>Clears the notifications already shown.</summary>
    public static void ClearShown()
    {
        ServiceCalls.Install();
        ShownList.Clear();
    }

    internal static void FireDue()
    {
        if (!loaded || PendingList.Count == 0) return;
        DateTime now = Clock();
        // Asked every frame: the usual answer (nothing due yet) is found without a query or a closure.
        bool any = false;
        foreach (var pending in PendingList) any |= pending.FireDate <= now;
        if (any) FireDueAt(now);
    }

    private static void FireDueAt(DateTime now)
    {
        var due = PendingList.Where(n => n.FireDate <= now).OrderBy(n => n.FireDate).ToList();
        if (due.Count == 0) return;
        foreach (var n in due)
        {
            PendingList.Remove(n);
            ShownList.Add(n);
            Log.Info($"LocalNotifications - fired #{n.Id} '{n.Title}': {n.Body}");
            ServiceCalls.Post(() => Fired?.Invoke(n));
        }
        Save();
    }

    // A field this game does not know would be dropped without a word by the next save.
    private static readonly JsonSerializerOptions Strict = new() { UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow };

    private static void EnsureLoaded()
    {
        ServiceCalls.Install();
        if (loaded) return;
        loaded = true;
        string file = ServiceFiles.PathOf(FileName);
        var read = ServiceFiles.Reader(file, "LocalNotifications");
        var root = read.ReadObject();
        if (root is null) return;
        read.CheckVersion(root, 1);
        read.UnknownEntries(root, null, "version", "pending");
        if (root["pending"] is JsonArray pending)
        {
            int index = 0;
            foreach (var node in pending)
            {
                string field = $"pending[{index++}]";
                try
                {
                    var n = node.Deserialize<LocalNotification>(Strict);
                    if (n is null)
                    {
                        read.Skip(field, "is null");
                        continue;
                    }
                    if (n.Title is null || n.Body is null)
                    {
                        read.Skip(field, "has no title or no text; kept with an empty one");
                        n = n with { Title = n.Title ?? "", Body = n.Body ?? "" };
                    }
                    PendingList.Add(n with { Id = nextId++ });
                }
                catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or NotSupportedException)
                {
                    read.Skip(field, $"could not be read ({e.Message})");
                }
            }
        }
        else if (root.ContainsKey("pending")) read.Skip("pending", "is not a list");
        read.Finish();
    }

    internal static void Save()
    {
        var pending = new JsonArray();
        foreach (var n in PendingList) pending.Add(JsonSerializer.SerializeToNode(n));
        var root = new JsonObject { ["version"] = 1, ["pending"] = pending };
        ServiceFiles.WriteAtomic(ServiceFiles.PathOf(FileName), root.ToJsonString(ServiceFiles.Indented), "LocalNotifications");
    }

    internal static void ResetState()
    {
        PendingList.Clear();
        ShownList.Clear();
        loaded = false;
        nextId = 1;
        clock = static () => DateTime.Now;
        Fired = null;
    }
}
