namespace Bench;

/// <summary>
/// What the software rasteriser's own threads did in each frame, read from the system's scheduler figures for each of
/// them: the processor time they ran (the work the frame's drawing gave them) and the time they stood ready but
/// without a core (the machine's other work), beside the same two for the main thread. A frame whose swap waited long
/// while its rasteriser ran no more than usual waited on the machine; one whose rasteriser ran long drew something
/// costly or new. Linux only; off unless QUOLT_RASTER=1.
/// </summary>
public sealed class RasteriserClock
{
    private readonly List<FileStream> rasteriser = new();
    private FileStream? main;
    private readonly byte[] buffer = new byte[128];
    private bool found;

    /// <summary>Nanoseconds run and waited for a core, summed over the rasteriser's threads, and the main thread's, and
    /// the processor time of the whole process (every thread).</summary>
    public (long run, long wait, long mainRun, long mainWait, long process) Read()
    {
        if (!found) Find();
        long run = 0, wait = 0;
        foreach (var f in rasteriser)
        {
            var (r, w) = ReadStat(f);
            run += r;
            wait += w;
        }
        var (mr, mw) = main is null ? (0L, 0L) : ReadStat(main);
        return (run, wait, mr, mw, FrameRecorder.CpuTime().Ticks * 100);
    }

    // The driver starts its threads with the window's context; until then there is nothing to read. Called on the main thread.
    private void Find()
    {
        main ??= Open($"/proc/self/task/{Gettid()}/schedstat");
        foreach (var dir in Directory.EnumerateDirectories("/proc/self/task"))
        {
            string comm;
            try { comm = File.ReadAllText(Path.Combine(dir, "comm")).Trim(); }
            catch (IOException) { continue; }
            if (!comm.StartsWith("llvmpipe", StringComparison.Ordinal)) continue;
            if (Open(Path.Combine(dir, "schedstat")) is { } f) rasteriser.Add(f);
        }
        found = rasteriser.Count > 0;
    }

    private static FileStream? Open(string path)
    {
        try { return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <summary>Nanoseconds each thread of the process has run so far, summed by thread name (for telling which of the
    /// process's own threads took cores from the rasteriser).</summary>
    public static Dictionary<string, long> RunByThreadName()
    {
        var byName = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var dir in Directory.EnumerateDirectories("/proc/self/task"))
        {
            try
            {
                string comm = File.ReadAllText(Path.Combine(dir, "comm")).Trim();
                if (comm.StartsWith("llvmpipe", StringComparison.Ordinal)) comm = "llvmpipe";
                var stat = File.ReadAllText(Path.Combine(dir, "schedstat"));
                long run = long.Parse(stat.AsSpan(0, stat.IndexOf(' ')), System.Globalization.CultureInfo.InvariantCulture);
                if (dir.EndsWith("/" + Gettid(), StringComparison.Ordinal)) comm = "main";
                byName[comm] = byName.GetValueOrDefault(comm) + run;
            }
            catch (IOException) { }
        }
        return byName;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "gettid")]
    private static extern int Gettid();

    // schedstat holds "run-nanoseconds wait-nanoseconds timeslices".
    private (long run, long wait) ReadStat(FileStream f)
    {
        f.Seek(0, SeekOrigin.Begin);
        int n = f.Read(buffer, 0, buffer.Length);
        long a = 0, b = 0;
        int field = 0;
        for (int i = 0; i < n && field < 2; i++)
        {
            byte c = buffer[i];
            if (c is >= (byte)'0' and <= (byte)'9')
            {
                if (field == 0) a = a * 10 + (c - '0');
                else b = b * 10 + (c - '0');
            }
            else if (c == ' ') field++;
        }
        return (a, b);
    }
}
