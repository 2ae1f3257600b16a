using Game.Vehicle;
using Platform.Hosting;
using Platform.Physics;
using Platform.Scenes;

namespace Game.Tests.Sandbox;

public sealed class WarmUpRehearsalTests
{
    // How long the loader is held depends on the machine (it waits on the runtime's compiler, in real time), so what
    // play starts from must not: the rehearsal behind the loader is thrown away and the scene built again, the clock,
    // the step's phase and the random source put back. Two holds of different lengths then play the same frames: the
    // same bodies at the same places, bit for bit, at the same game time and with the same next random draw.
    [Theory]
    [InlineData("split2")]
    [InlineData("split4")]
    [InlineData("arena")]
    public void Play_after_a_rehearsal_behind_the_loader_is_the_same_however_long_the_rehearsal_ran(string scene)
    {
        var (shortHold, shortState) = PlayAfterRehearsal(scene, busyFrames: 5);
        var (longHold, longState) = PlayAfterRehearsal(scene, busyFrames: 90);
        Assert.True(longHold > shortHold + 60, $"holds of {shortHold} and {longHold} frames");
        Assert.Matches("(Player|Test Car) 0", shortState);
        Assert.Equal(shortState, longState);
    }

    // The rehearsal's first build is thrown away; only the second one plays, held only while its cars settle.
    [Fact]
    public void A_rehearsed_scene_is_built_once_more_for_play_and_not_held_again()
    {
        VehicleParent? rehearsed = null;
        var (held, _) = PlayAfterRehearsal("split2", busyFrames: 5, whileHeld: () => rehearsed = SceneObject.FindFirstOfType<VehicleParent>(), check: () =>
        {
            Assert.False(PlayWarmUp.Holding);
            Assert.Equal(2, PlayWarmUp.Ended);
            Assert.Equal((int)(PlayWarmUp.SettleSeconds * 60) + PlayWarmUp.HandOverFrames, PlayWarmUp.LastSettleFrames);
            Assert.False(rehearsed.Exists());
            Assert.Equal(2, SceneObject.FindAllOfType<VehicleParent>().Length);
        });
        Assert.True(held >= PlayWarmUp.AfterBurstFrames);
    }

    // The arena's level goes on to the drive while the loader still covers it: the level's reset, the menu it passes
    // and the drive's start make their first things in that build, which cost the first frames of play two or three
    // times a frame's work when they came as the loader lifted.
    [Fact]
    public void The_arena_is_handed_over_to_the_drive_behind_the_loader_before_play_shows()
    {
        PlayAfterRehearsal("arena", busyFrames: 5, atPlay: _ =>
        {
            Assert.IsType<Game.Flow.DriveStandInState>(SceneObject.FindFirstOfType<Game.Sandbox.PlayArena.LevelMachine>()!.currentState);
            var hud = SceneObject.FindFirstOfType<Game.Sandbox.PlayArena.StuntHud>(includeInactive: true)!;
            Assert.True(hud.sceneObject.activeInHierarchy);
            Assert.True(hud.car!.CanControl);
        });
    }

    // The loader lifts with the hold: the first frame of play shows the drive, not the loader once more.
    [Theory]
    [InlineData("arena")]
    [InlineData("split2")]
    public void The_first_frame_after_the_hold_draws_no_loader(string scene)
    {
        PlayAfterRehearsal(scene, busyFrames: 5, atPlay: host =>
        {
            host.Step();
            Assert.DoesNotContain(SceneObject.FindAllOfType<Game.Core.LoaderUI>(), l => l.sceneObject.activeInHierarchy);
        });
    }

    // The player taps Escape (the arena's way back to the menu, which hands straight back to the drive) while the loader
    // still covers the hand-over: the drive they have not seen yet takes no notice, so the level is not left and started
    // again behind the loader, and play opens driving.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Escape_pressed_while_the_arena_is_handed_over_behind_the_loader_does_not_leave_the_drive(int handOverFrame)
    {
        int handingOver = 0, menus = 0;
        Game.Flow.MenuState.Entered += _ => menus++;
        try
        {
            PlayAfterRehearsal("arena", busyFrames: 5, eachHeldFrame: () =>
            {
                if (!PlayWarmUp.HandingOver) return;
                if (handingOver == 0) menus = 0;
                if (handingOver++ == handOverFrame) Platform.Input.InputSystem.scripted.PressKey("Escape");
                else Platform.Input.InputSystem.scripted.ReleaseKey("Escape");
            }, atPlay: _ =>
            {
                Platform.Input.InputSystem.scripted.ReleaseKey("Escape");
                Assert.Equal(PlayWarmUp.HandOverFrames, handingOver);
                // The hand-over's own way to the drive passes the menu once.
                Assert.Equal(1, menus);
                Assert.IsType<Game.Flow.DriveStandInState>(SceneObject.FindFirstOfType<Game.Sandbox.PlayArena.LevelMachine>()!.currentState);
            });
        }
        finally
        {
            Game.Flow.MenuState.ResetListeners();
        }
    }

    // Runs a scene with holds on and a compiler that stays busy for the given frames, then 300 frames of play; returns
    // the frames held and a hash of what play reached. eachHeldFrame runs before each held frame; atPlay as the hold has
    // ended, before the first frame of play.
    private static (int held, string state) PlayAfterRehearsal(string scene, int busyFrames, Action? whileHeld = null, Action? check = null, Action<HeadlessHost>? atPlay = null, Action? eachHeldFrame = null)
    {
        string data = Path.Combine(Path.GetTempPath(), "quolt-rehearsal-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            Game.Sandbox.Sandboxes.RegisterAll();
            Game.Core.StartScenes.Register(0);
            var host = new HeadlessHost(dataFolder: data);
            Program.InstallPlatform(window: false);
            long compiled = 0;
            double now = 0;
            PlayWarmUp.Enabled = true;
            PlayWarmUp.CompiledCount = () => compiled;
            // All of it recompiling on the runtime's worker, as in a real hold.
            PlayWarmUp.MainCompiledCount = () => 0;
            PlayWarmUp.Clock = () => now;
            Assert.NotNull(SceneManager.LoadScene(scene));
            Assert.True(PlayWarmUp.Holding);
            whileHeld?.Invoke();
            int frames = 0;
            while (PlayWarmUp.Holding && frames < 1000)
            {
                if (frames++ < busyFrames) compiled += 50;
                now += 1 / 60.0;
                eachHeldFrame?.Invoke();
                host.Step();
            }
            atPlay?.Invoke(host);
            for (int i = 0; i < 300; i++) host.Step();
            check?.Invoke();
            var state = new System.Text.StringBuilder();
            state.Append(Time.timeAsDouble.ToString("R")).Append(' ').Append(Time.fixedStepCount).Append(' ').Append(Rng.Range(0, 1 << 30));
            foreach (var rb in SceneObject.FindAllOfType<Rigidbody>())
                state.Append(' ').Append(rb.sceneObject.name).Append(rb.position).Append(rb.rotation).Append(rb.velocity).Append(rb.angularVelocity);
            return (frames, state.ToString());
        }
        finally
        {
            FrameLoop.ResetAll();
            Directory.Delete(data, recursive: true);
        }
    }
}
