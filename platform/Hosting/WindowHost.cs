using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Platform.Rendering;
using Platform.Scenes;
using Raylib_cs;
using Color = Platform.Scenes.Color;

namespace Platform.Hosting;

/// <summary>
/// Runs the frame loop in a real window: resizable, 1280x720 by default, frame rate capped (vsync where the driver honours it),
/// F11 toggles borderless fullscreen. Closing the window raises OnApplicationQuit before the window closes.
/// </summary>
public sealed class WindowHost : IHostWindow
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

    /// <summary>The exit code of a run whose screenshot was not taken or could not be written.</summary>
    public const int MissedScreenshotCode = 4;

    /// <summary>Asks for a screenshot of the next finished frame into a PNG file.</summary>
    public static void RequestScreenshot(string path) => pendingShot = path;
    private static string? pendingShot;

    bool IHostWindow.IsOpen => IsOpen;
    int IHostWindow.RenderWidth => RenderWidth;
    int IHostWindow.RenderHeight => RenderHeight;
    void IHostWindow.RequestScreenshot(string path) => RequestScreenshot(path);
    Color IHostWindow.BackgroundColor => BackgroundColor;

    /// <summary>Opens the window and runs frames until it is closed (or the frame limit is reached). Returns the exit code.</summary>
    public unsafe int Run(Action? beforeFirstFrame = null)
    {
        shotWritten = null;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnRaylibLog);
        // The window has one sample a pixel; the frame is anti-aliased through an image of its own (see ScreenTarget):
        // 4x multisampled by default, "--smooth-edges" for one edge-smoothing pass instead, "--no-msaa" for none (the cheapest).
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        ScreenTarget.Mode = ScreenTarget.ChooseMode(options.Flags);
        Raylib.SetConfigFlags(flags);
        ShareCoresWithRasteriser();
        // The display's size is known only once a window is open: open at a size every display takes, then grow to the
        // size asked for as far as the display allows (a window far larger than the screen brings the window system down).
        Raylib.InitWindow(Math.Min(options.Width, SafeWidth), Math.Min(options.Height, SafeHeight), "Quolt");
        int monitor = Raylib.GetCurrentMonitor();
        var (width, height, clamped) = FitToDisplay(options.Width, options.Height, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if (clamped) Log.Info($"WindowHost - the window size {options.Width}x{options.Height} does not fit the display; using {width}x{height}.");
        if (width != Raylib.GetScreenWidth() || height != Raylib.GetScreenHeight()) Raylib.SetWindowSize(width, height);
        Raylib.SetExitKey(KeyboardKey.Null);
        ApplyTargetFrameRate(options.TargetFps);
        Application.TargetFrameRateChanged += ApplyTargetFrameRate;
        Screen.dpi = MonitorDpi();
        IsOpen = true;
        HeadlessHost.IsHeadless = false;
        PlatformModules.UseWindow(this);
        Opened?.Invoke();
        beforeFirstFrame?.Invoke();
        int frames = 0;
        long frameStart = Stopwatch.GetTimestamp();
        try
        {
            while (true)
            {
                // The frame's own clock: the graphics library's keeps time only when it swaps at the end of a frame.
                if (frames > 0)
                {
                    WaitForFrameRate(frameStart);
                    Raylib.PollInputEvents();
                }
                if (Raylib.WindowShouldClose()) break;
                // A quit asked for before the frame limit (a bench case that has its frames, the quit button) still owes
                // the screenshot asked for on the command line: one more frame is drawn to take it.
                bool shotOwed = options.Screenshot is not null && shotWritten is null;
                if (QuitRequested && !shotOwed) break;
                if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
                long now = Stopwatch.GetTimestamp();
                float dt = frames == 0 ? 1f / 60f
                    : options.FixedFrameTime > 0 ? options.FixedFrameTime
                    : FrameLoop.PlayTime((float)Stopwatch.GetElapsedTime(frameStart, now).TotalSeconds);
                frameStart = now;
                bool last = QuitRequested || options.Frames is { } limit && frames + 1 >= limit;
                if (last && options.Screenshot is not null)
                {
                    pendingShot = options.Screenshot;
                    shotWritten = null;
                }
                FrameLoop.RunFrame(dt, draw: true, DrawFrame);
                frames++;
                if (last) break;
            }
        }
        finally
        {
            if (!Raylib.WindowShouldClose()) PresentPending();
            framePending = false;
            FrameLoop.Quit();
            Application.TargetFrameRateChanged -= ApplyTargetFrameRate;
            IsOpen = false;
            ScreenTarget.Shutdown();
            Raylib.CloseWindow();
        }
        if (options.Screenshot is not null && shotWritten != true)
        {
            if (shotWritten is null) Log.Error($"WindowHost - no screenshot was taken: the window closed before frame {options.Frames?.ToString() ?? "(no --frames given)"}.");
            return MissedScreenshotCode;
        }
        return 0;
    }

    // The software driver's setting for how many threads rasterise, read once as the window's graphics context is made.
    private const string RasteriserThreadsSetting = "LP_NUM_THREADS";

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetNativeEnvironment(string name, string value, int overwrite);

    /// <summary>
    /// How many threads the software rasteriser should use on a machine of <paramref name="processors"/> cores, or
    /// null to leave it as it is: when the player has set it (<paramref name="setting"/>), or on a machine too small to
    /// spare a core. By default the driver starts one thread a core, and the game's own thread, which prepares the next
    /// frame while the last is rasterised, then waits for a core at every frame; one core is left to it.
    /// </summary>
    internal static int? RasteriserThreads(int processors, string? setting) =>
        !string.IsNullOrEmpty(setting) || processors < 3 ? null : processors - 1;

    private static void ShareCoresWithRasteriser()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (RasteriserThreads(Environment.ProcessorCount, Environment.GetEnvironmentVariable(RasteriserThreadsSetting)) is not { } threads) return;
        // The driver reads the process's own environment, not the runtime's copy of it.
        try
        {
            if (SetNativeEnvironment(RasteriserThreadsSetting, threads.ToString(System.Globalization.CultureInfo.InvariantCulture), 0) != 0)
                Log.Warning("WindowHost - could not set the software rasteriser's thread count; the driver's default stays");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning("WindowHost - could not set the software rasteriser's thread count: " + e.Message);
        }
    }

    private static void ApplyTargetFrameRate(int fps)
    {
        if (fps >= 0) frameSeconds = fps > 0 ? 1.0 / fps : 0;
    }

    // The shortest frame the frame-rate cap allows (0: uncapped).
    private static double frameSeconds;

    private static void WaitForFrameRate(long frameStart)
    {
        if (frameSeconds <= 0) return;
        double left = frameSeconds - Stopwatch.GetElapsedTime(frameStart).TotalSeconds;
        if (left > 0) Raylib.WaitTime(left);
    }

    // Pixels across the monitor over its physical width; 0 when the monitor reports no size (virtual displays).
    private static float MonitorDpi()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int millimetres = Raylib.GetMonitorPhysicalWidth(monitor);
        int pixels = Raylib.GetMonitorWidth(monitor);
        return millimetres > 0 && pixels > 0 ? pixels / (millimetres / 25.4f) : 0f;
    }

    /// <summary>The size a window opens at before the display's size is known.</summary>
    public const int SafeWidth = 1280, SafeHeight = 720;

    /// <summary>
    /// Fits an asked-for window size (pixels) to a display (pixels; 0 when unknown, which keeps the size to
    /// <see cref="SafeWidth"/> by <see cref="SafeHeight"/>). Returns the size to use and whether it was reduced.
    /// </summary>
    public static (int width, int height, bool clamped) FitToDisplay(int width, int height, int displayWidth, int displayHeight)
    {
        int maxW = displayWidth > 0 ? displayWidth : SafeWidth;
        int maxH = displayHeight > 0 ? displayHeight : SafeHeight;
        int w = Math.Min(width, maxW), h = Math.Min(height, maxH);
        return (w, h, w != width || h != height);
    }

    // A drawn frame waiting to be shown. It is shown (the buffers swapped) only when the next frame is about to write
    // the window: with the world drawn into its own image, that is once the next frame's logic has run and its world
    // is sent. The software driver rasterises on its own threads: this way it averages the samples of
    // one frame into the window while the main thread works out the next, where it used to stand idle.
    private static bool framePending;

    /// <summary>Milliseconds the last buffer swap took, waiting for the rasteriser included (for the frame-time run).</summary>
    public static double LastPresentMs { get; private set; }

    /// <summary>When the last buffer swap began (a <see cref="Stopwatch"/> timestamp).</summary>
    public static long LastPresentStarted { get; private set; }

    private static void PresentPending()
    {
        if (!framePending) return;
        framePending = false;
        long start = Stopwatch.GetTimestamp();
        LastPresentStarted = start;
        // Swapping waits for everything sent so far, so what this frame has drawn into its image is finished too
        // and the pass that reads the image next need not wait again.
        Raylib.SwapScreenBuffer();
        LastPresentMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private static void DrawFrame()
    {
        Raylib.BeginDrawing();
        ScreenTarget.BeginFrame(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        // Drawn straight into the window, this frame would overwrite the one still waiting to be shown.
        if (!ScreenTarget.Active) PresentPending();
        Raylib.ClearBackground(RaylibColor.ToRay(BackgroundColor));
        FrameLoop.DrawSystems(WorldDrawn);
        Rlgl.DrawRenderBatchActive();
        PresentPending();
        ScreenTarget.Resolve();
        GpuCounters.EndFrame();
        if (pendingShot is { } path)
        {
            pendingShot = null;
            SaveScreenshot(path);
        }
        // Sent to the rasteriser now, so it works on the end of this frame while the next one's logic runs.
        ScreenTarget.Flush();
        framePending = true;
    }

    private static readonly Action WorldDrawn = static () =>
    {
        // The anti-aliasing pass writes the window next: the last frame is shown first (which sends the world to the
        // rasteriser too). Without the pass the world is in the window already and goes to the rasteriser now, to be
        // drawn while the interface is worked out.
        if (ScreenTarget.Active) PresentPending();
        else ScreenTarget.Flush();
        GpuCounters.Begin("anti-aliasing");
        ScreenTarget.EndWorld();
        GpuCounters.Begin("interface");
    };

    // Whether the screenshot asked for on the command line was written (null: not taken yet).
    private static bool? shotWritten;

    private static void SaveScreenshot(string path)
    {
        bool ok = false;
        string full = path;
        try
        {
            full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // An old file of that name would pass for the new one.
            if (File.Exists(full)) File.Delete(full);
            var img = Raylib.LoadImageFromScreen();
            bool exported = Raylib.ExportImage(img, full);
            Raylib.UnloadImage(img);
            // The library can answer "done" for a file it never wrote: the file itself is the proof.
            ok = exported && File.Exists(full) && new FileInfo(full).Length > 0;
            if (ok) Log.Info("WindowHost - screenshot saved to " + full);
            else Log.Error($"WindowHost - the screenshot could not be written to {full} (the name must end in .png and the folder be writable).");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"WindowHost - the screenshot could not be written to {full}: {e.Message}");
        }
        shotWritten = ok;
    }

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
