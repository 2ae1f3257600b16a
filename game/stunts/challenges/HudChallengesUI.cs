using Game.Core;
using Platform.Scenes;

namespace Game.Stunts.Challenges;

/// <summary>
/// The HUD's list of the level's challenges during a timed run: one line per slot, refreshed as progress is counted,
/// ticked off when a challenge is completed.
/// </summary>
public class HudChallengesUI : Component
{
    public HudChallengeItem? templateHUDItem;
    public List<HudChallengeItem> activeItems = new();
    public List<HudChallengeItem> allItems = new();

    private ChallengeManager? listeningTo;

    protected override void Awake()
    {
        templateHUDItem ??= HudChallengeItem.Build(transform);
        templateHUDItem.sceneObject.SetActive(false);
    }

    public void ShowItems()
    {
        Listen(ChallengeManager.Instance);
        foreach (var item in allItems)
            if (item.Exists()) SceneObject.Destroy(item.sceneObject);
        allItems.Clear();
        activeItems.Clear();

        var slots = listeningTo?.ActiveChallenges;
        if (slots is null || templateHUDItem is null) return;
        int k = 0;
        foreach (var challenge in slots)
        {
            if (challenge is null) continue;
            var copy = SceneObject.Instantiate(templateHUDItem.sceneObject, templateHUDItem.transform.parent);
            var rect = copy.GetComponent<Platform.UI.RectTransform>()!;
            UiHelper.CopyRectTransSettings(templateHUDItem.myRect!, rect);
            rect.anchoredPosition -= new System.Numerics.Vector2(0, k * HudChallengeItem.LineHeight * 1.4f);
            var item = copy.GetComponent<HudChallengeItem>()!;
            item.myRect = rect;
            item.Show(challenge, 0.3f + 0.2f * k);
            allItems.Add(item);
            activeItems.Add(item);
            k++;
        }
    }

    // One listener per list: a second call in the same level replaces the first.
    private void Listen(ChallengeManager? manager)
    {
        if (listeningTo.Exists())
        {
            listeningTo!.OnChallengeUpdated -= OnChallengeUpdated;
            listeningTo.OnChallengeFinished -= OnChallengeFinished;
        }
        listeningTo = manager;
        if (manager is null) return;
        manager.OnChallengeUpdated += OnChallengeUpdated;
        manager.OnChallengeFinished += OnChallengeFinished;
    }

    // Progress comes with every stunt, so the line is looked up without a closure.
    private HudChallengeItem? ItemOf(ChallengeInstance challenge)
    {
        foreach (var i in activeItems)
            if (i.Challenge == challenge) return i;
        return null;
    }

    public void OnChallengeUpdated(ChallengeInstance challenge) => ItemOf(challenge)?.RefreshLables();

    public void OnChallengeFinished(int slot, ChallengeInstance challenge)
    {
        var item = ItemOf(challenge);
        if (item is null) return;
        item.Finish();
        activeItems.Remove(item);
    }

    protected override void OnDestroy() => Listen(null);
}
