using System.Diagnostics;
using System.Numerics;
using Game.Sandbox;
using Game.Vehicle;
using Game.World;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Scenes;

namespace Bench;

/// <summary>
/// Frame times of the real game: the start-up into the main menu (a returning player's) held idle, the same menu in its
/// attract flight over the level, the first start into the introduction, a timed run played from the menu with a bot at
/// the wheel and the run's HUD, the arena with its one car, the arena in four split views with a bot-driven physics car
/// in each, and the split-screen sandboxes; windowed (1280x720, anti-aliased, no frame cap) and headless. The tours
/// (headless in the full run) start a timed run or free roam in the arena or the city from the menu and drive the car to
/// every object of the level in turn, so that what meeting them allocates shows in the figure. Every case runs in a fresh
/// process, so compiling and collecting count as a player would meet them.
/// Each prints median and 99th-percentile frame times, allocated bytes per frame, the longest garbage-collection pause
/// and the worst frame of the first ten seconds. Last, the cold wall time of a 7,200-frame headless game run.
/// </summary>
public static class FrameTimeRun
{
    private static readonly (string name, bool window)[] Cases =
    {
        ("menu", false), ("menu-attract", false), ("intro", false), ("run", false), ("arena", false), ("arena-4", false),
        ("tour-run", false), ("tour-roam", false), ("tour-city-run", false), ("tour-city-roam", false),
        ("menu", true), ("menu-attract", true), ("intro", true), ("run", true), ("arena", true), ("arena-4", true), ("split2", true), ("split3", true), ("split4", true),
    };

