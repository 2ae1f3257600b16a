using System.Diagnostics;

namespace Bench;

/// <summary>Benchmarks, run by hand: <c>dotnet run -c Release --project bench -- [name ...]</c>. With no names every benchmark runs.</summary>
public static class Program
{
    // Every public static method marked [Benchmark("name")] in this assembly.
    private static readonly Dictionary<string, Action> Benchmarks = typeof(Program).Assembly.GetTypes()
        .SelectMany(t => t.GetMethods(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static))
        .Select(m => (m, a: (BenchmarkAttribute?)Attribute.GetCustomAttribute(m, typeof(BenchmarkAttribute))))
        .Where(x => x.a is not null)
        .OrderBy(x => x.a!.Name, StringComparer.Ordinal)
        .ToDictionary(x => x.a!.Name, x => (Action)Delegate.CreateDelegate(typeof(Action), x.m), StringComparer.OrdinalIgnoreCase);

    public static int Main(string[] args)
    {
        if (args.Length == 4 && args[0] == "frametime-case")
            return FrameTimeRun.RunCase(args[1], args[2] == "window", double.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture));
        if (args.Length >= 1 && args[0] == "frametime") return FrameTimeRun.RunAll(20, args.Skip(1).ToList());
        var names = args.Length == 0 ? Benchmarks.Keys.ToList() : args.ToList();
        foreach (var n in names)
        {
            if (!Benchmarks.TryGetValue(n, out var run))
            {
                Console.Error.WriteLine($"unknown benchmark '{n}'; known: {string.Join(", ", Benchmarks.Keys)}");
                return 2;
            }
            Console.WriteLine($"== {n}");
            run();
        }
        return 0;
    }

    /// <summary>Times an action over warm-up and measured runs and prints the mean and best in microseconds.</summary>
    public static void Measure(string label, int warmup, int runs, Action action)
    {
        for (int i = 0; i < warmup; i++) action();
        var samples = new double[runs];
        for (int i = 0; i < runs; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            action();
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        Array.Sort(samples);
        Console.WriteLine($"{label,-48} mean {samples.Average(),10:F1} us   median {samples[runs / 2],10:F1} us   best {samples[0],10:F1} us");
    }
}
