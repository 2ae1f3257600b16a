using Platform.Hosting;
using Platform.Scenes;
using Platform.Storage;
using Platform.UI;

namespace Game;

/// <summary>Entry point: parses the options, picks the window or headless host and opens the first scene.</summary>
public static class Program
{
    /// <summary>The scene opened when none is asked for: the start scene, which leads into the game.</summary>
    public const string FirstScene = nameof(Core.Scenes.Boot);

    public static int Main(string[] args)
    {
        // Shown numbers follow the player's settings; files and data never do.
        DisplayCulture.Install();
        // "android" is the touch profile of debug builds, read by the platform switch itself.
        var options = HostOptions.Parse(args, "list-scenes", "help", "level-preview", "android");
        const string usage = HostOptions.Usage + "  --list-scenes  --help  --level-preview";
        // A mistyped command line stops here, before any data folder is chosen or written.
        if (options.Errors.Count > 0)
        {
            foreach (var e in options.Errors) Log.Error("Program - " + e);
            Console.Error.WriteLine(usage);
            return 2;
        }
        if (options.Flags.Contains("help"))
        {
            Console.WriteLine(usage);
            return 0;
        }
        if (ContentPaths.RootProblem() is { } contentProblem)
        {
            Log.Error("Program - " + contentProblem);
            return 2;
        }
        if (options.DataDir is not null) Prefs.DataFolder = options.DataDir;
        Log.Info("Program - player data in " + Prefs.DataFolder);
        // The warm-up starts before anything else is made, so its worker is readying the physics engine and compiling
        // while this thread registers the scenes and installs the platform, rather than after.
        StartCodeWarmUp();

        var sandboxes = Sandbox.Sandboxes.RegisterAll();
        string scene = options.Scene ?? FirstScene;
        // A level's name opens the game in that level, as level select would.
        var startLevel = Core.LevelName.None;
        if (Enum.TryParse<Core.LevelName>(scene, out var level) && level.ToString() == scene && level is not Core.LevelName.None and not Core.LevelName.Random)
        {
            startLevel = level;
            scene = nameof(Core.Scenes.Main);
        }
        Core.StartScenes.Register(options.TargetFps, startLevel, options.Flags.Contains("level-preview"));
        if (options.Flags.Contains("list-scenes"))
        {
            foreach (var name in sandboxes) Console.WriteLine(name);
            if (Directory.Exists(ContentPaths.Scenes))
                foreach (var file in Directory.GetFiles(ContentPaths.Scenes, "*.json")) Console.WriteLine(Path.GetFileNameWithoutExtension(file));
            return 0;
        }
        if (options.Headless) return RunHeadless(options, scene);

        if (!DisplayProbe.CanOpenWindow())
        {
            Console.Error.WriteLine("No display found. Start the game from a desktop session, or pass --headless for a windowless run.");
            return 1;
        }
        var host = new WindowHost(options);
        return host.Run(() =>
        {
            // Scenes without a Camera still show: the renderer falls back to the fixed preview for them.
            InstallPlatform(window: true, warmUpStarted: true);
            TuneCollector();
            OpenScene(scene);
        });
    }

    private static int RunHeadless(HostOptions options, string scene)
    {
        // The host resets the runtime (the preference folder included); registered scene builders stay.
        var host = new HeadlessHost(dataFolder: options.DataDir, seed: null);
        InstallPlatform(window: false, warmUpStarted: true);
        TuneCollector();
        if (!OpenScene(scene)) return 2;
        int frames = options.Frames ?? 600;
        host.StepFrames(frames);
        host.Quit();
        Log.Info($"Program - headless run finished after {frames} frames, {Log.ErrorCount} errors.");
        return Log.ErrorCount == 0 ? 0 : 3;
    }

