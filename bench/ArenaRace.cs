using System.Diagnostics;
using System.Numerics;
using Game.Sandbox;
using Platform.Physics;
using Platform.Scenes;

namespace Bench;

/// <summary>
/// Four bot-driven physics cars in the arena for 120 s of game time, headless, at the game's 60 frames a second: prints
/// simulated seconds per wall-clock second, the cost of a frame, and how far the bots drove (a check that they raced).
/// </summary>
public static class ArenaRace
{
    public const double GameSeconds = 120;

    private const double OpeningSeconds = 10;

    /// <summary>
    /// <paramref name="args"/> may hold <c>--seed N</c>: the game's random numbers then start from N, and the run ends by
    /// printing a hash of every body's pose and velocity, so two builds can be checked for the same physics in a busy
    /// scene (four cars, crates, dents), as well as timed.
    /// </summary>
    public static int Run(string[] args)
    {
        int? seed = null;
        int at = Array.IndexOf(args, "--seed");
        if (at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out int s)) seed = s;
        Log.ConsoleLevel = LogLevel.Warning;
        string data = Path.Combine(Path.GetTempPath(), "quolt-race-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            var stages = PhysicsStages.FromEnvironment();
            var host = FrameTimeRun.StartHeadless(PlayArena.Name, data, seed: seed);
            var cars = FrameTimeRun.AddBots(4);
            var bodies = cars.Select(c => c.GetComponent<Rigidbody>()!).ToArray();
            var last = bodies.Select(b => b.position).ToArray();
            double driven = 0;
            int frames = (int)(GameSeconds / host.FrameSeconds);
            double start = Time.timeAsDouble;
            long t0 = Stopwatch.GetTimestamp();
            double cpu0 = MainThreadCpuSeconds();
            // The opening seconds (the level coming in, the runtime compiling the hot code again at full speed) cost
            // more wall time a frame than the rest: both are printed, so a change can be put in the one it moved.
            int openingFrames = (int)(OpeningSeconds / host.FrameSeconds);
            double openingWall = 0;
            for (int f = 0; f < frames; f++)
            {
                host.Step();
                stages?.Sample();
                if (f == openingFrames - 1) openingWall = Stopwatch.GetElapsedTime(t0).TotalSeconds;
                if (f % 300 == 0 && Environment.GetEnvironmentVariable("QUOLT_RACE_TRACE") == "1")
                    Console.WriteLine(string.Join("  ", bodies.Select(b => $"({b.position.X:F0},{b.position.Y:F1},{b.position.Z:F0}) v{b.velocity.Length():F0} up{b.transform.up.Y:F1}")) + "  " + string.Join(",", cars.Select(c => $"{c.accelInput:F1}/{c.steerInput:F1}")));
                if (f % 30 != 0) continue;
                for (int i = 0; i < bodies.Length; i++)
                {
                    var p = bodies[i].position;
                    driven += Vector3.Distance(new Vector3(p.X, 0, p.Z), new Vector3(last[i].X, 0, last[i].Z));
                    last[i] = p;
                }
            }
            double wall = Stopwatch.GetElapsedTime(t0).TotalSeconds;
            double cpu = MainThreadCpuSeconds() - cpu0;
            double simulated = Time.timeAsDouble - start;
            ulong? hash = seed is null ? null : StateHash();
            string? stageReport = stages?.Report();
            host.Quit();
            Console.WriteLine($"race, 4 bot cars in the arena, {simulated:F0} s of game time: {simulated / wall,6:F1} simulated s per wall s " +
                $"({wall * 1000.0 / frames:F3} ms a frame, {wall:F2} s wall{(cpu > 0 ? $"; the main thread ran {cpu * 1000.0 / frames:F3} ms a frame" : "")}); the bots drove {driven / 1000.0 / bodies.Length:F2} km each on average " +
                $"and were put back {cars.Sum(c => c.GetComponent<BotDriver>()!.resets)} times");
            Console.WriteLine($"  the first {OpeningSeconds:F0} s of game time took {openingWall:F2} s wall ({OpeningSeconds / openingWall:F1} simulated s per wall s); " +
                $"the other {GameSeconds - OpeningSeconds:F0} s ran at {(GameSeconds - OpeningSeconds) / (wall - openingWall):F1}");
            if (hash is { } h) Console.WriteLine($"state hash after seed {seed}: 0x{h:X16}");
            if (stageReport is not null) Console.WriteLine(stageReport);
            return 0;
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    // Time the calling thread spent on a processor, which a busy machine stretches less than the wall clock (Linux
    // only; 0 elsewhere).
    private static double MainThreadCpuSeconds() => TimeSpan.FromTicks(SlowCalls.ThreadCpuTicks()).TotalSeconds;

    // Raw bits of every live body's position, rotation and velocities, in the scene's order.
    private static ulong StateHash()
    {
        ulong hash = 14695981039346656037UL;
        void Add(float v)
        {
            uint bits = BitConverter.SingleToUInt32Bits(v);
            for (int shift = 0; shift < 32; shift += 8)
            {
                hash ^= (bits >> shift) & 0xFF;
                hash *= 1099511628211UL;
            }
        }
        foreach (var rb in SceneManager.FindObjects(o => o.GetComponent<Rigidbody>() is not null, includeInactive: false).Select(o => o.GetComponent<Rigidbody>()!))
        {
            var p = rb.position;
            var q = rb.rotation;
            var v = rb.velocity;
            var w = rb.angularVelocity;
            foreach (float f in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W, v.X, v.Y, v.Z, w.X, w.Y, w.Z }) Add(f);
        }
        return hash;
    }
}
