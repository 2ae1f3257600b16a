using System.ComponentModel;
using System.Diagnostics;
using Platform.Scenes;

namespace Platform.Services;

/// <summary>
/// Opens a web address in the desktop's browser. Only absolute http and https addresses are accepted. The address is
/// handed to the desktop opener (<c>xdg-open</c>, <c>open</c> on macOS, <c>explorer.exe</c> on Windows) as one argument of
/// the process, never through a shell, so no part of it can be read as a command.
/// </summary>
public static class WebAddress
{
    // Each runtime reset (every test) starts the service from scratch.
    static WebAddress() => Runtime.ResetHooks += ResetState;

    private static readonly Func<ProcessStartInfo, bool> DefaultLauncher = static info =>
    {
        using var process = Process.Start(info);
        return process is not null;
    };

    /// <summary>Starts the opener process; tests replace it to see what would run. Returns whether it started.</summary>
    public static Func<ProcessStartInfo, bool> Launcher
    {
        get => launcher;
        set
        {
            ServiceCalls.Install();
            launcher = value ?? DefaultLauncher;
        }
    }

    private static Func<ProcessStartInfo, bool> launcher = DefaultLauncher;

    /// <summary>
    /// Opens <paramref name="address"/>; returns false (logged) when it is not an absolute http(s) address or the opener
    /// could not be started. Never throws for a bad address.
    /// </summary>
    public static bool Open(string? address)
    {
        var info = BuildOpener(address);
        if (info is null)
        {
            Log.Warning($"WebAddress - refused to open '{address}': only absolute http and https addresses are opened.");
            return false;
        }
        try
        {
            if (Launcher(info)) return true;
            Log.Warning($"WebAddress - {info.FileName} did not start for {info.ArgumentList[0]}.");
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
        {
            Log.Warning($"WebAddress - could not start {info.FileName}: {e.Message}");
        }
        return false;
    }

    /// <summary>The opener process for an address, or null when the address is refused.</summary>
    public static ProcessStartInfo? BuildOpener(string? address)
    {
        if (string.IsNullOrWhiteSpace(address) || address.Any(c => char.IsControl(c) || char.IsWhiteSpace(c))) return null;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        if (string.IsNullOrEmpty(uri.Host)) return null;
        string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var info = new ProcessStartInfo(opener) { UseShellExecute = false, CreateNoWindow = true };
        info.ArgumentList.Add(uri.AbsoluteUri);
        return info;
    }

    internal static void ResetState() => launcher = DefaultLauncher;
}
