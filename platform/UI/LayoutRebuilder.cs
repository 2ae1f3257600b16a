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

    private static void Rebuild(RectTransform root, List<(LayoutGroup? group, ContentSizeFitter? fitter)> order)
    {
        order.Clear();
        Collect(root.sceneObject, order);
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
