using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Platform.Scenes;
using Raylib_cs;
using Color = Platform.Scenes.Color;

namespace Platform.Hosting;

/// <summary>
/// Runs the frame loop in a real window: resizable, 1280x720 by default, frame rate capped (vsync where the driver honours it),
/// F11 toggles borderless fullscreen. Closing the window raises OnApplicationQuit before the window closes.
/// </summary>
public sealed class WindowHost
{
    private readonly HostOptions options;

    /// <summary>Prepares a host; the window opens in <see cref="Run"/>.</summary>
    public WindowHost(HostOptions options) { this.options = options; }

    /// <summary>Width of the framebuffer in pixels (0 before the window opens).</summary>
    public static int RenderWidth => IsOpen ? Raylib.GetRenderWidth() : 0;

    /// <summary>Height of the framebuffer in pixels (0 before the window opens).</summary>
    public static int RenderHeight => IsOpen ? Raylib.GetRenderHeight() : 0;

    /// <summary>True while a window is open.</summary>
    public static bool IsOpen { get; private set; }

    /// <summary>The clear colour used when no camera draws.</summary>
    public static Color BackgroundColor { get; set; } = new(0.08f, 0.09f, 0.12f);

    /// <summary>Raised once after the window (and its graphics context) opened, before the first frame.</summary>
    public static event Action? Opened;

    /// <summary>Set to ask the loop to end after this frame (a quit button).</summary>
    public static bool QuitRequested { get; set; }

    /// <summary>Asks for a screenshot of the next finished frame into a PNG file.</summary>
    public static void RequestScreenshot(string path) => pendingShot = path;
    private static string? pendingShot;

    /// <summary>Opens the window and runs frames until it is closed (or the frame limit is reached). Returns the exit code.</summary>
    public unsafe int Run(Action? beforeFirstFrame = null)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnRaylibLog);
        // Anti-aliasing costs several milliseconds a frame on software GL; "--no-msaa" trades it for speed.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (!options.Flags.Contains("no-msaa")) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, "Quolt");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(options.TargetFps);
        Application.TargetFrameRateChanged += ApplyTargetFrameRate;
        Screen.dpi = MonitorDpi();
        IsOpen = true;
        HeadlessHost.IsHeadless = false;
        Opened?.Invoke();
        beforeFirstFrame?.Invoke();
        int frames = 0;
        try
        {
            while (true)
            {
                if (Raylib.WindowShouldClose() || QuitRequested) break;
                if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
                float dt = frames == 0 ? 1f / 60f : Raylib.GetFrameTime();
                bool last = options.Frames is { } limit && frames + 1 >= limit;
                if (last && options.Screenshot is not null) pendingShot = options.Screenshot;
                FrameLoop.RunFrame(dt, draw: true, DrawFrame);
                frames++;
                if (last) break;
            }
        }
        finally
        {
            FrameLoop.Quit();
            Application.TargetFrameRateChanged -= ApplyTargetFrameRate;
            IsOpen = false;
            Raylib.CloseWindow();
        }
        return 0;
    }

    private static void ApplyTargetFrameRate(int fps)
    {
        if (fps >= 0) Raylib.SetTargetFPS(fps);
    }

    // Pixels across the monitor over its physical width; 0 when the monitor reports no size (virtual displays).
    private static float MonitorDpi()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int millimetres = Raylib.GetMonitorPhysicalWidth(monitor);
        int pixels = Raylib.GetMonitorWidth(monitor);
        return millimetres > 0 && pixels > 0 ? pixels / (millimetres / 25.4f) : 0f;
    }

    private static void DrawFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToRay(BackgroundColor));
        FrameLoop.DrawSystems();
        Rlgl.DrawRenderBatchActive();
        if (pendingShot is { } path)
        {
            pendingShot = null;
            SaveScreenshot(path);
        }
        Raylib.EndDrawing();
    }

    private static void SaveScreenshot(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var img = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(img, full);
            Raylib.UnloadImage(img);
            Log.Info("WindowHost - screenshot saved to " + full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning("WindowHost - screenshot failed: " + e.Message);
        }
    }

    /// <summary>Converts a colour for the window library.</summary>
    internal static Raylib_cs.Color ToRay(Color c) => new(
        (byte)Math.Clamp((int)(c.r * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.g * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.b * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.a * 255f + 0.5f), 0, 255));

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static unsafe void OnRaylibLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            string msg = "raylib - " + Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            if (level >= (int)TraceLogLevel.Error) Log.Error(msg);
            else if (level == (int)TraceLogLevel.Warning) Log.Warning(msg);
            else Log.Info(msg);
        }
        catch
        {
            // Never let an exception cross into native code.
        }
    }
}
