using Game.Core;
using Game.Flow;
using Game.Sandbox;
using Game.Screens;
using Game.Tests.Core;
using Game.Vehicle;
using Platform.Input;
using Platform.Scenes;

namespace Game.Tests.Flow;

/// <summary>
/// Steady play makes no garbage: once the menu idles or a run is under way, frame after frame allocates nothing, so
/// the collector has nothing to collect and never stops play. Each case plays through the game's own start and, after
/// a warm-up, counts the frames that allocate at all. A shown number that changes makes its one new string (the score
/// as it counts up, the clock each second), and a sound played for the first time, a new tween or a save may fall in a
/// frame; anything made every frame (a formatted number, a boxed enumerator, a closure) shows in all of them.
/// </summary>
public sealed class SteadyPlayGarbageTests : IDisposable
{
    private readonly CoreWorld world = new();
    private GameStateMachine root = null!;

    private const int Measured = 300;
    // The frames of the window that may allocate (changed texts, events); per-frame garbage would fill all of them.
    private const int AllowedFrames = Measured / 4;

    public void Dispose()
    {
        MenuState.ResetListeners();
        world.Dispose();
    }

    private MenuState StartAtMenu()
    {
        root = GameStart.ToMenu(world.Host);
        return (MenuState)root.currentState!;
    }

    private StateMachine Run => (StateMachine)root.currentState!;

    // Steps the frames and counts those that allocated on this thread (the whole frame runs on it), with the bytes;
    // what <paramref name="inFrame"/> does after each step counts with its frame.
    private (int frames, long bytes) Allocating(int frames, Action<int>? eachFrame = null, Action? inFrame = null, float? frameSeconds = null)
    {
        int allocating = 0;
        long total = 0;
        for (int i = 0; i < frames; i++)
        {
            eachFrame?.Invoke(i);
            long before = GC.GetAllocatedBytesForCurrentThread();
            if (frameSeconds is { } dt) world.Host.Step(dt);
            else world.Host.Step();
            inFrame?.Invoke();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes > 0) allocating++;
            total += bytes;
        }
        return (allocating, total);
    }

    [Fact]
    public void The_menu_idling_and_flying_its_camera_along_the_level_makes_no_garbage()
    {
        StartAtMenu();
        var ui = SceneObject.FindFirstOfType<MenuUI>()!;
        Assert.True(world.Host.StepUntil(() => ui.MenuCameraMoving, 1800), "the idle fly-through never started");
        world.Host.StepFrames(120);

        var (frames, bytes) = Allocating(Measured);

        Assert.True(ui.MenuCameraMoving);
        Assert.True(frames <= AllowedFrames, $"{frames} of {Measured} frames of the menu's fly-through allocated ({bytes} bytes)");
    }

    [Theory]
    [InlineData(97f)]
    [InlineData(144f)]
    public void The_menu_gathered_for_drawing_frame_after_frame_makes_no_garbage(float framesPerSecond)
    {
        // What the renderer does each frame with a window open: the level behind the menu gathered into what the
        // cameras draw, at a window's frame rate, so bodies drawn between physics steps stir in and out of their
        // merged batches as the crates do on screen, while the menu's car drops in, rolls and comes to rest.
        StartAtMenu();
        var index = new Platform.Rendering.SceneIndex();
        float windowFrame = 1f / framesPerSecond;
        long gathering = 0;
        void Gather()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            index.Collect();
            gathering += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Allocating(300, inFrame: Gather, frameSeconds: windowFrame);
        gathering = 0;

        var (frames, bytes) = Allocating(Measured * 4, inFrame: Gather, frameSeconds: windowFrame);

        Assert.NotEmpty(index.Batches);
        // The gathering itself makes next to nothing once the level is in: pieces settle into room their batches
        // planned, and moving trees are laid out in the meshes they keep. Batches that grew as pieces settled made
        // hundreds of kilobytes here; an event or two of a few kilobytes may still fall in the window.
        Assert.True(gathering <= 16 * 1024, $"gathering the menu for drawing allocated {gathering} bytes over {Measured * 4} frames");
        Assert.True(bytes <= Measured * 4 * 24, $"{frames} of {Measured * 4} frames of the menu drawn allocated ({bytes} bytes)");
    }

    [Fact]
    public void A_timed_run_driven_hard_with_drifts_boosts_and_the_HUD_makes_no_garbage()
    {
        var menu = StartAtMenu();
        PlayerData.SelectedMode = (int)ModeName.Time;
        menu.Play();
        Assert.True(world.Host.StepUntil(() => Run.currentState is BaseBriefingState, 600), "the reset never reached the briefing");
        SceneObject.FindFirstOfType<TimedDriveState>(includeInactive: true)!.runDuration = 600f;
        SceneObject.FindAllOfType<BaseBriefingUI>().Single(b => b.IsActive).Play();
        Assert.True(world.Host.StepUntil(() => Run.currentState is BaseDriveState, 400), "the countdown never reached the drive");
        var car = Car.Instance!.GetVehicleParent(0)!;

        // Full throttle and boost, mostly at full right lock with a left flick every fourth beat and the handbrake
        // pulled each beat: the car drifts round in circles on the open ground by the spawn, clear of the rail on the
        // left and the ramps ahead, sliding, laying marks, screeching and scoring while the HUD shows the score, the
        // streak, the clock and the challenges. (Weaving straight on, a car with traction control soon reaches the
        // kickers and flies.)
        var keys = InputSystem.scripted;
        keys.PressKey("Up Arrow");
        keys.PressKey("Left Shift");
        var path = new List<string>();
        void Drive(int frame)
        {
            if (frame % 60 == 0) path.Add($"{frame}: {car.transform.position.X:0} {car.transform.position.Z:0} {car.GetSpeed(false):0}mph");
            string turn = frame / 90 % 4 != 3 ? "Right Arrow" : "Left Arrow";
            keys.ReleaseKey(turn == "Left Arrow" ? "Right Arrow" : "Left Arrow");
            keys.PressKey(turn);
            if (frame % 90 == 30) keys.PressKey("Space");
            if (frame % 90 == 60) keys.ReleaseKey("Space");
        }
        Allocating(360, Drive);

        var (frames, bytes) = Allocating(Measured, f => Drive(f + 360));

        Assert.IsAssignableFrom<BaseDriveState>(Run.currentState);
        Assert.True(car.GetSpeed(false) > 5f, $"the car was not being driven: {car.GetSpeed(false):0} mph at {car.transform.position}, up {car.transform.up.Y:0.00}, crashing {car.Crashing}");
        Assert.True(frames <= AllowedFrames, $"{frames} of {Measured} frames of a timed run allocated ({bytes} bytes): " + string.Join(" | ", path));
    }
}
