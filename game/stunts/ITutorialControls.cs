namespace Game.Stunts;

/// <summary>The on-screen touch buttons as the tutorial hints light them up.</summary>
public interface ITutorialControls
{
    void HideAllButtons();

    /// <summary>Shows or hides every button whose lower-case name contains the lower-case <paramref name="name"/>.</summary>
    void SetButtonVisiblity(string name, bool visible);
}
