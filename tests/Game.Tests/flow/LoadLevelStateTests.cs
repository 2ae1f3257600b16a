/*
 * Runs LoadLevelState through whole level loads on a bare root machine, with a real level manager,
 * anchors, audio and a hand-made catalogue of levels. A test enters the state with a level and a
 * continuation, steps the host until the load is over or the menu is entered, and then checks
 * which state is current, which level is in, and what the music and the overlay do. The state
 * reads its references from fields, so the constructor fills them before the first step.
 */
using Game.Core;
using Game.Flow;
using Game.Tests.World;
using Game.World;
using Platform.Scenes;

namespace Game.Tests.Flow;

public sealed class LoadLevelStateTests : IDisposable
{
    private readonly LevelWorld w = new();
    private readonly Root machine;
    private readonly LoadLevelState state;
    private readonly Audio audio;

    public LoadLevelStateTests()
    {
        audio = new SceneObject("Audio").AddComponent<Audio>();
        audio.Initialize();
        var root = new SceneObject("Game State Machine");
        machine = root.AddComponent<Root>();
        state = root.AddComponent<LoadLevelState>();
        state.levelManager = w.Manager;
        state.positions = w.Positions;
        state.levelDataLibrary = Catalogue(LevelName.StuntArena, LevelName.City);
        // The first frame runs only now, with the manager, the anchors and the catalogue all in
        // place.
        w.World.Step();
    }

    // A root machine without the start-up, which would load a level of its own.
    private sealed class Root : StateMachine { }

    public void Dispose()
    {
        // The tests add lambdas to the static MenuState.Entered and never take them off; without
        // this they would also hear the menus of later tests.
        MenuState.ResetListeners();
        w.Dispose();
    }

    // A catalogue whose named levels are all playable in multiplayer, plus a few that must never be drawn.
    private static LevelDataLibrary Catalogue(params LevelName[] multiplayer)
    {
        var lib = new LevelDataLibrary();
        // The music path is built from the level's name, so City gets "event:/Music/Level/City"
        // and a test can tell by the path which record was used.
        foreach (var l in multiplayer)
            lib.Levels.Add(new LevelDataObject { id = l, type = LevelType.Both, unlockedByDefault = true, music = "event:/Music/Level/" + l });
        // Each of these three fails on one point alone: Forge is for single player only,
        // Techtropolis is not unlocked by default, and Halfpipe is hidden.
        lib.Levels.Add(new LevelDataObject { id = LevelName.Forge, type = LevelType.Singleplayer, unlockedByDefault = true });
        lib.Levels.Add(new LevelDataObject { id = LevelName.Techtropolis, type = LevelType.Both });
        lib.Levels.Add(new LevelDataObject { id = LevelName.Halfpipe, type = LevelType.Multiplayer, unlockedByDefault = true, hidden = true });
        return lib;
    }

    /// <summary>
    /// Waits up to 600 frames for the manager to finish, then steps once more so that the state can
    /// act on the finished load. Callers may check the continuation straight after this.
    /// </summary>
    private void Enter(LevelName level, LoadLevelState.ContinueAction then = LoadLevelState.ContinueAction.GotoMenu)
    {
        machine.GotoState<LoadLevelState, LoadLevelState.Data>(new LoadLevelState.Data(level, then));
        Assert.True(w.World.Host.StepUntil(() => !w.Manager.IsLoading, 600));
        w.World.Step();
    }

    [Fact]
    public void Going_to_the_menu_publishes_the_anchors_resets_the_level_and_enters_the_menu_with_a_falling_car()
    {
        var entered = new List<MenuState>();
        MenuState.Entered += entered.Add;
        var loader = LoaderUILayout.CreateOnOwnCanvas();
        state.loader = loader;

        machine.GotoState<LoadLevelState, LoadLevelState.Data>(new LoadLevelState.Data(LevelName.City, LoadLevelState.ContinueAction.GotoMenu));
        // Looked at before any frame has run: entering the state is enough to put the overlay up.
        // That is why this test does not go through Enter, which returns only after the load.
        Assert.True(loader.Visible);
        Assert.True(w.World.Host.StepUntil(() => entered.Count > 0, 600));

        Assert.IsType<MenuState>(machine.currentState);
        Assert.Equal(Game.Screens.MenuCar.SpawnPosition.Falling, entered[0].stateData!.MenuCarSpawnPosition);
        Assert.False(state.isActive);
        Assert.Equal(LevelName.City, w.Manager.CurrentLevelName);
        Assert.Equal("City", Positions.CarGameSpawn!.sceneObject.scene!.name);
        Assert.Equal("event:/Music/Level/City", audio.MusicInstance!.Path);
        // The overlay may outlast the menu's entry by a few frames, so it is not checked in the
        // same one.
        w.World.Host.StepFrames(3);
        Assert.False(loader.Visible);
    }

