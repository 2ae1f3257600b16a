using Platform.Scenes;

namespace Platform.UI;

/// <summary>
/// Rebuilds layouts: widths first (children measured before parents, then set from the top down), then heights the
/// same way, so a wrapped text's height follows the width its group gave it.
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>Rebuilds every layout group and size fitter in the subtree now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        // Every canvas is rebuilt every frame: one list serves them all, unless a rebuild starts another from inside.
        var order = depth++ == 0 ? Order : new List<(LayoutGroup?, ContentSizeFitter?)>();
        try { Rebuild(root, order); }
        finally { depth--; }
    }

    // The objects of the subtree that lay anything out, in tree order, each with its group and fitter (looked up once
    // per rebuild; whether they are enabled is read as they run).
    private static readonly List<(LayoutGroup? group, ContentSizeFitter? fitter)> Order = new();
    private static int depth;

    // What the frame's rebuild of each root canvas collected, by the canvas's place in the frame's list, kept while
    // the tree keeps its shape: which objects lay out changes only with objects, components, parents and active flags.
    private sealed class KeptOrder
    {
        public RectTransform? root;
        public long treeVersion = -1;
        public readonly List<(LayoutGroup? group, ContentSizeFitter? fitter)> order = new();
    }

    private static readonly List<KeptOrder> FrameOrders = new();

    /// <summary>
    /// The frame's rebuild of the <paramref name="slot"/>th root canvas: as <see cref="ForceRebuildLayoutImmediate"/>,
    /// without walking the canvas's tree again while it keeps its shape.
    /// </summary>
    internal static void RebuildFrameRoot(RectTransform root, int slot)
    {
        while (FrameOrders.Count <= slot) FrameOrders.Add(new KeptOrder());
        var kept = FrameOrders[slot];
        if (kept.root != root || kept.treeVersion != Runtime.TreeVersion)
        {
            kept.order.Clear();
            Collect(root.sceneObject, kept.order);
            kept.root = root;
            kept.treeVersion = Runtime.TreeVersion;
        }
        depth++;
        try { Arrange(kept.order); }
        finally { depth--; }
    }

    /// <summary>
    /// Lets go of the slots past the frame's <paramref name="count"/> root canvases: a canvas gone (a menu left for a
    /// level with fewer) is not kept, with its objects, for as long as no later canvas takes its place.
    /// </summary>
    internal static void ForgetFrameRootsFrom(int count)
    {
        for (int i = count; i < FrameOrders.Count; i++)
        {
            var kept = FrameOrders[i];
            if (kept.root is null) continue;
            kept.root = null;
            kept.treeVersion = -1;
            kept.order.Clear();
        }
    }

    /// <summary>Forgets what the frame's rebuilds collected (a whole reset of the runtime).</summary>
    internal static void Reset() => FrameOrders.Clear();

    private static void Rebuild(RectTransform root, List<(LayoutGroup? group, ContentSizeFitter? fitter)> order)
    {
        order.Clear();
        Collect(root.sceneObject, order);
        Arrange(order);
    }

    private static void Arrange(List<(LayoutGroup? group, ContentSizeFitter? fitter)> order)
    {
        for (int axis = 0; axis < 2; axis++)
        {
            for (int i = order.Count - 1; i >= 0; i--)
            {
                var (group, fitter) = order[i];
                if (group is { enabled: true }) group.Calculate(axis);
                if (fitter is { enabled: true }) fitter.Fit(axis);
            }
            foreach (var (group, _) in order)
                if (group is { enabled: true }) group.Arrange(axis);
        }
    }

    private static void Collect(SceneObject o, List<(LayoutGroup? group, ContentSizeFitter? fitter)> into)
    {
        if (!o.activeSelf || !o.IsAlive) return;
        var group = o.GetComponent<LayoutGroup>();
        var fitter = o.GetComponent<ContentSizeFitter>();
        if (group is not null || fitter is not null) into.Add((group, fitter));
        foreach (var c in o.transform.children) Collect(c.sceneObject, into);
    }
}
