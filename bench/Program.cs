using System.Globalization;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Bench;

/// <summary>
/// Benchmarks, run by hand: <c>dotnet run -c Release --project bench</c> runs every suite and then the frame-time run.
/// <c>-- --list</c> names them; <c>-- --filter '*Physics*'</c> runs matching suites; <c>-- frametime [case ...]</c>,
/// <c>-- race</c> and <c>-- render</c> run the real-game runs alone (windowed cases need a display, e.g. under
/// <c>xvfb-run -a -s "-screen 0 1280x720x24"</c>).
/// </summary>
public static class Program
{
    // Runs that time the game itself rather than one operation.
    private static readonly Dictionary<string, (string what, Func<string[], int> run)> GameRuns = new(StringComparer.Ordinal)
    {
        ["frametime"] = ("frame times of the real game, windowed and headless, 1 and 4 views", a => FrameTimeRun.RunAll(Seconds(a), Cases(a))),
        ["race"] = ("four bot-driven cars in the arena for 120 s of game time, headless", a => ArenaRace.Run(a)),
        ["render"] = ("frame times of 2,000 boxes through one and four cameras, windowed", _ => { RenderBench.Run(); return 0; }),
        ["render-arena"] = ("frame times of the arena through one chase camera and four gameplay cameras, windowed", _ => { ArenaRenderBench.Run(); return 0; }),
    };

    public static int Main(string[] args)
    {
        if (args.Length == 4 && args[0] == "frametime-case")
            return FrameTimeRun.RunCase(args[1], args[2] == "window", double.Parse(args[3], CultureInfo.InvariantCulture));
        if (args.Length > 0 && GameRuns.TryGetValue(args[0], out var game)) return game.run(args[1..]);

        var switcher = BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly);
        if (args.Contains("--list"))
        {
            Console.WriteLine("suites (BenchmarkDotNet, time and bytes allocated per operation):");
            foreach (var t in SuiteTypes()) Console.WriteLine("  " + t.Name);
            Console.WriteLine("game runs:");
            foreach (var (name, (what, _)) in GameRuns) Console.WriteLine($"  {name,-10} {what}");
            return 0;
        }
        if (args.Length > 0)
        {
            switcher.Run(args, Config());
            return 0;
        }
        Console.WriteLine("== suites");
        foreach (var t in SuiteTypes()) Console.WriteLine("  " + t.Name);
        BenchmarkRunner.Run(SuiteTypes().ToArray(), Config());
        Console.WriteLine("== frame-time run");
        FrameTimeRun.RunAll(20, Array.Empty<string>());
        Console.WriteLine("== race");
        return ArenaRace.Run(Array.Empty<string>());
    }

    private static IEnumerable<Type> SuiteTypes() => typeof(Program).Assembly.GetTypes()
        .Where(t => t.IsPublic && !t.IsAbstract && t.GetMethods().Any(m => m.IsDefined(typeof(BenchmarkDotNet.Attributes.BenchmarkAttribute), false)))
        .OrderBy(t => t.Name, StringComparer.Ordinal);

    // In this process (the suites share the game's content folder and settings), with allocations counted; enough
    // warm-up that what ran before does not colour the figures.
    private static IConfig Config() => DefaultConfig.Instance
        .AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).WithWarmupCount(6).WithIterationCount(12)
            .WithIterationTime(Perfolizer.Horology.TimeInterval.FromMilliseconds(250)))
        .AddDiagnoser(MemoryDiagnoser.Default)
        .WithOptions(ConfigOptions.JoinSummary);

    private static double Seconds(string[] a)
    {
        int i = Array.IndexOf(a, "--seconds");
        return i >= 0 && i + 1 < a.Length && double.TryParse(a[i + 1], CultureInfo.InvariantCulture, out double s) ? s : 20;
    }

    private static List<string> Cases(string[] a)
    {
        var list = new List<string>();
        for (int i = 0; i < a.Length; i++)
        {
            if (a[i] == "--seconds") { i++; continue; }
            list.Add(a[i]);
        }
        return list;
    }
}
