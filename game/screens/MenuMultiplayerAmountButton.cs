/*
 * Rebuilds a row of icons by cloning a template until it matches PlayerData.PlayerCount, polling
 * that count on every update, so a caller only has to save a new count.
 */
using Game.Core;
using Platform.Scenes;

namespace Game.Screens;

/// <summary>The player-count strip in the start button: one icon per player, kept in step with the saved count.</summary>
public sealed class MenuMultiplayerAmountButton : Component
{
    public SceneObject? playerTemplate;
    public Transform? playerContainer;

    public void SetActive(bool active) => sceneObject.SetActive(active);

    /// <summary>
    /// The template is a child too but rests inactive, so counting active children leaves it out.
    /// </summary>
    public int IconCount => playerContainer is null ? 0 : Enumerable.Range(0, playerContainer.childCount).Count(i => playerContainer.GetChild(i).sceneObject.activeSelf);

    protected override void Update() => Refresh();

    public void Refresh()
    {
        if (playerTemplate is null || playerContainer is null) return;
        int wanted = PlayerData.PlayerCount;
        // One child more than the count is the template: 2 players means 3 children.
        if (playerContainer.childCount == wanted + 1) return;
        for (int i = playerContainer.childCount - 1; i >= 0; i--)
        {
            var child = playerContainer.GetChild(i).sceneObject;
            if (child != playerTemplate && child.activeSelf)
            {
                // Detached first so childCount drops at once; walking backwards keeps the
                // remaining indices valid.
                child.transform.SetParent(null, false);
                SceneObject.Destroy(child);
            }
        }
        // Switched on only while cloning, so the copies start active.
        playerTemplate.SetActive(true);
        for (int i = 0; i < wanted; i++)
        {
            var icon = SceneObject.Instantiate(playerTemplate, playerContainer);
            icon.name = "Player " + (i + 1);
        }
        playerTemplate.SetActive(false);
    }
}
