using Game.Core;
using Game.Tests.Core;
using Game.World;
using Platform.Scenes;

namespace Game.Tests.World;

/// <summary>A headless main scene with a level manager and the anchors, loading the shipped level scene files.</summary>
public sealed class LevelWorld : IDisposable
{
    public LevelWorld()
    {
        Main = SceneManager.GetActiveScene();
        Manager = new SceneObject("Level Manager").AddComponent<LevelManager>();
        Positions = new SceneObject("Positions").AddComponent<Positions>();
        SceneManager.sceneUnloaded += s => Unloaded.Add(s.name);
        World.Step();
    }

    public HeadlessWorld World { get; } = new(quiet: true);
    public Scene Main { get; }
    public LevelManager Manager { get; }
    public Positions Positions { get; }
    public List<string> Unloaded { get; } = new();

    /// <summary>The level scenes loaded now, in load order.</summary>
    public string[] LevelScenes => SceneManager.LoadedScenes.Where(LevelManager.IsLevelScene).Select(s => s.name).ToArray();

    /// <summary>Loads a level and runs frames until its callback ran.</summary>
    public void Load(LevelName level)
    {
        bool done = false;
        Manager.LoadLevel(level, () => done = true);
        Assert.True(World.Host.StepUntil(() => done, 600), "the load of " + level + " never finished");
    }

    public void Dispose() => World.Dispose();
}