    internal static void InstallPlatform(bool window, bool warmUpStarted = false)
    {
        PlatformModules.InstallAll(window);
        // In a window, scenes whose play starts as they come in run its first frames behind the loader until the
        // runtime has optimised play's hot code; headless runs (tests, tools, the race) start at once.
        PlayWarmUp.Enabled = window;
        if (!warmUpStarted) StartCodeWarmUp();
        // The screens' type sizes are drawn on workers from here and loaded with each scene, for the texts built later.
        UiSystem.PrepareTextSizes(Core.GuiStyle.ReferenceResolution, Canvas.DefaultMatch, Core.GuiStyle.TypeSizes);
        // The cloud mirror's file is written behind play: a run's start hands it new values several times over.
        Platform.Services.CloudStore.WriteBehind = true;
        // So are the analytics events (a run's start sends one); the player's tracking switch is read now, not then.
        Platform.Services.AnalyticsLog.WriteBehind = true;
        _ = Platform.Services.AnalyticsLog.LimitUserTracking;
        // The game's generated sounds render on a worker thread while the level loads.
        Platform.Audio.AudioEngine.RenderAhead();
        // Menus follow the player's bindings rather than fixed keys.
        EventSystem.defaultInput = new ActionUiInput("UI_Navigation_UIHorizontal", "UI_Navigation_UIVertical",
            "UI_Navigation_UISubmit", "UI_Navigation_UICancel");
        // Screens read texts, input and sounds from the game's own services.
        Core.ServiceSeams.Install();
    }

    // What has no ahead-of-time code is compiled on a worker while the game loads, not in play's first frames.
    private static void StartCodeWarmUp() => CodeWarmUp.Start(new[] { typeof(Program).Assembly, typeof(SceneObject).Assembly }, WarmGameGenerics);

    // The game's own generic uses the warm-up cannot see: the stunt tables keyed by challenge action, a dent's list of
    // contacts, the tutorial's slots read as a list before any level has them, the challenge save keys' table (the
    // briefing's first look-up), the display rounding's pair (the introduction's first number), and the comparers a
    // finished challenge is looked up with in its slots and the HUD's lines. Tables built at first use: the dents' noise,
    // the kept list a message looks for player 0's car in.
    private static void WarmGameGenerics()
    {
        var keys = new Dictionary<(Core.LevelName, string, string?, int), string> { [(Core.LevelName.StuntArena, "", null, 0)] = "" };
        _ = keys.TryGetValue((Core.LevelName.StuntArena, "", null, 0), out _) | EqualityComparer<Core.LevelName>.Default.Equals(default, default);
        _ = Core.NumberFormat.RoundForDisplay(1.5f);
        var table = new Dictionary<Stunts.ChallengeActionType, int> { [default] = 1 };
        _ = table.TryGetValue(default, out _) && EqualityComparer<Stunts.ChallengeActionType>.Default.Equals(default, default);
        var dents = new List<Vehicle.VehicleDamage.DentContact> { default };
        _ = dents[0];
        _ = ((IReadOnlyList<Stunts.TutorialChallengeSlot>)Array.Empty<Stunts.TutorialChallengeSlot>()).Count;
        _ = EqualityComparer<Stunts.Challenges.ChallengeInstance>.Default;
        _ = EqualityComparer<Stunts.Challenges.HudChallengeItem>.Default;
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Core.PerlinNoise).TypeHandle);
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(World.WorldCars).TypeHandle);
        // The text libraries' reader: the menu's build reads the game library as the start-up's first XML, and the
        // reader's first use (the framework's XML reader with the safe settings, the names read as enums) cost that
        // frame some 12 ms more than a second read. A library of one text, read and dropped.
        _ = Core.TextLibraryReader.Read(typeof(Core.LocalizationModel),
            "<LocalizationModel><LocalizationMaps><LocalizationMap><Key>k</Key><Translations>"
            + "<Translation Language=\"English\" Platform=\"Default\" Value=\"v\" /></Translations></LocalizationMap></LocalizationMaps></LocalizationModel>");
    }

    /// <summary>
    /// Play makes next to no garbage; the loads make the most. The game collects behind each load, and keeps the
    /// collector from stopping play for a whole-heap collection while it runs (background collections only).
    /// </summary>
    internal static void TuneCollector()
    {
        FrameLoop.CollectAfterLoads = true;
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
    }

    private static bool OpenScene(string scene)
    {
        if (!SceneManager.SceneExists(scene))
        {
            Log.Error($"Program - no scene named '{scene}'.");
            return false;
        }
        return SceneManager.LoadScene(scene) is not null;
    }
}
