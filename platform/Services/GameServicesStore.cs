using System.Buffers;
using System.Text.Json;
using System.Text.Json.Nodes;
using Platform.Scenes;

namespace Platform.Services;

/// <summary>
/// Game services without an online platform: sign-in, leaderboards and achievements kept on disk
/// (<see cref="FileName"/> in the data folder), score and achievement reports, player-centred score loads, and views that
/// open and close at once (nothing is drawn). Every request is answered through its callback at the next delivery point of
/// <see cref="ServiceCalls"/>, never from inside the request. Global ids are mapped to platform ids through
/// <see cref="MapLeaderboard"/> and <see cref="MapAchievement"/>; an unmapped id maps to itself.
/// File format: <c>{ "version": 1, "leaderboards": { ID: { PLAYER: score } }, "achievements": { ID: percent } }</c>.
/// </summary>
public static class GameServicesStore
{
    // Each runtime reset (every test) starts the service from scratch.
    static GameServicesStore() => Runtime.ResetHooks += ResetState;

    /// <summary>The file name in the data folder.</summary>
    public const string FileName = "gameservices.json";

    private static readonly Dictionary<string, Dictionary<string, long>> Boards = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, double> Achievements = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string> LeaderboardIds = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string> AchievementIds = new(StringComparer.Ordinal);
    private static bool loaded;

    /// <summary>Whether game services exist on this device. Default true.</summary>
    public static bool IsAvailable { get; set; } = true;

    /// <summary>Whether the next sign-in succeeds. Default true; tests set false to see a refused sign-in.</summary>
    public static bool SignInSucceeds { get; set; } = true;

    /// <summary>The local player's name on the leaderboards. Default "Player".</summary>
    public static string LocalPlayerName { get; set; } = "Player";

    /// <summary>True while the local player is signed in.</summary>
    public static bool IsSignedIn { get; private set; }

    /// <summary>Maps a leaderboard's global id to its platform id.</summary>
    public static void MapLeaderboard(string globalId, string platformId) => LeaderboardIds[globalId] = platformId;

    /// <summary>Maps an achievement's global id to its platform id.</summary>
    public static void MapAchievement(string globalId, string platformId) => AchievementIds[globalId] = platformId;

    /// <summary>The platform id of a leaderboard's global id (the id itself when unmapped; "" for null).</summary>
    public static string LeaderboardPlatformId(string? globalId)
        => globalId is null ? "" : LeaderboardIds.TryGetValue(globalId, out var id) ? id : globalId;

    /// <summary>The platform id of an achievement's global id (the id itself when unmapped; "" for null).</summary>
    public static string AchievementPlatformId(string? globalId)
        => globalId is null ? "" : AchievementIds.TryGetValue(globalId, out var id) ? id : globalId;

    /// <summary>Signs the local player in. <paramref name="done"/> gets (success, error text or null).
    /// Fails when services are unavailable or <see cref="SignInSucceeds"/> is off.</summary>
    public static void SignIn(Action<bool, string?> done)
    {
        ServiceCalls.Install();
        string? error = !IsAvailable ? "game services are not available" : !SignInSucceeds ? "sign-in was refused" : null;
        ServiceCalls.Post(() =>
        {
            IsSignedIn = error is null;
            if (IsSignedIn) EnsureLoaded();
            done(error is null, error);
        });
    }

    /// <summary>Signs the local player out; <paramref name="done"/> gets (success, error).</summary>
    public static void SignOut(Action<bool, string?> done)
    {
        ServiceCalls.Install();
        ServiceCalls.Post(() =>
        {
            IsSignedIn = false;
            done(true, null);
        });
    }

    /// <summary>Reports a score under a global leaderboard id. The board keeps each player's best.
    /// Fails (with an error text) when not signed in or the file cannot be written.</summary>
    public static void ReportScore(string globalId, long score, Action<bool, string?>? done)
    {
        ServiceCalls.Install();
        string id = LeaderboardPlatformId(globalId);
        ServiceCalls.Post(() =>
        {
            string? error = !IsSignedIn ? "not signed in" : id.Length == 0 ? "no leaderboard id" : null;
            if (error is null)
            {
                var board = Board(id);
                if (!board.TryGetValue(LocalPlayerName, out long old) || score > old) board[LocalPlayerName] = score;
                if (!Save()) error = "the leaderboard could not be saved";
            }
            done?.Invoke(error is null, error);
        });
    }

