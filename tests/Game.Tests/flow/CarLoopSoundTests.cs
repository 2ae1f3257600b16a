/*
 * Counts how often the car's looping sounds are started while the game runs headless, and whether
 * their voices can be heard. A recording backend takes the place of the real audio output, and
 * each test boots the main scene, brings the car into a situation by stepping frames and scripting
 * keys, then reads the recording. Starts are compared before and after a window of 180 frames,
 * which is three seconds, so whatever was started on the way there does not count.
 */
using System.Numerics;
using Game.Core;
using Game.Flow;
using Game.Tests.Core;
using Game.Vehicle;
using Platform.Audio;
using Platform.Input;
using Platform.Scenes;

namespace Game.Tests.Flow;

/// <summary>The car's wind and scrape loops in a free-roam run of the game's own main scene.</summary>
public sealed class CarLoopSoundTests : IDisposable
{
    private const string Wind = "event:/World/Wind";
    private const string Scrape = "event:/Car/Scrape";
    private readonly CoreWorld world = new();
    private readonly RecordingAudioBackend rec = new();
    private GameStateMachine root = null!;

    /// <summary>
    /// Installed before a test boots the game, so the starts made during the boot are recorded too.
    /// </summary>
    public CarLoopSoundTests() => AudioEngine.UseBackend(rec);

    public void Dispose()
    {
        // The scripted keys are static, and the driving tests end with one still down; it would go
        // on driving the car of the next test.
        InputSystem.scripted.ReleaseAll();
        MenuState.ResetListeners();
        world.Dispose();
    }

    /// <summary>
    /// Also leaves `root` set, which the pause test needs to get at the run's states.
    /// </summary>
    private VehicleParent StartFreeRoam()
    {
        root = GameStart.ToMenu(world.Host);
        world.Host.StepFrames(5);
        return GameStart.ToDrive(world.Host, root, ModeName.Free);
    }

    [Fact]
    public void The_wind_of_the_car_standing_in_the_menu_is_not_started_again_and_again()
    {
        root = GameStart.ToMenu(world.Host);
        // Long enough for the dropped-in car to come to rest for good.
        world.Host.StepFrames(600);
        int before = rec.PlayCount(Wind);

        world.Host.StepFrames(180);

        // One start is allowed, as the loop may rightly begin within the window; a start on every
        // frame would count about 180.
        Assert.True(rec.PlayCount(Wind) - before <= 1, $"the wind was started {rec.PlayCount(Wind) - before} times in 3 s of menu");
    }

    [Fact]
    public void The_scrape_of_a_car_pushing_against_a_wall_at_a_standstill_is_not_started_again_and_again()
    {
        var vp = StartFreeRoam();
        // Nosed into the north wall at full throttle, the body touches the wall at a standstill, so the scrape is fed a
        // volume of 0 every step.
        vp.PutAtRest(new Vector3(0f, 1f, 270f), Quaternion.Identity);
        InputSystem.scripted.PressKey("Up Arrow");
        world.Host.StepFrames(120);
        int before = rec.PlayCount(Scrape);

        world.Host.StepFrames(180);

        // Checks the premise first: with the car rolling, a low count would say nothing about a
        // standstill.
        Assert.True(vp.rb!.velocity.Length() < 1f, $"the car is not at a standstill: {vp.rb.velocity.Length():0.0} m/s");
        Assert.True(rec.PlayCount(Scrape) - before <= 1, $"the scrape was started {rec.PlayCount(Scrape) - before} times in 3 s");
    }

    [Fact]
    public void A_car_driving_off_still_gets_its_wind_after_standing()
    {
        var vp = StartFreeRoam();
        vp.PutAtRest(new Vector3(0f, 1f, 40f), Quaternion.Identity);
        world.Host.StepFrames(120);
        InputSystem.scripted.PressKey("Up Arrow");
        Assert.True(world.Host.StepUntil(() => vp.CarFX!.WindVolume > 0.05f, 600), "the car never gathered speed");
        world.Host.StepFrames(2);

        Assert.True(Audio.Instance!.WindPlaying);
        Assert.Contains(rec.VoicesOf(Wind), v => v.Audible);
    }

    [Fact]
    public void Pausing_a_run_silences_the_wind_like_the_engine_and_going_on_brings_it_back()
    {
        var vp = StartFreeRoam();
        InputSystem.scripted.PressKey("Up Arrow");
        Assert.True(world.Host.StepUntil(() => vp.CarFX!.WindVolume > 0.05f, 600), "the car never gathered speed");
        world.Host.StepFrames(2);
        Assert.Contains(rec.VoicesOf(Wind), v => v.Audible);

        InputSystem.scripted.ReleaseKey("Up Arrow");
        Tap("Escape");
        // During a run the root's current state is a state machine itself, so the pause is found
        // one level down.
        var run = (StateMachine)root.currentState!;
        Assert.IsType<PauseState>(run.currentState);
        world.Host.StepFrames(30);
        Assert.DoesNotContain(rec.VoicesOf(Wind), v => v.Audible);

        Tap("Escape");
        Assert.IsNotType<PauseState>(run.currentState);
        world.Host.StepFrames(2);
        Assert.Contains(rec.VoicesOf(Wind), v => v.Audible);
    }

    /// <summary>
    /// Held for three frames and let go for three, so the next tap of the same key is a new press
    /// and not the old one still held.
    /// </summary>
    private void Tap(string key)
    {
        InputSystem.scripted.PressKey(key);
        world.Host.StepFrames(3);
        InputSystem.scripted.ReleaseKey(key);
        world.Host.StepFrames(3);
    }
}
