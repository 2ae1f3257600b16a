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

    public static int Run()
    {
        Log.ConsoleLevel = LogLevel.Warning;
        string data = Path.Combine(Path.GetTempPath(), "quolt-race-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            var host = FrameTimeRun.StartHeadless(PlayArena.Name, data);
            var cars = FrameTimeRun.AddBots(4);
            var bodies = cars.Select(c => c.GetComponent<Rigidbody>()!).ToArray();
            var last = bodies.Select(b => b.position).ToArray();
            double driven = 0;
            int frames = (int)(GameSeconds / host.FrameSeconds);
            double start = Time.timeAsDouble;
            long t0 = Stopwatch.GetTimestamp();
            for (int f = 0; f < frames; f++)
            {
                host.Step();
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
            double simulated = Time.timeAsDouble - start;
            host.Quit();
            Console.WriteLine($"race, 4 bot cars in the arena, {simulated:F0} s of game time: {simulated / wall,6:F1} simulated s per wall s " +
                $"({wall * 1000.0 / frames:F3} ms a frame, {wall:F2} s wall); the bots drove {driven / 1000.0 / bodies.Length:F2} km each on average " +
                $"and were put back {cars.Sum(c => c.GetComponent<BotDriver>()!.resets)} times");
            return 0;
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
