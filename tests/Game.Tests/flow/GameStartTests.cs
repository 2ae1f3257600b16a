using Game.Core;
using Game.Flow;
using Game.Sandbox;
using Game.Stunts;
using Game.Tests.Core;
using Game.Vehicle;
using Game.World;
using Platform.Scenes;

namespace Game.Tests.Flow;

/// <summary>The game's own start: the main scene loads the level's scene file through the level loading state.</summary>
public sealed class GameStartTests : IDisposable
{
    private readonly CoreWorld world = new();

    public void Dispose()
    {
        MenuState.ResetListeners();
        world.Dispose();
    }

    private GameStateMachine Start(LevelName level, bool introductionDone)
    {
        Program.InstallPlatform(window: false);
        // The boot scene names the platform; on none, start-up would wait for a phone's consent answer.
        PlatformDependent.SetCurrentPlatform();
        Sandboxes.RegisterAll();
        StartScenes.Register(startLevel: level);
        PlayerData.HasCompletedIntroduction = introductionDone;
        Assert.NotNull(SceneManager.LoadScene(nameof(Scenes.Main)));
        var root = SceneObject.FindFirstOfType<GameStateMachine>()!;
        Assert.True(world.Host.StepUntil(() => root.currentState is MenuState or IntroductionState, 900), "the start never left the level load");
        world.Host.StepFrames(5);
        return root;
    }

