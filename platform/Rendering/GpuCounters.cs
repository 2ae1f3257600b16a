using System.Runtime.InteropServices;

namespace Platform.Rendering;

/// <summary>
/// What the card did in each stage of a frame, counted by the driver: pixels shaded and triangles sent, per named
/// stage (sky, world, see-through, effects, interface). The counts do not depend on how busy the machine is, so they
/// show what a drawing change saved where frame times swing. Off unless a benchmark turns it on; reading the counts
/// waits for the card, so a counted frame is slower than a normal one.
/// </summary>
public static unsafe class GpuCounters
{
    private const uint FragmentInvocations = 0x82F4, PrimitivesSubmitted = 0x82EF, QueryResult = 0x8866;

    [DllImport("libGL.so.1")] private static extern void glGenQueries(int n, uint* ids);
    [DllImport("libGL.so.1")] private static extern void glBeginQuery(uint target, uint id);
    [DllImport("libGL.so.1")] private static extern void glEndQuery(uint target);
    [DllImport("libGL.so.1")] private static extern void glGetQueryObjectui64v(uint id, uint pname, ulong* value);

    private sealed class Stage
    {
        public uint fragQuery, primQuery;
        public ulong fragments, triangles;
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
            uint a, b;
            glGenQueries(1, &a); glGenQueries(1, &b);
            s.fragQuery = a; s.primQuery = b;
            Stages[stage] = s;
            Order.Add(stage);
        }
        // A stage met twice in a frame (one per view) adds up: its last result is read before the query starts again.
        Collect(s);
        glBeginQuery(FragmentInvocations, s.fragQuery);
        glBeginQuery(PrimitivesSubmitted, s.primQuery);
        s.open = true;
        current = s;
    }

    /// <summary>Closes the open stage.</summary>
    public static void End()
    {
        if (current is not { open: true } s) return;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        glEndQuery(FragmentInvocations);
        glEndQuery(PrimitivesSubmitted);
        s.open = false;
        s.pending = true;
        current = null;
    }

    private static void Collect(Stage s)
    {
        if (!s.pending) return;
        ulong f, p;
        glGetQueryObjectui64v(s.fragQuery, QueryResult, &f);
        glGetQueryObjectui64v(s.primQuery, QueryResult, &p);
        s.fragments += f;
        s.triangles += p;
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
        foreach (var s in Stages.Values) { s.fragments = 0; s.triangles = 0; }
        frames = 0;
    }

    /// <summary>Each stage's shaded pixels and triangles so far (since the last <see cref="Clear"/>), in the order first met.</summary>
    public static IEnumerable<(string stage, ulong pixels, ulong triangles)> Totals()
    {
        foreach (var name in Order) yield return (name, Stages[name].fragments, Stages[name].triangles);
    }

    /// <summary>Each stage's shaded pixels and triangles per frame, in the order first met.</summary>
    public static IEnumerable<(string stage, double pixels, double triangles)> PerFrame()
    {
        int n = Math.Max(1, frames);
        foreach (var name in Order)
        {
            var s = Stages[name];
            yield return (name, s.fragments / (double)n, s.triangles / (double)n);
        }
    }
}
