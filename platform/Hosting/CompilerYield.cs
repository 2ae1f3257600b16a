using System.Runtime.InteropServices;
using Platform.Scenes;

namespace Platform.Hosting;

/// <summary>
/// Keeps the runtime's background recompiling out of the software rasteriser's way. In the first seconds of play the
/// runtime recompiles the hot code, fully optimised, on a thread of its own; the rasteriser splits each frame over
/// one thread a core but one, so that thread takes a core from one of them, and the frame waits at the swap for the
/// tiles left on it. A watcher looks for the runtime's worker a few times a second and lowers its scheduling
/// priority: it then runs on the cores the rasteriser leaves idle between frames. Linux only; elsewhere, or when the
/// system refuses, nothing changes.
/// </summary>
public static unsafe class CompilerYield
{
    /// <summary>The name the runtime gives its recompiling thread, as the system shows it (cut to 15 bytes).</summary>
    public const string WorkerName = ".NET Tiered Com";

    /// <summary>The niceness the worker is given (the lowest priority there is).</summary>
    public const int Niceness = 19;

    private static Thread? watcher;

    /// <summary>Threads lowered so far (for tools).</summary>
    public static int Lowered => lowered;

    private static int lowered;

    /// <summary>Starts the watcher once for the process; later calls do nothing.</summary>
    public static void Start()
    {
        if (!OperatingSystem.IsLinux() || watcher is not null) return;
        watcher = new Thread(Watch) { IsBackground = true, Name = "Compiler yield" };
        watcher.Start();
    }

    // The worker comes and goes: the runtime ends it after a few idle seconds and starts a new one with the next
    // batch. Each new one is found within a quarter of a second; its first batch runs that long at the usual priority.
    private static void Watch()
    {
        // The thread ids already lowered, so each is asked of the system once (a reused id is simply lowered again).
        Span<int> done = stackalloc int[64];
        int doneCount = 0;
        try
        {
            while (true)
            {
                LowerWorkers(done, ref doneCount);
                Thread.Sleep(250);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info("CompilerYield - the system calls it needs are missing; the runtime's compiler keeps its priority");
        }
    }

    private static void LowerWorkers(Span<int> done, ref int doneCount)
    {
        nint dir = opendir(TaskDir);
        if (dir == 0) return;
        try
        {
            byte* path = stackalloc byte[64];
            byte* name = stackalloc byte[32];
            for (byte* entry = readdir(dir); entry != null; entry = readdir(dir))
            {
                int tid = ParseId(entry + DirentNameOffset);
                if (tid <= 0 || done[..doneCount].Contains(tid)) continue;
                if (!ReadName(tid, path, name, out int length) || !IsWorker(new ReadOnlySpan<byte>(name, length))) continue;
                if (setpriority(PrioProcess, (uint)tid, Niceness) != 0) continue;
                Interlocked.Increment(ref lowered);
                if (doneCount == done.Length) doneCount = 0;
                done[doneCount++] = tid;
            }
        }
        finally
        {
            closedir(dir);
        }
    }

    /// <summary>Whether a thread's name as the system shows it (a trailing line break allowed) is the worker's.</summary>
    internal static bool IsWorker(ReadOnlySpan<byte> name)
    {
        if (name.Length > 0 && name[^1] == (byte)'\n') name = name[..^1];
        return name.SequenceEqual(".NET Tiered Com"u8);
    }

    /// <summary>A directory entry's name read as a thread id; 0 for any other name ("." and "..").</summary>
    internal static int ParseId(byte* text)
    {
        int value = 0;
        for (int i = 0; i < 10; i++)
        {
            byte c = text[i];
            if (c == 0) return i == 0 ? 0 : value;
            if (c < (byte)'0' || c > (byte)'9') return 0;
            value = value * 10 + (c - '0');
        }
        return 0;
    }

    // Reads /proc/self/task/TID/comm into name.
    private static bool ReadName(int tid, byte* path, byte* name, out int length)
    {
        length = 0;
        var prefix = "/proc/self/task/"u8;
        var suffix = "/comm"u8;
        int at = 0;
        foreach (byte b in prefix) path[at++] = b;
        Span<byte> digits = stackalloc byte[10];
        int n = 0;
        for (int v = tid; v > 0; v /= 10) digits[n++] = (byte)('0' + v % 10);
        while (n > 0) path[at++] = digits[--n];
        foreach (byte b in suffix) path[at++] = b;
        path[at] = 0;
        int fd = open(path, 0);
        if (fd < 0) return false;
        nint read = ReadFile(fd, name, 31);
        close(fd);
        if (read <= 0) return false;
        length = (int)read;
        return true;
    }

    private static ReadOnlySpan<byte> TaskDirText => "/proc/self/task\0"u8;

    private static byte* TaskDir
    {
        get
        {
            fixed (byte* p = TaskDirText) return p;
        }
    }

    // glibc's directory entry on 64-bit Linux: inode, offset, record length, type, then the name.
    private const int DirentNameOffset = 19;
    private const int PrioProcess = 0;

    [DllImport("libc", SetLastError = false)]
    private static extern nint opendir(byte* name);

    [DllImport("libc", SetLastError = false)]
    private static extern byte* readdir(nint dir);

    [DllImport("libc", SetLastError = false)]
    private static extern int closedir(nint dir);

    [DllImport("libc", SetLastError = false)]
    private static extern int open(byte* path, int flags);

    [DllImport("libc", EntryPoint = "read", SetLastError = false)]
    private static extern nint ReadFile(int fd, byte* buffer, nint count);

    [DllImport("libc", SetLastError = false)]
    private static extern int close(int fd);

    [DllImport("libc", SetLastError = false)]
    private static extern int setpriority(int which, uint who, int prio);
}
