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

    protected override void Awake() => Template();

    // The hidden line every line is copied from; lines made ahead come while the list is still hidden, before it wakes.
    private HudChallengeItem Template()
    {
        templateHUDItem ??= HudChallengeItem.Build(transform);
        templateHUDItem.sceneObject.SetActive(false);
        return templateHUDItem;
    }

    public void ShowItems()
    {
        Listen(ChallengeManager.Instance);
        foreach (var item in allItems)
            if (item.Exists()) SceneObject.Destroy(item.sceneObject);
        allItems.Clear();
        activeItems.Clear();

        var slots = listeningTo?.ActiveChallenges;
        if (slots is not null && templateHUDItem is not null)
        {
            int k = 0;
            foreach (var challenge in slots)
            {
                if (challenge is null) continue;
                var item = readied.Take(challenge, k) ?? NewLine(challenge, k);
                item.Show(challenge, 0.3f + 0.2f * k);
                allItems.Add(item);
                activeItems.Add(item);
                k++;
            }
        }
        readied.DropAll();
    }

    // Lines made ahead for the session's challenges, hidden, each with its challenge and row.
    private readonly ReadiedItems<HudChallengeItem> readied = new();

    /// <summary>
    /// Makes the lines for the session's challenges ahead of <see cref="ShowItems"/>, hidden and with their texts laid
    /// out, while the loading overlay covers the level: the first line's making is milliseconds of first-time work,
    /// which the drive's first frame no longer does. A line whose challenge was replaced before the drive is made anew.
    /// </summary>
    public void ReadyItems()
    {
        readied.DropAll();
        var slots = ChallengeManager.Instance?.ActiveChallenges;
        if (slots is null) return;
        Template();
        int k = 0;
        foreach (var challenge in slots)
        {
            if (challenge is null) continue;
            readied.Add(challenge, k, NewLine(challenge, k));
            k++;
        }
    }

    // A hidden copy of the template in its row, its label written for the challenge.
    private HudChallengeItem NewLine(ChallengeInstance challenge, int row)
    {
        var copy = SceneObject.Instantiate(templateHUDItem!.sceneObject, templateHUDItem.transform.parent);
        var rect = copy.GetComponent<Platform.UI.RectTransform>()!;
        UiHelper.CopyRectTransSettings(templateHUDItem.myRect!, rect);
        rect.anchoredPosition -= new System.Numerics.Vector2(0, row * HudChallengeItem.LineHeight * 1.4f);
        var item = copy.GetComponent<HudChallengeItem>()!;
        item.myRect = rect;
        item.Challenge = challenge;
        item.RefreshLables();
        return item;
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