    /// <summary>Runs every case, each in its own process; <paramref name="seconds"/> of game time per case.</summary>
    public static int RunAll(double seconds, IReadOnlyCollection<string> only)
    {
        bool display = DisplayProbe.CanOpenWindow();
        if (!display) Console.WriteLine("frame-time: no display, windowed cases skipped (run under xvfb-run -a -s \"-screen 0 1280x720x24\")");
        foreach (var (name, window) in Cases)
        {
            if (window && !display) continue;
            string label = (window ? "window " : "headless ") + name;
            if (only.Count > 0 && !only.Contains(name) && !only.Contains(label.Replace(' ', ':'))) continue;
            var (code, output) = RunSelf($"frametime-case {name} {(window ? "window" : "headless")} {seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
            Console.WriteLine(code == 0 ? output.TrimEnd() : $"{label}: failed ({code})\n{output}");
        }
        if (only.Count == 0 || only.Contains("cold")) ColdRuns();
        return 0;
    }

    // A fresh game process, as a player starts it: 7,200 headless frames of the start-up and of the arena.
    private static void ColdRuns()
    {
        string game = Path.Combine(AppContext.BaseDirectory, "Quolt.dll");
        foreach (string scene in new[] { "Boot", "arena" })
        {
            var best = double.MaxValue;
            for (int i = 0; i < 3; i++)
            {
                string data = Path.Combine(Path.GetTempPath(), "quolt-cold-" + Guid.NewGuid().ToString("N"));
                var start = Stopwatch.GetTimestamp();
                var (code, _) = Run("dotnet", $"\"{game}\" --headless --frames 7200 --scene {scene} --data-dir \"{data}\"");
                double s = Stopwatch.GetElapsedTime(start).TotalSeconds;
                try { Directory.Delete(data, true); } catch (IOException) { }
                if (code != 0) { Console.WriteLine($"cold headless {scene}: exit code {code}"); break; }
                best = Math.Min(best, s);
            }
            if (best < double.MaxValue) Console.WriteLine($"{"cold headless " + scene + ", 7200 frames",-34} wall {best:F2} s (best of 3, process start included)");
        }
    }

    // Ends a windowed case once it has recorded the steady frames it asked for, and tells when steady play is over: then,
    // or on the last frame the window was given (a case whose steady frames start late runs out of frames first). A
    // case given room only for a warm-up behind the loader (pastHold) ends that many recorded frames after it instead,
    // so it measures the same frames of play as without one.
    private sealed class StopWhenSteady(FrameRecorder recorder, int frames, int windowFrames, Action over, int? pastHold) : IFrameSystem
    {
        private int ended;
        private bool told;

        int IFrameSystem.Order => int.MaxValue;
        void IFrameSystem.EndOfFrame()
        {
            bool enough = recorder.SteadyCount >= frames || recorder.Count >= pastHold + recorder.HeldFrames;
            if (!told && (enough || ++ended >= windowFrames - 1))
            {
                told = true;
                over();
            }
            if (enough) WindowHost.QuitRequested = true;
        }
    }

    // Play's nth frame, as the recorder counts it (1 is the first after the load): asked in a frame before the recorder
    // has counted it, so the frames since the load so far are this one's number less one. Held frames count as loading,
    // but the frame after each of them would read as the first of play; so does a frame before ready holds.
    private sealed class NthPlayFrame(FrameRecorder recorder, int nth, Func<bool> ready)
    {
        // The last game frame that was the nth after a load while play was not counted yet (0: none was).
        private int passedAt;

        public int Nth => nth;

        public bool IsNow()
        {
            if (recorder.Count == 0 || recorder.FramesSinceLoad + 1 != nth) return false;
            if (PlayWarmUp.Holding || !ready())
            {
                passedAt = Time.frameCount;
                return false;
            }
            return true;
        }

        /// <summary>Logs why no <paramref name="what"/> of play's nth frame was <paramref name="done"/>.</summary>
        public void LogMissed(string what, string done) => Log.Error(passedAt > 0
            ? $"FrameTimeRun - no {what} of play frame {nth} was {done}: frame {nth} after a load (game frame {passedAt}) came before play was counted (the start-up screens, the menu before the pilot left it, or a hold), and play never reached frame {nth} after it."
            : $"FrameTimeRun - no {what} of play frame {nth} was {done}: the run ended before it.");
    }

    // Asks for a screenshot of the frame that is the nth of play, once (the window saves it as that frame ends). Play is
    // counted from the load after which ready holds (the level behind the menu, not the start-up screens before it).
    private sealed class ShotIntoPlay(NthPlayFrame due, string file) : IFrameSystem
    {
        private bool taken;

        void IFrameSystem.AfterUpdate()
        {
            if (taken || !due.IsNow()) return;
            taken = true;
            WindowHost.RequestScreenshot(file);
            Console.WriteLine($"{"",-34} play frame {due.Nth} is game frame {Time.frameCount}, saved to {file}");
        }

        /// <summary>
        /// The window's code for a missed screenshot when the shot was never taken (saying why) or not written (the
        /// window has said why), else 0.
        /// </summary>
        public int Outcome()
        {
            if (taken) return File.Exists(file) ? 0 : WindowHost.MissedScreenshotCode;
            due.LogMissed("screenshot", "taken");
            return WindowHost.MissedScreenshotCode;
        }
    }

    /// <summary>The exit code of a case whose state hash was asked for a play frame that never came.</summary>
    public const int MissedStateHashCode = 5;

    // QUOLT_STATE_HASH=N prints a hash of every body's place and motion, the game clock and the next random draw at the
    // Nth frame of play: two runs that print the same hash played the same frames up to there. Frames held behind the
    // loader are loading, as the recorder counts them.
    private sealed class StateHashInPlay(NthPlayFrame due) : IFrameSystem
    {
        private bool taken;

        void IFrameSystem.EndOfFrame()
        {
            if (taken || !due.IsNow()) return;
            taken = true;
            ulong hash = 14695981039346656037UL;
            void Mix(float v)
            {
                hash ^= BitConverter.SingleToUInt32Bits(v);
                hash *= 1099511628211UL;
            }
            int bodies = 0;
            foreach (var rb in SceneObject.FindAllOfType<Platform.Physics.Rigidbody>())
            {
                bodies++;
                var (p, q, v) = (rb.position, rb.rotation, rb.velocity);
                Mix(p.X); Mix(p.Y); Mix(p.Z); Mix(q.X); Mix(q.Y); Mix(q.Z); Mix(q.W); Mix(v.X); Mix(v.Y); Mix(v.Z);
            }
            Console.WriteLine($"{"",-34} play frame {due.Nth} (game frame {Time.frameCount}): {bodies} bodies, game time {Time.timeAsDouble:F4} s, state hash 0x{hash:X16}, next random {Rng.Range(0, 1 << 30)}");
        }

        /// <summary>0 when the hash was printed, else <see cref="MissedStateHashCode"/>, saying why.</summary>
        public int Outcome()
        {
            if (taken) return 0;
            due.LogMissed("state hash", "printed");
            return MissedStateHashCode;
        }
    }

    // The bench's own code that runs during play (the recorder, the pilot, the bots, the holds) is compiled on a worker
    // while the game starts, as the game's own is, so its first calls do not show as the game's stutter.
    private static void WarmBenchCode()
    {
        var worker = new Thread(static () =>
        {
            void Prepare(Type t)
            {
                CodeWarmUp.PrepareType(t);
                foreach (var nested in t.GetNestedTypes(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic))
                    if (!nested.ContainsGenericParameters) Prepare(nested);
            }
            foreach (var t in new[] { typeof(FrameRecorder), typeof(FrameTimeRun), typeof(RunPilot), typeof(ScriptedCarInput), typeof(BotDriver), typeof(TourDriver), typeof(SpikeLog), typeof(AllocationTypes), typeof(SteadyMarks) })
                Prepare(t);
            System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(SteadyMarks).TypeHandle);
            // The car reads the bot through its input interface; a method reached only through an interface slot is
            // compiled for that slot by its first call there, not by preparing it. A bot that was never added to a scene
            // only reads its own fields.
            var bot = (ICarInputSource)System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(typeof(BotDriver));
            _ = bot.GetAxis(0) + bot.GetAxisPrev(0) + bot.GetAxisTimeActive(0) + bot.GetAxis2D(0, 1).X + bot.GetAxis2DPrev(0, 1).X;
            _ = bot.GetButton(0) | bot.GetButtonDown(0);
        })
        { IsBackground = true, Name = "Bench warm-up" };
        worker.Start();
    }

