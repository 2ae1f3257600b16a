namespace Bench;

/// <summary>
/// What the software rasteriser's own threads did in each frame, read from the system's scheduler figures for each of
/// them: the processor time they ran (the work the frame's drawing gave them) and the time they stood ready but
/// without a core (the machine's other work), beside the same two for the main thread. A frame whose swap waited long
/// while its rasteriser ran no more than usual waited on the machine; one whose rasteriser ran long drew something
/// costly or new. Beside them, who else had the cores: the display server's process (it copies every shown frame), the
/// runtime's compiler on the process's other threads, the cores left idle, the time any thread of the machine stood
/// ready without a core, and the time the machine's host took its cores away. Linux only; off unless QUOLT_RASTER=1.
/// </summary>
public sealed class RasteriserClock
{
    private readonly List<FileStream> rasteriser = new();
    // Each rasteriser thread's time off a core at the last reading, for the longest any one of them waited in a frame:
    // the driver finishes a frame only when every one of its threads has had a core for its share.
    private readonly List<long> lastThreadWait = new();
    private FileStream? main, display, stat, pressure, processStat;
    private readonly List<FileStream> idleStates = new();
    private readonly byte[] buffer = new byte[256];
    private bool found;

    /// <summary>One reading; every figure runs on from the process's start but <see cref="LongestThreadWait"/>.</summary>
    public struct Reading
    {
        /// <summary>Nanoseconds the rasteriser's threads ran and stood ready without a core, summed over them.</summary>
        public long Run, Wait;
        /// <summary>Nanoseconds the one rasteriser thread that waited longest since the last reading stood without a core.</summary>
        public long LongestThreadWait;
        /// <summary>Nanoseconds the main thread ran and stood without a core; the whole process's processor time.</summary>
        public long MainRun, MainWait, Process;
        /// <summary>Nanoseconds the display server's main thread ran and stood without a core (0 when it is not found).</summary>
        public long DisplayRun, DisplayWait;
        /// <summary>Microseconds every core spent idle, summed over the cores.</summary>
        public long IdleMicros;
        /// <summary>Microseconds in which at least one thread of the machine stood ready without a core.</summary>
        public long PressureMicros;
        /// <summary>Time the machine's host ran something else on its cores, in the system's clock ticks, summed over the cores.</summary>
        public long StealTicks;
        /// <summary>Ticks (100 ns) the runtime spent compiling on threads other than the one reading (its tier-up worker).</summary>
        public long OtherCompileTicks;
        /// <summary>Page faults of the whole process: served from memory, and read from disk (a page of a library or
        /// file the system had put out of memory).</summary>
        public long MinorFaults, MajorFaults;
    }

    /// <summary>The system's clock ticks a second, as /proc/stat counts them.</summary>
    public const double TicksPerSecond = 100;

    /// <summary>Reads every figure now. Called on the main thread at the end of each frame; allocates nothing once the
    /// driver's threads are found.</summary>
    public Reading Read()
    {
        if (!found) Find();
        var r = new Reading();
        for (int i = 0; i < rasteriser.Count; i++)
        {
            var (run, wait) = ReadStat(rasteriser[i]);
            r.Run += run;
            r.Wait += wait;
            r.LongestThreadWait = Math.Max(r.LongestThreadWait, wait - lastThreadWait[i]);
            lastThreadWait[i] = wait;
        }
        (r.MainRun, r.MainWait) = main is null ? (0L, 0L) : ReadStat(main);
        (r.DisplayRun, r.DisplayWait) = display is null ? (0L, 0L) : ReadStat(display);
        r.Process = FrameRecorder.CpuTime().Ticks * 100;
        foreach (var f in idleStates) r.IdleMicros += ReadNumberAfter(f, default);
        // "some avg10=... avg60=... avg300=... total=MICROSECONDS"
        if (pressure is not null) r.PressureMicros = ReadNumberAfter(pressure, "total="u8);
        // "cpu  user nice system idle iowait irq softirq steal ...": the eighth number.
        if (stat is not null) r.StealTicks = ReadNthNumber(stat, 8);
        if (processStat is not null) (r.MinorFaults, r.MajorFaults) = ReadFaults(processStat);
        long all = System.Runtime.JitInfo.GetCompilationTime(currentThread: false).Ticks;
        r.OtherCompileTicks = all - System.Runtime.JitInfo.GetCompilationTime(currentThread: true).Ticks;
        return r;
    }

