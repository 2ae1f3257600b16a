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
        var order = depth++ == 0 ? Order : new List<SceneObject>();
        try { Rebuild(root, order); }
        finally { depth--; }
    }

    private static readonly List<SceneObject> Order = new();
    private static int depth;

    private static void Rebuild(RectTransform root, List<SceneObject> order)
    {
        order.Clear();
        Collect(root.sceneObject, order);
        for (int axis = 0; axis < 2; axis++)
        {
            for (int i = order.Count - 1; i >= 0; i--)
            {
                if (order[i].GetComponent<LayoutGroup>() is { enabled: true } g) g.Calculate(axis);
                if (order[i].GetComponent<ContentSizeFitter>() is { enabled: true } f) f.Fit(axis);
            }
            foreach (var o in order)
                if (o.GetComponent<LayoutGroup>() is { enabled: true } g) g.Arrange(axis);
        }
    }

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        if (!o.activeSelf || !o.IsAlive) return;
        into.Add(o);
        foreach (var c in o.transform.children) Collect(c.sceneObject, into);
    }
}
