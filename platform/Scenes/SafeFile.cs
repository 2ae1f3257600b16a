using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Platform.Scenes;

/// <summary>
/// Careful file access for everything the game reads from disk (player data, service files, shipped content) and the
/// atomic writes of saved files.
/// Reads open only regular files (a FIFO, a device, a folder or a link to one is refused without blocking) and stop at a
/// size limit, so a strange file can neither hang start-up nor fill memory. Refusals are thrown as
/// <see cref="FileRefusedException"/>, an <see cref="IOException"/>, so callers that already handle unreadable files keep working.
/// Writes go to a temporary file created new and exclusive next to the target, flushed to disk and renamed over it.
/// </summary>
public static class SafeFile
{
    /// <summary>Size limit of a saved file (player data, service files): 16 MiB.</summary>
    public const long SaveLimit = 16L * 1024 * 1024;

    /// <summary>Size limit of a shipped content file: 64 MiB.</summary>
    public const long ContentLimit = 64L * 1024 * 1024;

    /// <summary>The suffix of the temporary file an atomic write goes through.</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>Reads a whole regular file of at most <paramref name="limit"/> bytes.</summary>
    /// <exception cref="FileNotFoundException">Nothing is at the path.</exception>
    /// <exception cref="FileRefusedException">Not a regular file, or larger than the limit.</exception>
    /// <exception cref="IOException">Reading failed.</exception>
    /// <exception cref="UnauthorizedAccessException">No permission.</exception>
    public static byte[] ReadAllBytes(string path, long limit)
    {
        if (Directory.Exists(path)) throw new FileRefusedException(path, "it is a folder, not a file", notRegular: true);
        using var stream = OpenRegular(path, limit);
        var buffer = new MemoryStream();
        var chunk = new byte[81920];
        while (true)
        {
            int n = stream.Read(chunk, 0, chunk.Length);
            if (n == 0) break;
            // Devices can claim a size of 0 and never end: the limit holds on what is actually read.
            if (buffer.Length + n > limit) throw TooLarge(path, limit);
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    /// <summary>Reads a whole regular file as text (UTF-8 unless a byte-order mark says otherwise). Throws as <see cref="ReadAllBytes"/>.</summary>
    public static string ReadAllText(string path, long limit)
    {
        byte[] bytes = ReadAllBytes(path, limit);
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>Opens a regular file for reading (the caller reads at most the limit). Throws as <see cref="ReadAllBytes"/>.</summary>
    public static Stream OpenRead(string path, long limit)
    {
        if (Directory.Exists(path)) throw new FileRefusedException(path, "it is a folder, not a file", notRegular: true);
        return OpenRegular(path, limit);
    }

    /// <summary>True when the path names a regular file (directly or through links).</summary>
    public static bool IsRegularFile(string path)
    {
        try
        {
            using var s = OpenRead(path, long.MaxValue);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// Writes a file atomically: <paramref name="write"/> fills a new temporary file (<c>PATH.tmp</c>, created exclusively so
    /// a link planted under that name is never followed), which is flushed to disk and renamed over <paramref name="path"/>.
    /// A failure leaves the previous file as it was and removes the temporary file.
    /// </summary>
    /// <exception cref="IOException">The write or the rename failed.</exception>
    /// <exception cref="UnauthorizedAccessException">No permission.</exception>
    public static void WriteAtomic(string path, Action<Stream> write)
    {
        string tmp = path + TempSuffix;
        var stream = CreateTemp(path, tmp, bufferSize: 4096);
        try
        {
            using (stream)
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            RemoveStaleTemp(tmp);
            throw;
        }
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> as a file atomically, through a temporary file as the other form does, in one
    /// write with no buffer of its own (a save made in the middle of play copies nothing).
    /// </summary>
    /// <exception cref="IOException">The write or the rename failed.</exception>
    /// <exception cref="UnauthorizedAccessException">No permission.</exception>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> bytes)
    {
        var (tmp, dir) = WriteNames.GetOrAdd(path, NamesOf);
        var handle = CreateTempHandle(dir, tmp);
        try
        {
            using (handle)
            {
                RandomAccess.Write(handle, bytes, 0);
                RandomAccess.FlushToDisk(handle);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            RemoveStaleTemp(tmp);
            throw;
        }
    }

    // Each written file's temporary name and folder, made at its first write: a save made in play builds no names.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, (string tmp, string? dir)> WriteNames =
        new(StringComparer.Ordinal);
    private static readonly Func<string, (string tmp, string? dir)> NamesOf =
        static path => (path + TempSuffix, Path.GetDirectoryName(path));

    // The temporary file of an atomic write, created new and exclusive, in the target's folder (made if missing), as a
    // bare handle: one write of the bytes needs no stream.
    private static SafeFileHandle CreateTempHandle(string? dir, string tmp)
    {
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
        try { return File.OpenHandle(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None); }
        catch (IOException) when (RemoveStaleTemp(tmp))
        {
            // Something was left under the temporary name (a crash, or a planted link): it is gone now, so try once more.
            return File.OpenHandle(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        }
    }

    // The temporary file of an atomic write as a stream, opened as the byte form opens it.
    private static FileStream CreateTemp(string path, string tmp, int bufferSize)
    {
        var handle = CreateTempHandle(Path.GetDirectoryName(path), tmp);
        try { return new FileStream(handle, FileAccess.Write, bufferSize); }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Removes the temporary file a crashed write of <paramref name="path"/> left behind (a file or a link; a folder stays).
    /// Returns true when something was removed.
    /// </summary>
    public static bool CleanLeftovers(string path) => RemoveStaleTemp(path + TempSuffix);

    /// <summary>
    /// Moves a file aside under a name of its own (<c>PATH.corrupt-TIMESTAMP</c>, with "-2", "-3" and so on when that name is
    /// taken), so no earlier copy is ever overwritten. Returns the new path, or null (with the reason) when it could not move.
    /// </summary>
    public static string? MoveAside(string path, out string? problem) => Aside(path, copy: false, out problem);

    /// <summary>Copies a file aside under a name of its own, as <see cref="MoveAside"/> names it; the file stays where it is.</summary>
    public static string? CopyAside(string path, out string? problem) => Aside(path, copy: true, out problem);

    private static string? Aside(string path, bool copy, out string? problem)
    {
        string stamp = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        problem = null;
        for (int n = 1; n < 1000; n++)
        {
            string aside = n == 1 ? stamp : stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(aside) || Directory.Exists(aside) || IsLink(aside)) continue;
            try
            {
                if (copy) File.Copy(path, aside, overwrite: false);
                else File.Move(path, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when (File.Exists(aside) || IsLink(aside))
            {
                // Taken in the meantime: try the next name.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = e.Message;
                return null;
            }
        }
        problem = "no free name to keep it under";
        return null;
    }

    private static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget is not null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    private static bool RemoveStaleTemp(string tmp)
    {
        try
        {
            if (Directory.Exists(tmp) && !IsLink(tmp)) return false;
            if (!File.Exists(tmp) && !IsLink(tmp)) return false;
            File.Delete(tmp);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    private static FileRefusedException TooLarge(string path, long limit)
        => new(path, $"it is larger than {limit / (1024 * 1024)} MiB", notRegular: false);

    private static Stream OpenRegular(string path, long limit)
    {
        if (OperatingSystem.IsWindows()) return Checked(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read), path, limit);
        if (!File.Exists(path) && !IsLink(path)) throw new FileNotFoundException($"Could not find file '{path}'.", path);
        // Opening without blocking: a FIFO would otherwise wait for a writer forever.
        int flags = OperatingSystem.IsMacOS() ? MacNonBlock | MacCloseOnExec : LinuxNonBlock | LinuxCloseOnExec;
        int fd = Native.open(path, flags);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == 2) throw new FileNotFoundException($"Could not find file '{path}'.", path);
            if (errno == 13 || errno == 1) throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
            throw new FileRefusedException(path, "it cannot be opened (" + Marshal.GetPInvokeErrorMessage(errno) + ")", notRegular: false);
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            if (OperatingSystem.IsLinux() && TryFileType(handle, out int type, out long size))
            {
                if (type != RegularType) throw new FileRefusedException(path, "it is not a regular file", notRegular: true);
                if (size > limit) throw TooLarge(path, limit);
            }
            return Checked(new FileStream(handle, FileAccess.Read, 1), path, limit);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static Stream Checked(FileStream stream, string path, long limit)
    {
        try
        {
            // Pipes cannot seek; where the file type is not known this is what tells them apart.
            if (!stream.CanSeek) throw new FileRefusedException(path, "it is not a regular file", notRegular: true);
            if (stream.Length > limit) throw TooLarge(path, limit);
            return stream;
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    private const int LinuxNonBlock = 0x800, LinuxCloseOnExec = 0x80000, MacNonBlock = 0x4, MacCloseOnExec = 0x1000000;
    private const int RegularType = 0x8000, TypeMask = 0xF000;
    private const int AtEmptyPath = 0x1000, StatxType = 0x1, StatxSize = 0x200;

    private static unsafe bool TryFileType(SafeFileHandle handle, out int type, out long size)
    {
        // statx has one layout on every Linux architecture: the mode is a 16-bit field at byte 28, the size 64 bits at byte 40.
        byte* buffer = stackalloc byte[256];
        type = 0;
        size = 0;
        try
        {
            if (Native.statx((int)handle.DangerousGetHandle(), "", AtEmptyPath, StatxType | StatxSize, buffer) != 0) return false;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { return false; }
        type = *(ushort*)(buffer + 28) & TypeMask;
        size = *(long*)(buffer + 40);
        return true;
    }

    private static class Native
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern unsafe int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mask, byte* buffer);
    }
}