    [Fact]
    public void The_load_resets_the_new_level_before_play_sees_it()
    {
        var hits = new List<bool>();
        // AddRange copies the flags at the moment the menu is entered. Looking after the load
        // instead would also pass if the reset came too late.
        MenuState.Entered += _ => hits.AddRange(Level.Instance!.resetObjects.OfType<CheckBreakables>().Select(b => b.isHit));
        // A ring that reports hit as it wakes is re-armed by the reset that follows the load.
        SceneManager.sceneLoaded += (s, _) =>
        {
            foreach (var b in SceneObject.FindAllOfType<CheckBreakables>()) b.isHit = true;
        };
        Enter(LevelName.StuntArena);
        // Assert.All passes on an empty list, so the rings have to be shown to exist first.
        Assert.NotEmpty(hits);
        Assert.All(hits, Assert.False);
    }

    [Fact]
    public void Starting_the_introduction_hands_it_the_car_the_level_came_with()
    {
        new SceneObject("Player Car").AddComponent<Game.Sandbox.PlayArena.PlayerCar>();
        Enter(LevelName.StuntArena, LoadLevelState.ContinueAction.StartIntroduction);
        var intro = Assert.IsType<Game.Stunts.IntroductionState>(machine.currentState);
        Assert.Equal("StuntArena", intro.car!.sceneObject.scene!.name);
    }

    // A sandbox's play starts the moment its level is in; with the warm-up asked for, the level's first frames run
    // behind the overlay, its car deaf to the driver, until the compiler has gone quiet, and only then does the flow go on.
    [Fact]
    public void A_warm_up_keeps_the_overlay_up_and_the_car_still_until_the_compiler_is_quiet_then_the_menu_follows()
    {
        // The warm-up's counter and clock are these two locals, read through the delegates below.
        // The test alone decides when the compiler looks busy and how fast time goes by; stepping
        // a frame moves neither.
        long compiled = 0;
        double now = 0;
        Platform.Hosting.PlayWarmUp.Enabled = true;
        Platform.Hosting.PlayWarmUp.CompiledCount = () => compiled;
        Platform.Hosting.PlayWarmUp.MainCompiledCount = () => compiled;
        Platform.Hosting.PlayWarmUp.Clock = () => now;
        var entered = new List<MenuState>();
        MenuState.Entered += entered.Add;
        var loader = LoaderUILayout.CreateOnOwnCanvas();
        state.loader = loader;
        state.warmUpPlay = true;
        new SceneObject("Player Car").AddComponent<Game.Sandbox.PlayArena.PlayerCar>();
        var input = new Game.Tests.Vehicle.FakeCarInput();
        // Full steering held from the start is the probe: if the car listened to its driver,
        // steerInput would leave 0.
        input.Set(InputAction.Default_Steer, 1f);

        machine.GotoState<LoadLevelState, LoadLevelState.Data>(new LoadLevelState.Data(LevelName.StuntArena, LoadLevelState.ContinueAction.GotoMenu));
        Assert.True(w.World.Host.StepUntil(() => !w.Manager.IsLoading, 600));
        var car = SceneObject.FindFirstOfType<Game.Vehicle.VehicleParent>()!;
        car.CarInput!.Player = input;
        // The compiler busy: frames go by behind the overlay, and the driver's steering reaches no wheel.
        for (int i = 0; i < 60; i++)
        {
            // Adds 7 on frames 0, 4, 8 up to 56, which makes 15 rises and 105 in all. No gap is
            // longer than four frames, about 0.07 s, so the count never rests long enough to pass
            // for quiet.
            compiled += i % 4 == 0 ? 7 : 0;
            now += 1 / 60.0;
            w.World.Step();
        }
        Assert.True(Platform.Hosting.PlayWarmUp.Holding);
        Assert.Same(state, machine.currentState);
        Assert.Empty(entered);
        Assert.True(loader.Visible);
        // Control has not been taken from the car; only the driver's input is kept from it.
        // Checking CanControl alone would therefore not show that the car is held.
        Assert.True(car.CanControl);
        Assert.Equal(0f, car.steerInput);

        // The count now stays at 105 while the predicate moves the clock on by a frame each time
        // it is asked, so the quiet lasts and the warm-up has to end within 60 frames.
        Assert.True(w.World.Host.StepUntil(() =>
        {
            now += 1 / 60.0;
            return entered.Count > 0;
        }, 60));
        // Tells an end brought by the quiet from an end for some other reason, which would also
        // have let the menu in.
        Assert.True(Platform.Hosting.PlayWarmUp.LastEndedQuiet);
        w.World.Host.StepFrames(3);
        Assert.False(loader.Visible);
        Assert.Empty(w.World.Errors);
    }

