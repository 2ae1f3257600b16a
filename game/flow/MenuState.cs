using Game.Core;

namespace Game.Flow;

/// <summary>
/// The main menu's place in the flow. Until the menu and its screens arrive it only announces that the loaded level
/// is ready to play, and the running game drops the player straight into it.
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

    protected override void OnActivate() => Entered?.Invoke(this);

    protected override void OnDeactivate()
    {
    }

    protected override void OnActiveUpdate()
    {
    }

    /// <summary>Forgets every listener (tests and a fresh start).</summary>
    public static void ResetListeners() => Entered = null;
}
