using System.Globalization;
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
    public static string PathOf(string fileName) => Path.Combine(Prefs.DataFolder, fileName);

    /// <summary>Reads a JSON object; a missing file gives null, an unreadable one is moved aside, logged, and gives null.</summary>
    public static JsonObject? ReadObject(string path, string owner)
    {
        if (!File.Exists(path)) return null;
        try
        {
            // A repeated key would otherwise only fail later, when the object is first walked, outside this guard.
            var node = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false });
            if (node is JsonObject obj) return obj;
            throw new JsonException("the top level is not an object");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            string aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try { File.Move(path, aside, overwrite: true); }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException) { aside = "(could not move it aside)"; }
            Log.Warning($"{owner} - {path} could not be read ({e.Message}); kept it as {aside} and started empty.");
            return null;
        }
    }

    /// <summary>Writes text atomically; false (logged) when the write fails.</summary>
    public static bool WriteAtomic(string path, string text, string owner)
    {
        string tmp = path + ".tmp";
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var writer = new StreamWriter(stream))
            {
                writer.Write(text);
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{owner} - could not save {path}: {e.Message}");
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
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
