using Game.Core;
using Game.Flow;
using Game.Sandbox;
using Game.Tests.Core;
using Game.Vehicle;
using Game.World;
using Platform.Scenes;

namespace Game.Tests.Flow;

/// <summary>The game's own start: the main scene loads the chosen level's scene file through the level loading state.</summary>
public sealed class GameStartTests : IDisposable
{
    private readonly SceneTestWorld world = new();

    public GameStartTests() => Sandboxes.RegisterAll();

    public void Dispose()
    {
        PlayArena.LevelToLoad = LevelName.None;
        world.Dispose();
    }

    [Theory]
    [InlineData(LevelName.None, "StuntArena")]
    [InlineData(LevelName.City, "City")]
    [InlineData(LevelName.Forge, "StuntArena")]
    public void The_main_scene_loads_the_level_scene_file_and_drops_the_car_at_its_spawn(LevelName asked, string scene)
    {
        PlayArena.LevelToLoad = asked;
        SceneManager.LoadScene(PlayArena.Name);
        Assert.True(world.Host.StepUntil(() => SceneObject.FindFirstOfType<VehicleParent>() is not null, 600), "no car spawned");
        world.Host.StepFrames(5);

        var level = SceneManager.GetSceneByName(scene)!;
        Assert.EndsWith(Path.Combine("Scenes", scene + ".json"), level.path);
        Assert.Same(level, SceneManager.GetActiveScene());
        Assert.IsType<MenuState>(SceneObject.FindFirstOfType<GameStateMachine>()!.currentState);
        var car = SceneObject.FindFirstOfType<VehicleParent>()!;
        Assert.Same(level, car.sceneObject.scene);
        Assert.True(System.Numerics.Vector3.Distance(Positions.CarGameSpawn!.position, car.transform.position) < 2f);
        Assert.Equal(LevelDataLibrary.Load().GetMusicEvent((LevelName)Enum.Parse(typeof(LevelName), scene)), Audio.Instance!.MusicInstance!.Path);
        Assert.Equal(Platform.Audio.AudioPlaybackState.Playing, Audio.Instance.MusicInstance.GetPlaybackState());
        Assert.False(SceneObject.FindFirstOfType<LoaderUI>(includeInactive: true)!.Visible);
        Assert.Empty(world.Errors);
    }
}