    /// <summary>Reports achievement progress (percent 0..100, clamped; progress never goes down) under a global id.</summary>
    public static void ReportAchievement(string globalId, double percent, Action<bool, string?>? done)
    {
        ServiceCalls.Install();
        if (!SpareReports.TryPop(out var report)) report = new AchievementReport();
        report.id = AchievementPlatformId(globalId);
        report.percent = percent;
        report.done = done;
        ServiceCalls.Post(report.answer);
    }

    private static void AnswerAchievement(string id, double percent, Action<bool, string?>? done)
    {
        string? error = !IsSignedIn ? "not signed in" : id.Length == 0 ? "no achievement id" : null;
        if (error is null)
        {
            double p = double.IsFinite(percent) ? Math.Clamp(percent, 0, 100) : 0;
            bool moved = !Achievements.TryGetValue(id, out double old) || p > old;
            if (moved) Achievements[id] = p;
            // An achievement reported again at no more progress (a long jump after the long-jump achievement) leaves
            // the file as it is, unless the last write of it failed.
            if (moved || unsaved)
            {
                unsaved = !Save();
                if (unsaved) error = "the achievements could not be saved";
            }
        }
        done?.Invoke(error is null, error);
    }

    // An achievement report waiting for its answer, kept for the next once answered: a report in play (an achievement
    // unlocked by a stunt) makes no closure. One dropped by a reset of the answers is simply not kept.
    private sealed class AchievementReport
    {
        public string id = "";
        public double percent;
        public Action<bool, string?>? done;
        public readonly Action answer;

        public AchievementReport() => answer = Answer;

        private void Answer()
        {
            var (i, p, d) = (id, percent, done);
            id = "";
            done = null;
            if (SpareReports.Count < SpareReportCount) SpareReports.Push(this);
            AnswerAchievement(i, p, d);
        }
    }

    // Reports a frame may make at once (a landing that unlocks two), made with the service.
    private const int SpareReportCount = 4;
    private static readonly Stack<AchievementReport> SpareReports = MakeSpareReports();

    private static Stack<AchievementReport> MakeSpareReports()
    {
        var spare = new Stack<AchievementReport>(SpareReportCount);
        for (int i = 0; i < SpareReportCount; i++) spare.Push(new AchievementReport());
        return spare;
    }

    /// <summary>Achievement progress in percent (0 when never reported).</summary>
    public static double AchievementProgress(string globalId)
    {
        EnsureLoaded();
        return Achievements.TryGetValue(AchievementPlatformId(globalId), out double p) ? p : 0;
    }

    /// <summary>
    /// Loads up to <paramref name="maxResults"/> entries centred on the local player's rank. <paramref name="done"/> gets
    /// (entries or null on failure, the local player's entry or null, error or null). Fails when not signed in.
    /// </summary>
    public static void LoadPlayerCenteredScores(string globalId, int maxResults,
        Action<IReadOnlyList<LeaderboardScore>?, LeaderboardScore?, string?> done)
    {
        ServiceCalls.Install();
        string id = LeaderboardPlatformId(globalId);
        ServiceCalls.Post(() =>
        {
            if (!IsSignedIn)
            {
                done(null, null, "not signed in");
                return;
            }
            var ranked = Ranked(id);
            int me = ranked.FindIndex(s => s.PlayerName == LocalPlayerName);
            int count = Math.Max(0, maxResults);
            int start = me < 0 ? 0 : Math.Clamp(me - count / 2, 0, Math.Max(0, ranked.Count - count));
            var page = ranked.Skip(start).Take(count).ToList();
            done(page, me < 0 ? null : ranked[me], null);
        });
    }

    /// <summary>Every entry of a leaderboard, best first.</summary>
    public static IReadOnlyList<LeaderboardScore> Scores(string globalId) => Ranked(LeaderboardPlatformId(globalId));

    /// <summary>Adds or replaces another player's entry (tests and the developer tools fill boards with it) and saves.</summary>
    public static void SetScore(string globalId, string playerName, long score)
    {
        ServiceCalls.Install();
        Board(LeaderboardPlatformId(globalId))[playerName] = score;
        Save();
    }

    /// <summary>Opens the leaderboard view (none is drawn: it logs and closes). <paramref name="closed"/> gets the error or null.</summary>
    public static void ShowLeaderboards(string? globalId, Action<string?>? closed)
    {
        ServiceCalls.Install();
        Log.Info("GameServicesStore - leaderboard view " + (globalId ?? "(all)"));
        ServiceCalls.Post(() => closed?.Invoke(IsSignedIn ? null : "not signed in"));
    }

