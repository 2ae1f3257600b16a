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
        // A run has its own HUD and its own challenge list.
        SceneObject.FindFirstOfType<Sandbox.PlayArena.StuntHud>(includeInactive: true)?.sceneObject.SetActive(false);
        SceneObject.Find("Challenge List")?.SetActive(false);
    }

    protected override void OnActiveUpdate()
    {
        // The Enter key stands in for the menu's play button (not every submit: Space is the handbrake here).
        var keys = Platform.Input.InputSystem.keyPresses;
        if (keys.Contains("Enter") || keys.Contains("Keypad Enter")) Play();
    }

    /// <summary>The menu's play choice: the selected mode's gameplay machine takes over.</summary>
    public void Play()
    {
        switch ((ModeName)PlayerData.SelectedMode)
        {
            case ModeName.Time:
                stateMachine.GotoState<TimedGameplayStateMachine>();
                break;
            case ModeName.Free:
                stateMachine.GotoState<FreeroamGameplayStateMachine>();
                break;
            default:
                Log.Warning("MenuState - the multiplayer match joins the menu with its own states.");
                break;
        }
    }

    /// <summary>Forgets every listener (tests and a fresh start).</summary>
    public static void ResetListeners() => Entered = null;
}
