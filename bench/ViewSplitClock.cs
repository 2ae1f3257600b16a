using System.Diagnostics;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Scenes;

namespace Bench;

/// <summary>
/// Times frames through one view, then asks for the four-view split and times again, prints both beside the 60 fps
/// budget and ends the window run. The windowed render benchmarks differ only in their scene and in how they split.
/// </summary>
public sealed class ViewSplitClock : Component
{
    private const double BudgetMs = 1000.0 / 60.0;

    public int warmup = 60, samples = 240;
    public string label = "";
    public Action? splitFourWays;

    private readonly Stopwatch watch = Stopwatch.StartNew();
    private readonly List<double> one = new(), four = new();
    private RenderStats statsOne, statsFour;
    private int frame;

    protected internal override void Update()
    {
        double ms = watch.Elapsed.TotalMilliseconds;
        watch.Restart();
        frame++;
        int phase2 = warmup + samples;
        if (frame > warmup && frame <= phase2) { one.Add(ms); statsOne = RenderSystem.LastStats; }
        if (frame == phase2) splitFourWays?.Invoke();
        if (frame > phase2 + warmup && frame <= phase2 + warmup + samples) { four.Add(ms); statsFour = RenderSystem.LastStats; }
        if (frame == phase2 + warmup + samples + 1)
        {
            Print("1 view ", one, statsOne);
            Print("4 views", four, statsFour);
            WindowHost.QuitRequested = true;
        }
    }

    private void Print(string views, List<double> ms, RenderStats s)
    {
        var sorted = ms.OrderBy(x => x).ToArray();
        double median = sorted[sorted.Length / 2];
        Console.WriteLine($"frame, {label}, {views}  mean {ms.Average(),7:F2} ms   median {median,7:F2} ms   p95 {sorted[(int)(sorted.Length * 0.95)],7:F2} ms   " +
            $"budget {BudgetMs:F1} ms ({(median <= BudgetMs ? "within" : "over")})   draw calls {s.drawCalls}, batches {s.batchesDrawn}, culled {s.culled}");
    }
}