    /// <summary>True once the display server's process was found (the one named by DISPLAY).</summary>
    public bool SeesDisplay => display is not null;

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
            if (Open(Path.Combine(dir, "schedstat")) is { } f)
            {
                rasteriser.Add(f);
                lastThreadWait.Add(ReadStat(f).wait);
            }
        }
        found = rasteriser.Count > 0;
        if (!found) return;
        display ??= FindDisplayServer();
        stat ??= Open("/proc/stat");
        pressure ??= Open("/proc/pressure/cpu");
        processStat ??= Open("/proc/self/stat");
        if (idleStates.Count == 0)
            foreach (var cpu in Directory.EnumerateDirectories("/sys/devices/system/cpu", "cpu*"))
                if (Directory.Exists(Path.Combine(cpu, "cpuidle")))
                    foreach (var state in Directory.EnumerateDirectories(Path.Combine(cpu, "cpuidle"), "state*"))
                        if (Open(Path.Combine(state, "time")) is { } f) idleStates.Add(f);
    }

    // The X server this process draws through: the one whose command line names our DISPLAY (":83").
    private static FileStream? FindDisplayServer()
    {
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return null;
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
            try
            {
                var args = File.ReadAllText(Path.Combine(dir, "cmdline")).Split('\0');
                if (args.Length == 0 || !Path.GetFileName(args[0]).StartsWith("X", StringComparison.Ordinal)) continue;
                if (Array.IndexOf(args, name) < 1) continue;
                return Open($"/proc/{pid}/task/{pid}/schedstat");
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return null;
    }

    private static FileStream? Open(string path)
    {
        try { return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "gettid")]
    private static extern int Gettid();

    private int Fill(FileStream f)
    {
        try
        {
            f.Seek(0, SeekOrigin.Begin);
            return f.Read(buffer, 0, buffer.Length);
        }
        catch (IOException) { return 0; }
    }

    // schedstat holds "run-nanoseconds wait-nanoseconds timeslices".
    private (long run, long wait) ReadStat(FileStream f)
    {
        int n = Fill(f);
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

    // The number that follows the first occurrence of mark (the file's first number with no mark).
    private long ReadNumberAfter(FileStream f, ReadOnlySpan<byte> mark)
    {
        int n = Fill(f);
        var text = buffer.AsSpan(0, n);
        int at = mark.IsEmpty ? 0 : text.IndexOf(mark);
        if (at < 0) return 0;
        long v = 0;
        for (int i = at + mark.Length; i < n && buffer[i] is >= (byte)'0' and <= (byte)'9'; i++) v = v * 10 + (buffer[i] - '0');
        return v;
    }

    // /proc/self/stat: "pid (name) state ppid ... minflt cminflt majflt ...": after the name's closing bracket, the
    // eighth and tenth fields.
    private (long minor, long major) ReadFaults(FileStream f)
    {
        int n = Fill(f);
        // Searched by hand: the framework's vector search takes a body of its own once the runtime has recompiled it
        // for this machine, compiled on the main thread the first time it runs, seconds into play.
        int at = n - 1;
        while (at >= 0 && buffer[at] != (byte)')') at--;
        if (at < 0) return (0, 0);
        long minor = 0, major = 0, v = 0;
        int field = 0;
        for (int i = at + 1; i < n && field <= 10; i++)
        {
            byte c = buffer[i];
            if (c == ' ')
            {
                if (field == 8) minor = v;
                if (field == 10) major = v;
                field++;
                v = 0;
            }
            else if (c is >= (byte)'0' and <= (byte)'9') v = v * 10 + (c - '0');
        }
        return (minor, major);
    }

    // The nth number (1 is the first) of the file's first line.
    private long ReadNthNumber(FileStream f, int nth)
    {
        int n = Fill(f), seen = 0;
        long v = 0;
        bool inNumber = false;
        for (int i = 0; i < n && buffer[i] != (byte)'\n'; i++)
        {
            byte c = buffer[i];
            if (c is >= (byte)'0' and <= (byte)'9')
            {
                if (!inNumber) { inNumber = true; seen++; v = 0; }
                v = v * 10 + (c - '0');
            }
            else
            {
                if (inNumber && seen == nth) return v;
                inNumber = false;
            }
        }
        return inNumber && seen == nth ? v : 0;
    }
}
