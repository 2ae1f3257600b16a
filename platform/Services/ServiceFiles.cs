using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Platform.Scenes;
using Platform.Storage;

namespace Platform.Services;

/// <summary>
/// Reading and writing the small JSON files the service stand-ins keep in the data folder. Writes go to a temporary file
/// that is renamed over the old one, so a failed or interrupted write leaves the previous file as it was.
/// </summary>
internal static class ServiceFiles
{
    public static string PathOf(string fileName)
    {
        // Made once per file and data folder: the services save in play.
        string folder = Prefs.DataFolder;
        var key = (folder, fileName);
        lock (Paths)
        {
            if (!Paths.TryGetValue(key, out var path)) Paths[key] = path = Path.Combine(folder, fileName);
            return path;
        }
    }

    private static readonly Dictionary<(string folder, string file), string> Paths = new();

    /// <summary>Starts reading a service's file; see <see cref="SavedFileReader"/> for what happens to bad files.</summary>
    public static SavedFileReader Reader(string path, string owner) => new(path, owner);

    /// <summary>Writes text atomically as UTF-8 (no byte-order mark); false (logged) when the write fails.</summary>
    public static bool WriteAtomic(string path, string text, string owner) => WriteAtomic(path, Utf8.GetBytes(text), owner);

    // A stream writer's own encoding: no byte-order mark, and text that cannot be encoded throws rather than being changed.
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Writes UTF-8 text atomically, straight from <paramref name="text"/>; false (logged) when the write fails.</summary>
    public static bool WriteAtomic(string path, ReadOnlyMemory<byte> text, string owner)
    {
        try
        {
            SafeFile.WriteAtomic(path, text.Span);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{owner} - could not save {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Appends one line; false (logged once per file) when it fails.</summary>
    public static bool AppendLine(string path, string line, string owner)
    {
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Appending to a FIFO or a device would block or go nowhere.
            if ((File.Exists(path) || Directory.Exists(path)) && !SafeFile.IsRegularFile(path))
                throw new FileRefusedException(path, "it is not a regular file", notRegular: true);
            File.AppendAllText(path, line + "\n");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Once("append:" + path, LogLevel.Warning, $"{owner} - could not append to {path}: {e.Message}");
            return false;
        }
    }

    public static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };
}