    /// <summary>Opens the achievements view (none is drawn: it logs and closes). <paramref name="closed"/> gets the error or null.</summary>
    public static void ShowAchievements(Action<string?>? closed)
    {
        ServiceCalls.Install();
        Log.Info("GameServicesStore - achievements view");
        ServiceCalls.Post(() => closed?.Invoke(IsSignedIn ? null : "not signed in"));
    }

    private static List<LeaderboardScore> Ranked(string id)
    {
        EnsureLoaded();
        if (!Boards.TryGetValue(id, out var board)) return new List<LeaderboardScore>();
        return board.OrderByDescending(p => p.Value).ThenBy(p => p.Key, StringComparer.Ordinal)
            .Select((p, i) => new LeaderboardScore(id, p.Key, p.Value, i + 1)).ToList();
    }

    private static Dictionary<string, long> Board(string id)
    {
        EnsureLoaded();
        if (!Boards.TryGetValue(id, out var board)) Boards[id] = board = new Dictionary<string, long>(StringComparer.Ordinal);
        return board;
    }

    private static void EnsureLoaded()
    {
        if (loaded) return;
        loaded = true;
        ServiceCalls.Install();
        var read = ServiceFiles.Reader(ServiceFiles.PathOf(FileName), "GameServicesStore");
        var root = read.ReadObject();
        if (root is null) return;
        read.CheckVersion(root, 1);
        read.UnknownEntries(root, null, "version", "leaderboards", "achievements");
        if (read.Section(root, "leaderboards") is { } boards)
            foreach (var (id, node) in boards)
            {
                if (node is not JsonObject entries)
                {
                    read.Skip("leaderboards." + id, "is not an object");
                    continue;
                }
                var board = new Dictionary<string, long>(StringComparer.Ordinal);
                foreach (var (player, v) in entries)
                    if (v is JsonValue value && value.TryGetValue(out long score)) board[player] = score;
                    else read.Skip($"leaderboards.{id}.{player}", "is not a whole number");
                Boards[id] = board;
            }
        if (read.Section(root, "achievements") is { } achievements)
            foreach (var (id, v) in achievements)
                if (v is JsonValue value && value.TryGetValue(out double p) && p >= 0 && p <= 100) Achievements[id] = p;
                else read.Skip("achievements." + id, "is not a percentage from 0 to 100");
        read.Finish();
    }

    // The file's text is written into room kept from one save to the next (an achievement saves it in the middle of
    // play), by the same writer and options that indented JSON text is written with, names sorted in kept lists.
    private static readonly ArrayBufferWriter<byte> SaveText = new(4096);
    private static Utf8JsonWriter? saveWriter;
    private static readonly List<string> SortedIds = new(32), SortedPlayers = new(32);

    internal static bool Save()
    {
        SaveText.ResetWrittenCount();
        var w = saveWriter ??= new Utf8JsonWriter(SaveText, new JsonWriterOptions { Indented = true });
        w.Reset(SaveText);
        w.WriteStartObject();
        w.WriteNumber("version", 1);
        w.WriteStartObject("leaderboards");
        foreach (var id in Sorted(Boards, SortedIds))
        {
            var board = Boards[id];
            w.WriteStartObject(id);
            foreach (var player in Sorted(board, SortedPlayers)) w.WriteNumber(player, board[player]);
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteStartObject("achievements");
        foreach (var id in Sorted(Achievements, SortedIds)) w.WriteNumber(id, Achievements[id]);
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
        return ServiceFiles.WriteAtomic(ServiceFiles.PathOf(FileName), SaveText.WrittenMemory, "GameServicesStore");
    }

    // A table's names in order, walked as pairs: a table's view of its names is made the first time it is asked for.
    private static List<string> Sorted<T>(Dictionary<string, T> table, List<string> into)
    {
        into.Clear();
        foreach (var (name, _) in table) into.Add(name);
        into.Sort(OrdinalOrder);
        return into;
    }

    // Sorting by a comparer object wraps it in a new delegate at every sort; this one is made once.
    private static readonly Comparison<string> OrdinalOrder = string.CompareOrdinal;

    // The last write of the file failed, so what is in memory is not on disk yet.
    private static bool unsaved;

    internal static void ResetState()
    {
        unsaved = false;
        Boards.Clear();
        Achievements.Clear();
        LeaderboardIds.Clear();
        AchievementIds.Clear();
        loaded = false;
        IsAvailable = true;
        SignInSucceeds = true;
        LocalPlayerName = "Player";
        IsSignedIn = false;
    }
}
