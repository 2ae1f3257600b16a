namespace Platform.Scenes;

/// <summary>
/// Folders named by environment variables (<c>QUOLT_DATA_DIR</c>, <c>QUOLT_SHOT_DIR</c>, <c>QUOLT_CONTENT</c>). A variable
/// that is set but empty or blank counts as unset, with a warning (once per variable): an empty path would otherwise
/// mean the working directory.
/// </summary>
public static class EnvironmentFolder
{
    /// <summary>The variable's folder as an absolute path, or null when unset or blank.</summary>
    public static string? Get(string variable)
    {
        string? value = Environment.GetEnvironmentVariable(variable);
        if (value is null) return null;
        if (string.IsNullOrWhiteSpace(value))
        {
            Log.Once("env-empty:" + variable, LogLevel.Warning, $"Environment - {variable} is set but empty; it counts as unset.");
            return null;
        }
        try { return Path.GetFullPath(value); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Log.Once("env-bad:" + variable, LogLevel.Warning, $"Environment - {variable} ('{value}') is not a usable path; it counts as unset.");
            return null;
        }
    }
}
