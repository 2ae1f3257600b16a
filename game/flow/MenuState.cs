using Game.Core;
using Game.World;
using Platform.Scenes;

namespace Game.Flow;

/// <summary>
/// The main menu's place in the flow. Until the menu and its screens arrive it stands in for them: player data is saved
/// on every change again, as the menu does, and the player drives the level's car straight away with its read-out and
/// tutorial hints, the level's music and the level's run spawners.
/// </summary>
public sealed class MenuState : StateWithData<MenuState.Data>
{
    /// <summary>How the menu car arrives.</summary>
    public enum MenuCarSpawn
    {
        Falling = 0,
        Standing = 1,
        FallingPushed = 2,
    }

    public sealed class Data : StateData
    {
        public MenuCarSpawn MenuCarSpawnPosition = MenuCarSpawn.Falling;
    }

    /// <summary>Raised on every entry, after the level's anchors are published.</summary>
    public static event Action<MenuState>? Entered;

    protected override void OnActivate()
    {
        PlayerData.AllowAutomaticWrite = true;
        // The level's driving read-out waits hidden for this; the real menu and HUD replace both.
        var hud = SceneObject.FindFirstOfType<Sandbox.PlayArena.StuntHud>(includeInactive: true);
        if (hud is not null)
        {
            hud.sceneObject.SetActive(true);
            Audio.Instance?.StartGameMusic();
            Level.Instance?.StartForRun();
        }
        Entered?.Invoke(this);
    }

    protected override void OnDeactivate()
    {
    }

    protected override void OnActiveUpdate()
    {
    }

    /// <summary>Forgets every listener (tests and a fresh start).</summary>
    public static void ResetListeners() => Entered = null;
}
