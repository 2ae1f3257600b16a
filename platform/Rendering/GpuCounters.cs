using System.Runtime.InteropServices;

namespace Platform.Rendering;

/// <summary>
/// What the card did in each stage of a frame, counted by the driver: pixels shaded, triangles sent, vertices shaded
/// and triangles left inside the view after clipping, per named stage (sky, world, see-through, effects, interface).
/// The counts do not depend on how busy the machine is, so they show what a drawing change saved where frame times
/// swing. The software driver counts a pixel before its depth test, so pixels hidden behind nearer ones count as
/// shaded: drawing order does not show here. Off unless a benchmark turns it on; reading the counts waits for the card,
/// so a counted frame is slower than a normal one.
/// </summary>
public static unsafe class GpuCounters
{
    private const uint FragmentInvocations = 0x82F4, PrimitivesSubmitted = 0x82EF, VertexInvocations = 0x82F0,
        ClippingOutputPrimitives = 0x82F7, QueryResult = 0x8866;
    // What each stage counts, at these places in its lists: pixels shaded, triangles sent, vertices shaded, triangles
    // left inside the view.
    private static readonly uint[] Kinds = { FragmentInvocations, PrimitivesSubmitted, VertexInvocations, ClippingOutputPrimitives };
    private const int Pixels = 0, Triangles = 1, Vertices = 2, InView = 3;

    [DllImport("libGL.so.1")] private static extern void glGenQueries(int n, uint* ids);
    [DllImport("libGL.so.1")] private static extern void glBeginQuery(uint target, uint id);
    [DllImport("libGL.so.1")] private static extern void glEndQuery(uint target);
    [DllImport("libGL.so.1")] private static extern void glGetQueryObjectui64v(uint id, uint pname, ulong* value);

    private sealed class Stage
    {
        public readonly uint[] queries = new uint[Kinds.Length];
        public readonly ulong[] counts = new ulong[Kinds.Length];
        public bool open, pending;
    }

    private static readonly Dictionary<string, Stage> Stages = new(StringComparer.Ordinal);
    private static readonly List<string> Order = new();
    private static Stage? current;
    private static int frames;

    /// <summary>True while counting.</summary>
    public static bool Enabled { get; set; }

    /// <summary>Frames counted since the last <see cref="Clear"/>.</summary>
    public static int Frames => frames;

    /// <summary>Starts counting into a stage, closing the one open (the window must be open; does nothing when off).</summary>
    public static void Begin(string stage)
    {
        if (!Enabled || !RenderSystem.HostWindow.IsOpen) return;
        End();
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        if (!Stages.TryGetValue(stage, out var s))
        {
            s = new Stage();
            fixed (uint* q = s.queries) glGenQueries(s.queries.Length, q);
            Stages[stage] = s;
            Order.Add(stage);
        }
        // A stage met twice in a frame (one per view) adds up: its last result is read before the query starts again.
        Collect(s);
        for (int k = 0; k < Kinds.Length; k++) glBeginQuery(Kinds[k], s.queries[k]);
        s.open = true;
        current = s;
    }

    /// <summary>Closes the open stage.</summary>
    public static void End()
    {
        if (current is not { open: true } s) return;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        foreach (uint kind in Kinds) glEndQuery(kind);
        s.open = false;
        s.pending = true;
        current = null;
    }

    private static void Collect(Stage s)
    {
        if (!s.pending) return;
        for (int k = 0; k < Kinds.Length; k++)
        {
            ulong v;
            glGetQueryObjectui64v(s.queries[k], QueryResult, &v);
            s.counts[k] += v;
        }
        s.pending = false;
    }

    /// <summary>Ends a counted frame (the host calls it after the frame's drawing).</summary>
    public static void EndFrame()
    {
        if (!Enabled || !RenderSystem.HostWindow.IsOpen) return;
        End();
        foreach (var s in Stages.Values) Collect(s);
        frames++;
    }

    /// <summary>Forgets the counts so far.</summary>
    public static void Clear()
    {
        foreach (var s in Stages.Values) Array.Clear(s.counts);
        frames = 0;
    }

    /// <summary>Each stage's shaded pixels and triangles so far (since the last <see cref="Clear"/>), in the order first met.</summary>
    public static IEnumerable<(string stage, ulong pixels, ulong triangles)> Totals()
    {
        foreach (var name in Order) yield return (name, Stages[name].counts[Pixels], Stages[name].counts[Triangles]);
    }

    /// <summary>Each stage's shaded pixels, triangles sent, vertices shaded and triangles left inside the view (after
    /// clipping, before facing) per frame, in the order first met.</summary>
    public static IEnumerable<(string stage, double pixels, double triangles, double vertices, double inView)> PerFrame()
    {
        int n = Math.Max(1, frames);
        foreach (var name in Order)
        {
            var c = Stages[name].counts;
            yield return (name, c[Pixels] / (double)n, c[Triangles] / (double)n, c[Vertices] / (double)n, c[InView] / (double)n);
        }
    }
}
