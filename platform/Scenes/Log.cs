namespace Platform.Scenes;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    /// <summary>Developer detail.</summary>
    Info,
    /// <summary>Something odd that the game survives.</summary>
    Warning,
    /// <summary>Something wrong; the smoke run fails on any of these.</summary>
    Error,
}

/// <summary>
/// The one log of the process. Lines go to standard error (unless muted) and to any listeners;
/// errors and exceptions are counted so a smoke run can fail on them.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly HashSet<string> OnceKeys = new();

    /// <summary>Raised for every line, after it is counted.</summary>
    public static event Action<LogLevel, string>? LineLogged;

    /// <summary>Lowest level written to standard error. Default <see cref="LogLevel.Info"/>.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>When false nothing is written to standard error (listeners still hear every line).</summary>
    public static bool WriteToConsole { get; set; } = true;

    /// <summary>Number of error lines (exceptions included) since start or the last <see cref="ResetCounts"/>.</summary>
    public static int ErrorCount { get; private set; }

    /// <summary>Number of warning lines since start or the last <see cref="ResetCounts"/>.</summary>
    public static int WarningCount { get; private set; }

    /// <summary>Writes an information line.</summary>
    public static void Info(string message) => Write(LogLevel.Info, message);
    /// <summary>Writes a warning line.</summary>
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    /// <summary>Writes an error line.</summary>
    public static void Error(string message) => Write(LogLevel.Error, message);
    /// <summary>Writes an exception as an error line with its stack.</summary>
    public static void Exception(Exception e, string? context = null)
        => Write(LogLevel.Error, (context is null ? "" : context + ": ") + e);

    /// <summary>Writes a line only the first time this key is seen (for "no sound device"-style notices).</summary>
    public static void Once(string key, LogLevel level, string message)
    {
        lock (Gate)
        {
            if (!OnceKeys.Add(key)) return;
        }
        Write(level, message);
    }

    /// <summary>Writes one line at the given level.</summary>
    public static void Write(LogLevel level, string message)
    {
        lock (Gate)
        {
            if (level == LogLevel.Error) ErrorCount++;
            else if (level == LogLevel.Warning) WarningCount++;
        }
        if (WriteToConsole && level >= ConsoleLevel)
        {
            string prefix = level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "[info] " };
            Console.Error.WriteLine(prefix + message);
        }
        LineLogged?.Invoke(level, message);
    }

    /// <summary>Zeroes the counters and forgets the once-only keys.</summary>
    public static void ResetCounts()
    {
        lock (Gate)
        {
            ErrorCount = 0;
            WarningCount = 0;
            OnceKeys.Clear();
        }
    }
}
