using Platform.Scenes;

namespace Game.Core;

/// <summary>Conversions between physics layer indexes, names and 32-bit masks, and putting a subtree on one layer.</summary>
public static class PhysicsHelper
{
    public static int IndexToLayerMask(int index) => 1 << (index & 31);

    /// <summary>The union of the bits of every index at or above 0; none gives 0.</summary>
    public static int IndexesToLayerMask(IEnumerable<int>? indexes)
    {
        int mask = 0;
        if (indexes is null) return 0;
        foreach (int i in indexes)
            if (i >= 0) mask |= IndexToLayerMask(i);
        return mask;
    }

    public static int NameToLayerMask(IEnumerable<string>? names)
        => names is null ? 0 : IndexesToLayerMask(names.Select(Layers.NameToLayer));

    public static int CombineLayerMask(IEnumerable<int> masks) => masks.Aggregate(0, (a, m) => a | m);

    /// <summary>The set bits in ascending order; an empty mask gives the single index 0.</summary>
    public static List<int> LayerMaskToIndexes(int mask)
    {
        var list = new List<int>();
        for (int i = 0; i < 32; i++)
            if ((mask & (1 << i)) != 0) list.Add(i);
        if (list.Count == 0) list.Add(0);
        return list;
    }

    public static List<int> LayerMasksToIndexes(IEnumerable<int> masks) => masks.SelectMany(LayerMaskToIndexes).ToList();

    public static int LayerMaskToIndex(int mask) => LayerMaskToIndexes(mask).FirstOrDefault(-1);

    public static int NameToLayer(string name) => Layers.NameToLayer(name);

    public static string LayerToName(int index) => Layers.LayerToName(index);

    public static void SetLayerRecursivelyByMask(SceneObject? obj, int mask)
    {
        if (obj is not null) SetLayerRecursively(obj, LayerMaskToIndex(mask));
    }

    /// <summary>Puts the object and every descendant on one layer; an index outside 0..31 is refused and changes nothing.</summary>
    public static void SetLayerRecursively(SceneObject? obj, int index)
    {
        if (obj is null) return;
        if (index is < 0 or > 31)
        {
            Log.Error($"PhysicsHelper - SetLayerRecursively: several layers per object are not supported (index {index}).");
            return;
        }
        obj.layer = index;
        for (int i = 0; i < obj.transform.childCount; i++) SetLayerRecursively(obj.transform.GetChild(i).sceneObject, index);
    }
}