    [Theory]
    [InlineData(LevelName.None, "StuntArena")]
    [InlineData(LevelName.City, "City")]
    [InlineData(LevelName.Forge, "StuntArena")]
    public void Start_up_loads_the_level_scene_file_and_drives_from_its_spawn(LevelName asked, string scene)
    {
        var root = Start(asked, introductionDone: true);

        Assert.IsType<MenuState>(root.currentState);
        var level = SceneManager.GetSceneByName(scene)!;
        Assert.EndsWith(Path.Combine("Scenes", scene + ".json"), level.path);
        Assert.Same(level, SceneManager.GetActiveScene());
        Assert.Equal(Enum.Parse<LevelName>(scene), LevelManager.Instance!.CurrentLevelName);
        // The level played is the selected one, which the briefing, the challenges and the score book go by.
        Assert.Equal(Enum.Parse<LevelName>(scene), (LevelName)PlayerData.SelectedLevel);
        // The level's car waits parked at its game spawn behind the menu.
        var hud = SceneObject.FindFirstOfType<PlayArena.StuntHud>(includeInactive: true)!;
        var car = hud.car!;
        Assert.Same(level, car.sceneObject.scene);
        Assert.False(car.CanControl);
        Assert.True(System.Numerics.Vector3.Distance(Positions.CarGameSpawn!.position, car.transform.position) < 2f);
        Assert.True(root.GetComponent<MenuState>()!.mainUI!.IsActive);
        var music = Audio.Instance!.MusicInstance!;
        Assert.Equal(LevelDataLibrary.Load().GetMusicEvent(Enum.Parse<LevelName>(scene)), music.Path);
        Assert.Equal(Platform.Audio.AudioPlaybackState.Playing, music.GetPlaybackState());
        Assert.False(SceneObject.FindFirstOfType<LoaderUI>(includeInactive: true)!.Visible);
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void A_first_launch_loads_the_arena_and_the_introduction_holds_its_car()
    {
        var root = Start(LevelName.None, introductionDone: false);

        Assert.IsType<IntroductionState>(root.currentState);
        var intro = root.GetComponent<IntroductionState>()!;
        Assert.NotNull(intro.car);
        Assert.Equal("StuntArena", intro.car!.sceneObject.scene!.name);
        Assert.False(SceneObject.FindFirstOfType<PlayArena.StuntHud>(includeInactive: true)!.sceneObject.activeSelf);
    }

    // These sandboxes wait for the level that the level loading state brings in, rather than finding it at once.
    [Theory]
    [InlineData("arena")]
    [InlineData("challenges")]
    [InlineData("challenges-race")]
    public void The_sandboxes_on_the_loaded_arena_run_headless_without_an_error(string scene)
    {
        world.Dispose();
        Game.Tests.Sandbox.HeadlessGame.Scene(scene, 700);
    }

    // With one car owned the car line's arrows have nothing to step to: the car tumbles and must come back where the
    // menu's camera looks, not vanish.
    [Theory]
    [InlineData(+1)]
    [InlineData(-1)]
    public void Stepping_the_car_line_with_one_car_owned_brings_the_car_back_before_the_menus_camera(int step)
    {
        var root = Start(LevelName.None, introductionDone: true);
        world.Host.StepSeconds(3f); // the car drops in and settles
        var menu = root.GetComponent<MenuState>()!.mainUI!;
        var car = SceneObject.FindFirstOfType<Game.Screens.MenuCar>()!.VehicleParent!;
        var rest = car.transform.position;
        if (step > 0) menu.OnTapSelectionRightButton();
        else menu.OnTapSelectionLeftButton();
        world.Host.StepSeconds(4f);
        var now = car.transform.position;
        Assert.True(System.Numerics.Vector2.Distance(new(rest.X, rest.Z), new(now.X, now.Z)) < 3f,
            $"the car settled at {now}, away from its menu spot {rest}");
        Assert.InRange(now.Y, rest.Y - 0.5f, rest.Y + 0.5f);
    }

    // A player who opened the quit question and walked away comes back to the question over the menu, not to the
    // question hanging over a camera flying round the level with the menu hidden behind it.
    [Fact]
    public void The_menu_camera_stays_put_while_the_quit_question_is_open_and_flies_once_it_is_answered()
    {
        var root = Start(LevelName.None, introductionDone: true);
        var menu = root.GetComponent<MenuState>()!;
        var ui = menu.mainUI!;
        world.Host.StepSeconds(1f);
        void Tap(string key)
        {
            Platform.Input.InputSystem.scripted.PressKey(key);
            world.Host.StepFrames(3);
            Platform.Input.InputSystem.scripted.ReleaseKey(key);
            world.Host.StepFrames(3);
        }

        Tap("Escape");
        Assert.True(menu.confirmWidget!.IsOpen);
        world.Host.StepSeconds(ui.menuCameraMoveDelay + 5f);
        Assert.False(ui.MenuCameraMoving, "the idle fly-through started under the open quit question");
        Assert.True(menu.confirmWidget.IsOpen);

        world.Host.StepSeconds(0.3f);
        Tap("Escape"); // no
        world.Host.StepSeconds(0.2f); // it closes after a short delay
        Assert.False(menu.confirmWidget.IsOpen);
        Assert.True(world.Host.StepUntil(() => ui.MenuCameraMoving, (int)((ui.menuCameraMoveDelay + 2f) * 60f)),
            "the fly-through never started once the question was answered");
    }

    // The drive's read-out and challenge list are built in code when the drive first shows them, after the level is
    // in: their fonts are ready only if every size they use is one of the type sizes loaded with the level.
    [Fact]
    public void The_texts_the_drive_builds_after_the_level_is_in_use_only_the_type_sizes_loaded_with_it()
    {
        var root = Start(LevelName.None, introductionDone: true);
        var before = new HashSet<Platform.UI.Text>(AllTexts());
        root.GotoState<DriveStandInState>();
        world.Host.StepFrames(10);
        var built = AllTexts().Where(t => !before.Contains(t)).ToList();
        Assert.NotEmpty(built);
        foreach (var text in built)
            Assert.True(GuiStyle.TypeSizes.Contains(text.fontSize), $"'{text.sceneObject.name}' (\"{text.text}\") is drawn at {text.fontSize}, not a type size");
    }

    private static IEnumerable<Platform.UI.Text> AllTexts()
        => SceneManager.LoadedScenes.SelectMany(s => s.roots).SelectMany(r => r.GetComponentsInChildren<Platform.UI.Text>(includeInactive: true));
}
