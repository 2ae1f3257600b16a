using Game.Core;

namespace Game.Flow;

/// <summary>
/// Where the game goes after the introduction, or straight after start-up, until the main menu lands: the player drives
/// the arena's car with its read-out and tutorial hints, and player data is saved on every change again, as the menu does.
/// </summary>
public sealed class MenuStandInState : State
{
    protected override void OnActivate()
    {
        PlayerData.AllowAutomaticWrite = true;
        // The arena's driving read-out waits hidden for this; the real menu and HUD replace both.
        var hud = Platform.Scenes.SceneObject.FindFirstOfType<Sandbox.PlayArena.StuntHud>(includeInactive: true);
        hud?.sceneObject.SetActive(true);
    }

    protected override void OnDeactivate()
    {
    }

    protected override void OnActiveUpdate()
    {
    }
}
