/*
 * Covers the static StuntHooks delegates and the hub's debug keys. The hooks outlive a single
 * world, so one test sets some and starts another runtime to see them dropped, while another
 * clears the recorder and follows sounds and achievements into the real services. The key test
 * scripts input and compares the score under both build settings.
 */
using Game.Core;
using Game.Stunts;
using Platform.Audio;
using Platform.Input;
using Platform.Scenes;
using Platform.Services;

namespace Game.Tests.Stunts;

/// <summary>What the stunt code reaches without anyone setting a hook, and the developer keys of the hub.</summary>
public sealed class StuntHooksTests : IDisposable
{
    private readonly StuntWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void A_restart_of_the_runtime_forgets_the_old_car_managers_answers()
    {
        // A car manager of the game before, in which the arena's UFO car had been won: the next game must not hear it,
        // or the arena there never sends its UFO.
        StuntHooks.IsCarAvailable = _ => true;
        StuntHooks.WinCarById = _ => { };
        StuntHooks.IsSinglePlayer = () => false;
        // Creating and disposing a second runtime is all that happens between setting the hooks
        // and finding them null.
        using (new Platform.Testing.HeadlessWorld(quiet: true)) { }
        Assert.Null(StuntHooks.IsCarAvailable);
        Assert.Null(StuntHooks.WinCarById);
        Assert.Null(StuntHooks.IsSinglePlayer);
        Assert.False(Game.World.WorldCars.IsCarAvailable(Game.World.UFOPickupSpawner.CarId));
    }

    [Fact]
    public void Without_a_recorder_stunt_sounds_lines_and_achievements_reach_the_games_own_services()
    {
        // StuntWorld installs its own PlaySound recorder, which would keep the sounds from the
        // audio backend.
        StuntHooks.Clear();
        var audio = new RecordingAudioBackend();
        AudioEngine.UseBackend(audio);
        new SceneObject("Audio").AddComponent<Audio>().Initialize();
        var announcer = new SceneObject("Announcer").AddComponent<Announcer>();
        announcer.Initialize();
        // A constant draw keeps the announcer's outcome the same on each run.
        announcer.random = () => 0f;
        world.Book();
        world.StepFixed(160);
        var (car, hub) = world.Car();

        car.boosting = true;
        world.StepFixed();
        // Gives the boost streak a score to bank; the 230 steps after the boost, 4.6 s, let the
        // streak run out.
        hub.StreakScore = 100f;
        car.boosting = false;
        world.StepFixed(230);
        StuntHooks.ReportCleanLanding!(0);
        StuntHooks.UnlockAchievement!("CompleteControl");
        world.StepFixed(3);

        Assert.Contains(audio.Calls, c => c.StartsWith("Play ") && c.EndsWith("event:/World/ComboBanked"));
        Assert.Contains(audio.Calls, c => c.StartsWith("Play ") && c.EndsWith("event:/Announcer/CleanLanding"));
        Assert.Equal(100, GameServicesStore.AchievementProgress("CompleteControl"));
    }

    [Theory]
    [InlineData(true, 1, 20000f)]
    [InlineData(false, 0, 0f)]
    public void The_score_keys_work_only_in_debug_builds(bool debug, int multiplier, float total)
    {
        using var build = BuildOverrides.Use(debug: debug);
        var (_, hub) = world.Car();
        var keys = InputSystem.scripted;
        // Both keys are held for exactly one step, and the expected multiplier is 1, not more.
        // With debug off the same presses must leave both values at zero.
        keys.PressKey("M");
        keys.PressKey("Keypad Plus");
        world.StepFixed();
        keys.ReleaseAll();
        world.StepFixed();

        Assert.Equal((multiplier, total), (hub.Multiplier, hub.TotalScore));
    }
}
