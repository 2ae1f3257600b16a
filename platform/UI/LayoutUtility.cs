namespace Platform.UI;

/// <summary>
/// Reads the layout sizes of an element along an axis (0 = width, 1 = height): a <see cref="LayoutElement"/> value when
/// set, else the largest of what its layout group and its graphics (text, sprite) ask for, else 0.
/// </summary>
public static class LayoutUtility
{
    /// <summary>Smallest size along an axis.</summary>
    public static float GetMinSize(RectTransform rt, int axis) => Get(rt, axis, 0);

    /// <summary>Preferred size along an axis (never below the minimum).</summary>
    public static float GetPreferredSize(RectTransform rt, int axis) => MathF.Max(Get(rt, axis, 0), Get(rt, axis, 1));

    /// <summary>Flexible share along an axis.</summary>
    public static float GetFlexibleSize(RectTransform rt, int axis) => Get(rt, axis, 2);

    private static float Get(RectTransform rt, int axis, int kind)
    {
        var o = rt.sceneObject;
        var le = o.GetComponent<LayoutElement>();
        if (le is not null && le.enabled)
        {
            float v = (kind, axis) switch
            {
                (0, 0) => le.minWidth, (0, _) => le.minHeight,
                (1, 0) => le.preferredWidth, (1, _) => le.preferredHeight,
                (_, 0) => le.flexibleWidth, _ => le.flexibleHeight,
            };
            if (v >= 0) return v;
        }
        float best = 0;
        var group = o.GetComponent<LayoutGroup>();
        if (group is not null && group.enabled)
            best = kind switch { 0 => group.TotalMin(axis), 1 => group.TotalPreferred(axis), _ => group.TotalFlexible(axis) };
        if (kind == 1)
            foreach (var c in o.components)
                if (c is Graphic g && g.enabled)
                {
                    float n = axis == 0 ? g.naturalWidth : g.naturalHeight;
                    if (n > best) best = n;
                }
        return best;
    }
}