    [Theory]
    [InlineData(LoadLevelState.ContinueAction.GotoMultiplayerGameplayState)]
    [InlineData(LoadLevelState.ContinueAction.GoToCarSelection)]
    [InlineData((LoadLevelState.ContinueAction)9)]
    public void A_continuation_whose_state_is_not_in_the_game_stays_in_the_loaded_level(LoadLevelState.ContinueAction action)
    {
        Enter(LevelName.StuntArena, action);
        // With no state to go on to, the load state stays current, yet the level, its anchors and
        // the log must look as they do after any finished load.
        Assert.Same(state, machine.currentState);
        Assert.Equal(LevelName.StuntArena, w.Manager.CurrentLevelName);
        Assert.NotNull(Positions.CarGameSpawn);
        Assert.Empty(w.World.Errors);
    }

    [Fact]
    public void A_level_without_a_scene_loads_the_arena_and_plays_the_arena_music()
    {
        // Replaces the hand-made catalogue, which has no record for SkatePark, so the level asked
        // for and the music come from the game's own data.
        state.levelDataLibrary = LevelDataLibrary.Load();
        Enter(LevelName.SkatePark);
        Assert.Equal(LevelName.StuntArena, state.levelToLoad);
        Assert.Equal(LevelName.StuntArena, w.Manager.CurrentLevelName);
        Assert.Equal(state.levelDataLibrary.GetMusicEvent(LevelName.StuntArena), audio.MusicInstance!.Path);
        // Falling back for a level without a scene is an ordinary case and logs no warning, unlike
        // a random draw that finds nothing.
        Assert.DoesNotContain(w.World.Warnings, l => l.Contains("LoadLevelState"));
    }

    [Fact]
    public void Random_draws_never_repeat_the_last_level_and_never_draw_a_level_without_a_record()
    {
        var drawn = new List<LevelName>();
        // Only two levels can be drawn, so never repeating the last one means strict alternation.
        // A draw by even chance that forgot the last level would get through all seven comparisons
        // once in 128 times.
        for (int i = 0; i < 8; i++)
        {
            // Leaving for the menu and coming back keeps the last draw.
            Enter(LevelName.Random);
            drawn.Add(state.levelToLoad);
            Assert.Equal(state.levelToLoad, state.previousRandomLevel);
        }
        Assert.All(drawn, l => Assert.Contains(l, new[] { LevelName.StuntArena, LevelName.City }));
        for (int i = 1; i < drawn.Count; i++) Assert.NotEqual(drawn[i - 1], drawn[i]);
    }

    [Fact]
    public void A_random_request_with_no_level_left_loads_the_fallback_with_a_log_line()
    {
        // City is the only level to draw. The first request takes it, the second must leave it out
        // as the last one drawn, and with nothing left it falls back to StuntArena, though this
        // catalogue has no record of that level.
        state.levelDataLibrary = Catalogue(LevelName.City);
        Enter(LevelName.Random);
        Assert.Equal(LevelName.City, state.levelToLoad);
        Enter(LevelName.Random);
        Assert.Equal(LevelName.StuntArena, state.levelToLoad);
        Assert.Equal(LevelName.StuntArena, w.Manager.CurrentLevelName);
        Assert.Contains(w.World.Warnings, l => l.Contains("no level left to draw"));
        Assert.Empty(w.World.Errors);
    }

    [Fact]
    public void Entering_again_while_a_load_runs_restarts_it_and_only_the_second_continues()
    {
        var entered = 0;
        MenuState.Entered += _ => entered++;
        machine.GotoState<LoadLevelState, LoadLevelState.Data>(new LoadLevelState.Data(LevelName.StuntArena, LoadLevelState.ContinueAction.GotoMenu));
        // One frame gets the first load going, so the second entry really does interrupt it.
        w.World.Step();
        machine.GotoState<LoadLevelState>(new LoadLevelState.Data(LevelName.City, LoadLevelState.ContinueAction.GotoMenu));
        Assert.True(w.World.Host.StepUntil(() => entered > 0, 600));
        // Gives the abandoned load 20 more frames in which to enter the menu a second time or
        // bring its scene in after all.
        w.World.Host.StepFrames(20);
        Assert.Equal(1, entered);
        Assert.Equal(new[] { "City" }, w.LevelScenes);
    }
}
