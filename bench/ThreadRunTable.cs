using System.Runtime.InteropServices;

namespace Bench;

/// <summary>
/// What each of the process's threads has run so far, summed by thread name (the rasteriser's threads as one
/// "llvmpipe", the thread that reads as "main"), taken at chosen frames for telling which of the process's own threads
/// took cores from the rasteriser. Everything it keeps is made up front and the system is asked through plain calls into
/// its C library, so a reading makes no garbage: taken in early play, it leaves play's collections and bytes as they
/// are. Only a thread name not met before makes its string, once. Linux only.
/// </summary>
public sealed unsafe class ThreadRunTable
{
    /// <summary>Names kept at most; threads of a name past them are left out.</summary>
    public const int MaxNames = 64;

    // Threads followed at most at one time; more are left out of a reading.
    private const int MaxThreads = 512;

    private readonly string[] names = new string[MaxNames];
    private readonly byte[][] nameBytes = new byte[MaxNames][];
    private int nameCount;
    // Per reading: the frame it was taken at and each name's nanoseconds.
    private readonly int[] frames;
    private readonly long[] run;
    private int readings;
    // The threads followed: their id, the name they are summed under and their open scheduler figures.
    private readonly int[] tids = new int[MaxThreads], nameOf = new int[MaxThreads], files = new int[MaxThreads];
    private readonly bool[] seen = new bool[MaxThreads];
    private int threads;
    private readonly byte[] path = new byte[64], text = new byte[64];
    private nint directory;
    private int mainTid;

    /// <summary>Room for <paramref name="capacity"/> readings.</summary>
    public ThreadRunTable(int capacity)
    {
        frames = new int[capacity];
        run = new long[capacity * MaxNames];
    }

    /// <summary>Readings taken so far.</summary>
    public int Count => readings;

    /// <summary>The frame reading <paramref name="k"/> was taken at.</summary>
    public int FrameOf(int k) => frames[k];

    /// <summary>Names met so far; a name's place is the same in every reading.</summary>
    public int Names => nameCount;

    /// <summary>The name in place <paramref name="j"/>.</summary>
    public string NameAt(int j) => names[j];

    /// <summary>Nanoseconds the threads of name <paramref name="j"/> alive at reading <paramref name="k"/> had run by then
    /// (0 for a name met only later).</summary>
    public long RunAt(int k, int j) => run[k * MaxNames + j];

    /// <summary>Takes a reading, numbered by <paramref name="frame"/>; nothing once the room is full. Called on the
    /// main thread.</summary>
    public void Read(int frame)
    {
        if (readings >= frames.Length) return;
        if (directory == 0)
        {
            mainTid = gettid();
            fixed (byte* dir = "/proc/self/task\0"u8) directory = opendir(dir);
            if (directory == 0) return;
            // Every call into the library is made in the first reading, so none has its call stub compiled in play.
            rewinddir(directory);
            close(-1);
        }
        else rewinddir(directory);
        Array.Clear(seen, 0, threads);
        var row = run.AsSpan(readings * MaxNames, MaxNames);
        for (byte* entry = readdir(directory); entry != null; entry = readdir(directory))
        {
            // A directory entry: inode, offset, length, type, then the name (a thread id) from byte 19 on.
            int tid = 0;
            byte* name = entry + 19;
            for (; *name != 0; name++)
            {
                if (*name is < (byte)'0' or > (byte)'9') { tid = -1; break; }
                tid = tid * 10 + (*name - '0');
            }
            if (tid <= 0) continue;
            int slot = threads - 1;
            while (slot >= 0 && tids[slot] != tid) slot--;
            if (slot < 0 && (slot = Follow(tid)) < 0) continue;
            seen[slot] = true;
            row[nameOf[slot]] += ReadRun(files[slot]);
        }
        // Threads that ended since the last reading are let go.
        for (int i = threads - 1; i >= 0; i--)
        {
            if (seen[i]) continue;
            close(files[i]);
            threads--;
            (tids[i], nameOf[i], files[i], seen[i]) = (tids[threads], nameOf[threads], files[threads], seen[threads]);
        }
        frames[readings++] = frame;
    }

    // Starts following a thread: its name's place and its open scheduler figures; -1 if it cannot be read or no room is left.
    private int Follow(int tid)
    {
        if (threads >= MaxThreads) return -1;
        int n = ReadWhole(tid, "comm"u8);
        while (n > 0 && text[n - 1] is (byte)'\n' or 0) n--;
        if (n <= 0) return -1;
        ReadOnlySpan<byte> comm = text.AsSpan(0, n);
        if (tid == mainTid) comm = "main"u8;
        else if (comm.StartsWith("llvmpipe"u8)) comm = "llvmpipe"u8;
        int place = PlaceOf(comm);
        if (place < 0) return -1;
        int file = OpenTaskFile(tid, "schedstat"u8);
        if (file < 0) return -1;
        (tids[threads], nameOf[threads], files[threads]) = (tid, place, file);
        return threads++;
    }

    private int PlaceOf(ReadOnlySpan<byte> comm)
    {
        for (int j = 0; j < nameCount; j++)
            if (comm.SequenceEqual(nameBytes[j])) return j;
        if (nameCount >= MaxNames) return -1;
        nameBytes[nameCount] = comm.ToArray();
        names[nameCount] = System.Text.Encoding.UTF8.GetString(comm);
        return nameCount++;
    }

    // "/proc/self/task/TID/FILE", opened for reading; -1 when it cannot be.
    private int OpenTaskFile(int tid, ReadOnlySpan<byte> file)
    {
        var p = path.AsSpan();
        int at = "/proc/self/task/"u8.Length;
        "/proc/self/task/"u8.CopyTo(p);
        tid.TryFormat(p[at..], out int digits, default, System.Globalization.CultureInfo.InvariantCulture);
        at += digits;
        p[at++] = (byte)'/';
        file.CopyTo(p[at..]);
        p[at + file.Length] = 0;
        fixed (byte* name = path) return open(name, ReadOnly);
    }

    private int ReadWhole(int tid, ReadOnlySpan<byte> file)
    {
        int f = OpenTaskFile(tid, file);
        if (f < 0) return 0;
        int n = ReadAt(f);
        close(f);
        return n;
    }

    private int ReadAt(int file)
    {
        fixed (byte* into = text) return (int)Math.Max(0, pread(file, into, text.Length, 0));
    }

    // schedstat holds "run-nanoseconds wait-nanoseconds timeslices": the first number.
    private long ReadRun(int file)
    {
        int n = ReadAt(file);
        long v = 0;
        for (int i = 0; i < n && text[i] is >= (byte)'0' and <= (byte)'9'; i++) v = v * 10 + (text[i] - '0');
        return v;
    }

    private const int ReadOnly = 0;

    [DllImport("libc")] private static extern int gettid();
    [DllImport("libc")] private static extern nint opendir(byte* name);
    [DllImport("libc")] private static extern void rewinddir(nint dir);
    [DllImport("libc")] private static extern byte* readdir(nint dir);
    [DllImport("libc")] private static extern int open(byte* path, int flags);
    [DllImport("libc")] private static extern nint pread(int file, byte* buffer, nint count, long offset);
    [DllImport("libc")] private static extern int close(int file);
}
