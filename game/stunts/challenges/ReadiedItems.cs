using Game.Core;
using Platform.Scenes;

namespace Game.Stunts.Challenges;

/// <summary>
/// Challenge items (cards, HUD lines) made ahead for the dealt challenges, each for its challenge in its slot, hidden
/// until their screen shows them. The showing takes the one made for a challenge in its slot; what it never takes is
/// destroyed.
/// </summary>
public sealed class ReadiedItems<T> where T : Component
{
    private readonly List<(ChallengeInstance challenge, int slot, T item)> items = new();

    /// <summary>How many items wait to be shown.</summary>
    public int Count => items.Count;

    public void Add(ChallengeInstance challenge, int slot, T item) => items.Add((challenge, slot, item));

    /// <summary>The item made for this challenge in this slot, handed over once; null when there is none (or it is gone).</summary>
    public T? Take(ChallengeInstance challenge, int slot)
    {
        for (int i = 0; i < items.Count; i++)
        {
            var (c, s, item) = items[i];
            if (c != challenge || s != slot || !item.Exists()) continue;
            items.RemoveAt(i);
            return item;
        }
        return null;
    }

    /// <summary>Destroys every item still waiting.</summary>
    public void DropAll()
    {
        foreach (var (_, _, item) in items)
            if (item.Exists()) SceneObject.Destroy(item.sceneObject);
        items.Clear();
    }

    /// <summary>Forgets the items without destroying them (their owner is going, and they with it).</summary>
    public void Forget() => items.Clear();
}