    /// <summary>One case in this process: builds it, runs it and prints its line.</summary>
    public static int RunCase(string name, bool window, double seconds)
    {
        WarmBenchCode();
        int frames = (int)Math.Round(seconds * 60);
        // The cases that start as the game does go on until they have as many steady frames as the others: a run starts
        // after the menu, the briefing and the countdown, and the menu's level loads only after the start-up screens
        // (which a fast window passes in fewer frames).
        var tour = Tours(name);
        bool piloted = name == "run" || tour is not null;
        bool fromStart = name is "menu" or "menu-attract" or "intro" || piloted;
        // The lead is counted in frames but the screens before play last a set time, so a fast window spends more of it
        // there: a run at 130 fps reached its drive with a handful of frames left. The window gets room for three times
        // the lead and stops once it has its steady frames.
        // A sandbox whose play starts as it comes in runs its first frames behind the loader for up to 3 s of real time
        // (some 900 frames at most on a fast window).
        int lead = fromStart ? (window ? 2700 : 900) : window ? 900 : 0;
        var recorder = new FrameRecorder(frames + lead + 8);
        using var spikes = Environment.GetEnvironmentVariable("QUOLT_SPIKES") == "1" ? new SpikeLog(EnvNumber("QUOLT_SPIKES_CALL_MS", 1)) : null;
        if (spikes is not null) recorder.Phase = PhaseName;
        // QUOLT_RASTER=1 reads what the software rasteriser's threads ran in each frame and lists the early frames where
        // it or the frame ran long (QUOLT_RASTER_OVER sets the multiple, 1.5 by default).
        if (Environment.GetEnvironmentVariable("QUOLT_RASTER") == "1") recorder.WatchRasteriser();
        if (Environment.GetEnvironmentVariable("QUOLT_RASTER_STAGES") == "1") recorder.CountStagePixels();
        using var allocations = Environment.GetEnvironmentVariable("QUOLT_ALLOCATIONS") == "1" ? new AllocationTypes() : null;
        recorder.AtSteady = SteadyMarks.Log.SteadyBegin;
        if (allocations is not null) recorder.AtSteady += allocations.Begin;
        // QUOLT_ALLOCATING_CALLS=BYTES lists every call into game code in steady play (a component's hook, a frame
        // system's phase, a coroutine step) that allocated more than BYTES, with its frame: where a frame's garbage comes from.
        var allocatingCalls = long.TryParse(Environment.GetEnvironmentVariable("QUOLT_ALLOCATING_CALLS"), out long callBytes) && callBytes > 0 ? new List<string>() : null;
        if (allocatingCalls is not null)
        {
            // Made now, with the watch's own room: what turning it on makes would be counted in the first steady frame.
            SlowCalls.Prepare();
            allocatingCalls.Capacity = 256;
            Action<object, string, long> report = (on, hook, made) => allocatingCalls.Add($"game frame {Time.frameCount,6}: {made,7} B in {hook} of {on switch { Component c => c.GetType().Name + " on '" + c.sceneObject.name + "'", string what => what, _ => on.GetType().Name }}");
            recorder.AtSteady += () =>
            {
                SlowCalls.ReportAllocation = report;
                SlowCalls.AllocationThresholdBytes = callBytes;
            };
        }
        // Steady play ends with its last frame: what quitting allocates (the save, the last walk of the scene) is not play.
        void SteadyOver()
        {
            SteadyMarks.Log.SteadyEnd();
            allocations?.End();
            SlowCalls.AllocationThresholdBytes = 0;
        }
        // Counting what the card shades (QUOLT_GPU_COUNTERS=1) slows the frames it counts: a run for the counts alone.
        bool counters = Environment.GetEnvironmentVariable("QUOLT_GPU_COUNTERS") == "1";
        if (counters) recorder.AtSteady += () => { GpuCounters.Enabled = true; GpuCounters.Clear(); };
        Log.ConsoleLevel = LogLevel.Warning;
        // QUOLT_DATE=YYYY-MM-DD runs the case on that day, noon local time, so dated looks (the Christmas sky and snow)
        // are in or out of a figure whatever the calendar says: two builds compared weeks apart draw the same menu.
        if (Environment.GetEnvironmentVariable("QUOLT_DATE") is { Length: > 0 } dateText)
        {
            if (!DateTime.TryParseExact(dateText, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None, out var day))
            {
                Console.WriteLine($"QUOLT_DATE '{dateText}' is not a YYYY-MM-DD date");
                return 2;
            }
            var noon = DateTime.SpecifyKind(day.Date.AddHours(12), DateTimeKind.Local).ToUniversalTime();
            Game.Core.TimeHelper.UtcNow = () => noon;
        }
        string data = Path.Combine(Path.GetTempPath(), "quolt-frames-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        Platform.Storage.Prefs.DataFolder = data;
        string scene = fromStart ? Game.Program.FirstScene : name == "arena-4" ? PlayArena.Name : name;
        // A returning player starts in the main menu; on the first start the game opens with its introduction.
        // Other cases leave the player's data as a fresh install has it.
        bool? introductionDone = name == "intro" ? false : fromStart ? true : null;
        var hold = name switch { "menu" => new MenuHold(attract: false), "menu-attract" => new MenuHold(attract: true), _ => null };
        RunPilot? pilot = null;
        ShotIntoPlay? shotIntoPlay = null;
        StateHashInPlay? stateHash = null;
        int endCode = 0;
        void Opened()
        {
            if (name == "arena-4")
            {
                SplitArena(4);
                // A scene rehearsed behind the loader is built again for play: its cars and bots are added again.
                PlayWarmUp.SceneRestarted += _ => SplitArena(4);
            }
            if (hold is not null) FrameSystems.Add(hold);
            // Steady play in the menu and the introduction begins once the level behind them is in.
            if (fromStart && !piloted) recorder.SteadyWhen = static () => Game.World.Level.Instance is not null;
            if (!piloted) return;
            FrameSystems.Add(pilot = tour is { } t ? new RunPilot(t.mode, tour: true) : new RunPilot());
            recorder.SteadyWhen = () => pilot.Driving;
        }
        try
        {
            if (window)
            {
                // Time is measured as the player sees it: the real frame time, no cap, anti-aliasing on.
                var options = new HostOptions { Width = 1280, Height = 720, TargetFps = 0, Frames = frames + lead + 3 };
                // QUOLT_SCREENSHOT=FILE saves the run's last frame, to compare what two builds draw.
                options.Screenshot = Environment.GetEnvironmentVariable("QUOLT_SCREENSHOT") is { Length: > 0 } shot ? shot : null;
                // QUOLT_FIXED_DT=1 moves game time on by 1/60 s a frame, so two builds compared one after the other draw
                // the same frames (on the real clock a faster build has driven further and sees other things: the sandboxes'
                // draw calls moved by a third between two runs of one build).
                if (Environment.GetEnvironmentVariable("QUOLT_FIXED_DT") == "1") options.FixedFrameTime = 1f / 60f;
                // Host flags to try a drawing choice against the default, e.g. QUOLT_HOST_FLAGS=smooth-edges.
                foreach (var flag in (Environment.GetEnvironmentVariable("QUOLT_HOST_FLAGS") ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries))
                    options.Flags.Add(flag);
                Sandboxes.RegisterAll();
                Game.Core.StartScenes.Register(0);
                int code = new WindowHost(options).Run(() =>
                {
                    Game.Program.InstallPlatform(window: true);
                    Game.Program.TuneCollector();
                    if (introductionDone is { } done) Game.Core.PlayerData.HasCompletedIntroduction = done;
                    if (tour is { } toured) Game.Core.PlayerData.SelectedLevel = (int)toured.level;
                    // With the fixed frame time the random draws repeat too (where the gifts fall, the sparks), as headless.
                    if (Environment.GetEnvironmentVariable("QUOLT_FIXED_DT") == "1") Rng.Seed(12345);
                    SceneManager.LoadScene(scene);
                    Opened();
                    FrameSystems.Add(recorder);
                    FrameSystems.Add(recorder.Start);
                    FrameSystems.Add(new StopWhenSteady(recorder, frames, options.Frames.Value, SteadyOver, fromStart ? null : frames + 1));
                    // QUOLT_SCREENSHOT_PLAY=N:FILE saves the Nth frame of play (1 is the first after the load), to see
                    // that what the player first sees is what two builds draw alike.
                    // Play starts after the start-up screens, with the level behind the menu; for a piloted run, once the
                    // pilot has left the menu (the run plays on that same level). A frame number passed before then is
                    // not shot at all.
                    Func<bool> inPlay = !fromStart ? static () => true
                        : piloted ? () => pilot!.LeftMenu && Game.World.Level.Instance is not null
                        : static () => Game.World.Level.Instance is not null;
                    if (EnvNumber("QUOLT_STATE_HASH", 0) is > 0 and var hashAt) FrameSystems.Add(stateHash = new StateHashInPlay(new NthPlayFrame(recorder, (int)hashAt, inPlay)));
                    if (Environment.GetEnvironmentVariable("QUOLT_SCREENSHOT_PLAY") is { } playShot && playShot.Split(':', 2) is [var nth, var file] && int.TryParse(nth, out int n))
                        FrameSystems.Add(shotIntoPlay = new ShotIntoPlay(new NthPlayFrame(recorder, n, inPlay), file));
                });
                if (code != 0) return code;
                // A shot or a hash of play that was missed fails the case, as the window fails a missed shot of the last
                // frame (the shot's code first when both were missed); the figures are still printed.
                if (shotIntoPlay is not null) endCode = shotIntoPlay.Outcome();
                if (stateHash?.Outcome() is > 0 and var missedHash && endCode == 0) endCode = missedHash;
            }
            else
            {
                var host = StartHeadless(scene, data, introductionDone, level: tour?.level);
                Opened();
                FrameSystems.Add(recorder.Start);
                for (int i = 0; i < frames + lead + 3 && recorder.SteadyCount < frames; i++)
                {
                    host.Step();
                    recorder.Mark();
                }
                SteadyOver();
                host.Quit();
            }
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
        var f = recorder.Figures();
        Console.WriteLine(f.Line((window ? "window " : "headless ") + name));
        if (PlayWarmUp.Ended > 0)
            Console.WriteLine($"{"",-34} warm-up behind the loader: {PlayWarmUp.LastFrames} frames, {PlayWarmUp.LastSeconds:F2} s of real time, {(PlayWarmUp.LastEndedQuiet ? "ended with the compiler quiet" : "ended at its cap with the compiler still busy")}{(PlayWarmUp.LastSettleFrames > 0 ? $"; built again and settled for {PlayWarmUp.LastSettleFrames} frames" : "")}");
        if (pilot?.Tour is { } toured)
            Console.WriteLine($"{"",-34} tour of {SceneManager.GetActiveScene().name}: {toured.met} objects met of {toured.Stops} in the level, {toured.rounds} rounds");
        if (window)
        {
            var (calls, mostCalls, rebuiltVertices) = recorder.RendererWork();
            Console.WriteLine($"{"",-34} renderer: {calls:F0} mesh draw calls a frame (median, {mostCalls:F0} at most), {rebuiltVertices:F0} batch vertices rebuilt a frame (mean)");
            Console.WriteLine($"{"",-34} {recorder.WorstPlayFrames()}");
            // QUOLT_FRAME_LOG=FILE writes every frame of the load and the first 10 s of play to FILE, numbered by play
            // frame, to set runs side by side (bench/frame-log.py does).
            if (Environment.GetEnvironmentVariable("QUOLT_FRAME_LOG") is { Length: > 0 } frameLog) recorder.WriteFrameLog(frameLog);
            // QUOLT_SLOW_FRAMES=1 lists the slowest 2 % of steady frames: what the 99th percentile is made of.
            if (Environment.GetEnvironmentVariable("QUOLT_SLOW_FRAMES") == "1")
                foreach (var line in recorder.SlowFrames()) Console.WriteLine($"{"",-34} {line}");
        }
        // QUOLT_ALLOCATING_FRAMES=1 lists every steady frame that allocated, with the phase that did.
        if (Environment.GetEnvironmentVariable("QUOLT_ALLOCATING_FRAMES") == "1")
            foreach (var line in recorder.AllocatingFrames()) Console.WriteLine($"{"",-34} {line}");
        allocations?.Print();
        if (allocatingCalls is not null)
            foreach (var line in allocatingCalls) Console.WriteLine($"{"",-34} {line}");
        // QUOLT_SPIKES_OVER=1.5 lists frames over a lower multiple of the median than the goal's 2x.
        if (spikes is not null)
            recorder.PrintSpikes(spikes, overMedian: EnvNumber("QUOLT_SPIKES_OVER", 2));
        // QUOLT_FIRST_TIME=1 (with QUOLT_SPIKES=1) lists every play frame that compiled or was held by the runtime.
        if (spikes is not null && Environment.GetEnvironmentVariable("QUOLT_FIRST_TIME") == "1") recorder.PrintFirstTimeWork(spikes);
        // QUOLT_TIER_UP=1 (with QUOLT_SPIKES=1) counts what the runtime's tier-up worker recompiled behind the loader and in
        // each second of early play.
        if (spikes is not null && Environment.GetEnvironmentVariable("QUOLT_TIER_UP") == "1") recorder.PrintTierUp(spikes);
        // QUOLT_HOLD_COMPILES=1 (with QUOLT_SPIKES=1) lists what every thread compiled while play was held behind the loader.
        if (spikes is not null && Environment.GetEnvironmentVariable("QUOLT_HOLD_COMPILES") == "1") recorder.PrintHoldCompiles(spikes);
        // QUOLT_ALL_COMPILES=1 (with QUOLT_SPIKES=1) names every method the main thread compiled in the whole run.
        if (spikes is not null && Environment.GetEnvironmentVariable("QUOLT_ALL_COMPILES") == "1")
            foreach (var n in spikes.AllCompiled()) Console.WriteLine($"{"",-34} compiled {n}");
        if (Environment.GetEnvironmentVariable("QUOLT_RASTER") == "1")
            recorder.PrintRasteriser(overMedian: EnvNumber("QUOLT_RASTER_OVER", 1.5));
        if (counters) PrintCounters();
        return endCode;
    }

    // The tours of a level from the menu: the arena or the city, as a timed run or in free roam, the car driven to every
    // object of the level in turn.
    private static (Game.Core.ModeName mode, Game.Core.LevelName level)? Tours(string name) => name switch
    {
        "tour-run" => (Game.Core.ModeName.Time, Game.Core.LevelName.StuntArena),
        "tour-roam" => (Game.Core.ModeName.Free, Game.Core.LevelName.StuntArena),
        "tour-city-run" => (Game.Core.ModeName.Time, Game.Core.LevelName.City),
        "tour-city-roam" => (Game.Core.ModeName.Free, Game.Core.LevelName.City),
        _ => null,
    };

    // A number set in the environment (read the same in any culture), or the fallback when it is unset or unreadable.
    private static double EnvNumber(string name, double fallback) =>
        double.TryParse(Environment.GetEnvironmentVariable(name), System.Globalization.CultureInfo.InvariantCulture, out double value) ? value : fallback;

    // The active scene and the game's state, innermost last (e.g. "Menu MenuState", "City TimedDriveState").
    private static string? PhaseName()
    {
        var root = SceneObject.FindFirstOfType<Game.Core.GameStateMachine>();
        var state = root?.currentState;
        while (state is Game.Core.StateMachine inner && inner.currentState is not null) state = inner.currentState;
        string scene = SceneManager.GetActiveScene().name;
        return state is null ? scene : scene + " " + state.GetType().Name;
    }

    private static void PrintCounters()
    {
        Console.WriteLine($"{"",-34} per frame, {GpuCounters.Frames} frames counted (pixels shaded as a share of the 1280x720 window;");
        Console.WriteLine($"{"",-34} vertices shaded and triangles sent, then the triangles left inside the view):");
        double pixels = 0, triangles = 0, vertices = 0, inView = 0;
        foreach (var (stage, px, tris, verts, kept) in GpuCounters.PerFrame())
        {
            Console.WriteLine($"{"",-36}{stage,-20} {px,10:F0} px ({px / (1280.0 * 720):F2} windows)  {verts,8:F0} vertices  {tris,8:F0} triangles  {kept,8:F0} in view");
            pixels += px;
            triangles += tris;
            vertices += verts;
            inView += kept;
        }
        Console.WriteLine($"{"",-36}{"all",-20} {pixels,10:F0} px ({pixels / (1280.0 * 720):F2} windows)  {vertices,8:F0} vertices  {triangles,8:F0} triangles  {inView,8:F0} in view");
    }

    /// <summary>
    /// Holds the main menu in one state for the whole run, whatever the run's length: idle with someone there (the
    /// attract flight, which starts after 20 s without input, never does), or flying its attract path from the start.
    /// </summary>
    private sealed class MenuHold : IFrameSystem
    {
        private readonly bool attract;
        private Game.Screens.MenuUI? menu;

        public MenuHold(bool attract) { this.attract = attract; }

        void IFrameSystem.AfterUpdate()
        {
            if (menu is null || !menu.IsAlive)
            {
                menu = SceneObject.FindFirstOfType<Game.Screens.MenuUI>();
                if (menu is null) return;
                if (attract) menu.menuCameraMoveDelay = 0f;
            }
            if (!attract && menu.MenuCameraMoveTimer > 1f) menu.ResetCameraMovementTimer();
        }
    }

    /// <summary>Turns the loaded arena into a split-screen race: the player's car and three more, each driven by a bot
    /// and followed by its own gameplay camera in its own part of the screen.</summary>
    public static List<VehicleParent> SplitArena(int views)
    {
        var cars = AddBots(views);
        // The game's own split screen: each car after the first gets its gameplay camera from the camera manager.
        if (CameraManager.Instance is { } manager)
            for (int i = 1; i < cars.Count; i++) manager.SpawnGameCamera(cars[i]);
        return cars;
    }

    /// <summary>Hands the arena's car to a bot and adds more bot-driven cars beside it, <paramref name="count"/> in all.</summary>
    public static List<VehicleParent> AddBots(int count)
    {
        var cars = new List<VehicleParent>();
        var tuning = TestCarTuning.Load();
        var first = SceneManager.FindObject(o => o.GetComponent<VehicleParent>() is not null, includeInactive: false)?.GetComponent<VehicleParent>();
        for (int i = 0; i < count; i++)
        {
            var car = first;
            BotDriver bot;
            if (i > 0 || car is null)
            {
                // The same rig as the player's car (steering, driving assists, flips, the input), driven by a bot.
                car = TestCarBuilder.Build(new Vector3(-9f + i * 6f, 1.6f, -14f), Quaternion.Identity, i, tuning);
                car.CanControl = true;
                bot = car.sceneObject.AddComponent<BotDriver>();
                ControlledCar.Attach(car, i, bot);
            }
            else
            {
                bot = car.sceneObject.AddComponent<BotDriver>();
                if (car.CarInput is { } input) input.Player = bot;
            }
            bot.car = car;
            bot.next = i * 2;
            cars.Add(car);
        }
        return cars;
    }

    /// <summary>Brings the game up headless as its start-up does and opens a scene.</summary>
    public static HeadlessHost StartHeadless(string scene, string dataFolder, bool? introductionDone = null, int? seed = null, Game.Core.LevelName? level = null)
    {
        Sandboxes.RegisterAll();
        Game.Core.StartScenes.Register(0);
        var host = new HeadlessHost(dataFolder: dataFolder, seed: seed);
        Game.Program.InstallPlatform(window: false);
        Game.Program.TuneCollector();
        if (introductionDone is { } done) Game.Core.PlayerData.HasCompletedIntroduction = done;
        // The start-up loads the selected level behind the menu.
        if (level is { } l) Game.Core.PlayerData.SelectedLevel = (int)l;
        SceneManager.LoadScene(scene);
        return host;
    }

    internal static (int code, string output) RunSelf(string args)
    {
        string self = typeof(FrameTimeRun).Assembly.Location;
        return Run("dotnet", $"\"{self}\" {args}");
    }

    private static (int code, string output) Run(string file, string args)
    {
        var psi = new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output + err.Result);
    }
}
