using System.Numerics;
using System.Runtime.CompilerServices;
using Platform.Scenes;

namespace Platform.UI;

/// <summary>
/// Base of the layout groups: places the element's active children (those without <see cref="LayoutElement.ignoreLayout"/>)
/// in a row or a column inside <see cref="padding"/>, <see cref="spacing"/> apart, aligned by <see cref="childAlignment"/>.
/// With child control on an axis the group also sizes the children (between their minimum and preferred sizes, plus a
/// share of spare room for flexible ones); force-expand makes every child flexible. Children are anchored to the
/// group's top-left corner. Layouts are rebuilt every frame; <see cref="LayoutRebuilder"/> rebuilds one at once.
/// </summary>
public abstract class LayoutGroup : UiBehaviour
{
    private readonly float[] totalMin = new float[2], totalPref = new float[2], totalFlex = new float[2];

    /// <summary>Space inside the edges. Default none.</summary>
    public Padding padding;

    /// <summary>Gap between children in units. Default 0.</summary>
    public float spacing;

    /// <summary>Where the children sit when they take less room than the group. Default upper left.</summary>
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    /// <summary>The group sets the children's widths. Default true.</summary>
    public bool childControlWidth = true;

    /// <summary>The group sets the children's heights. Default true.</summary>
    public bool childControlHeight = true;

    /// <summary>Every child takes a share of spare width. Default false.</summary>
    public bool childForceExpandWidth;

    /// <summary>Every child takes a share of spare height. Default false.</summary>
    public bool childForceExpandHeight;

    /// <summary>True for a column, false for a row.</summary>
    protected abstract bool isVertical { get; }

    internal float TotalMin(int axis) => totalMin[axis];
    internal float TotalPreferred(int axis) => totalPref[axis];
    internal float TotalFlexible(int axis) => totalFlex[axis];

    /// <summary>The children the group arranges, in sibling order.</summary>
    public List<RectTransform> LayoutChildren()
    {
        var list = new List<RectTransform>();
        foreach (var t in transform.children)
        {
            var o = t.sceneObject;
            if (!o.activeSelf || !o.IsAlive) continue;
            var rt = o.GetComponent<RectTransform>();
            if (rt is null) continue;
            var le = o.GetComponent<LayoutElement>();
            if (le is not null && le.enabled && le.ignoreLayout) continue;
            list.Add(rt);
        }
        return list;
    }

    private bool Controls(int axis) => axis == 0 ? childControlWidth : childControlHeight;
    private bool Expands(int axis) => axis == 0 ? childForceExpandWidth : childForceExpandHeight;

    // Vector math of every frame: fully optimised from its first call (see Transform.Refresh).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private (float min, float pref, float flex) ChildSizes(RectTransform child, int axis)
    {
        float min, pref, flex;
        if (!Controls(axis))
        {
            min = pref = child.Size()[axis];
            flex = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            pref = LayoutUtility.GetPreferredSize(child, axis);
            flex = LayoutUtility.GetFlexibleSize(child, axis);
        }
        if (Expands(axis)) flex = MathF.Max(flex, 1);
        return (min, pref, flex);
    }

    /// <summary>Measures the children along an axis (run children first).</summary>
    internal void Calculate(int axis)
    {
        float pad = axis == 0 ? padding.horizontal : padding.vertical;
        bool stacked = isVertical == (axis == 1);
        var kids = LayoutChildren();
        float mn = 0, pf = 0, fx = 0;
        foreach (var k in kids)
        {
            var (a, b, c) = ChildSizes(k, axis);
            if (stacked) { mn += a; pf += b; fx += c; }
            else { mn = MathF.Max(mn, a); pf = MathF.Max(pf, b); fx = MathF.Max(fx, c); }
        }
        if (stacked && kids.Count > 1) { mn += spacing * (kids.Count - 1); pf += spacing * (kids.Count - 1); }
        totalMin[axis] = mn + pad;
        totalPref[axis] = MathF.Max(mn, pf) + pad;
        totalFlex[axis] = fx;
    }

    private float Alignment(int axis) => axis == 0 ? ((int)childAlignment % 3) * 0.5f : ((int)childAlignment / 3) * 0.5f;

    // Vector math of every frame: fully optimised from its first call (see Transform.Refresh).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float StartOffset(int axis, float required)
    {
        float pad = axis == 0 ? padding.horizontal : padding.vertical;
        float available = rectTransform.Size()[axis];
        float surplus = available - (required + pad);
        return (axis == 0 ? padding.left : padding.top) + surplus * Alignment(axis);
    }

    /// <summary>Places (and sizes) the children along an axis (run after the measures).</summary>
    // Vector math of every frame: fully optimised from its first call (see Transform.Refresh).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Arrange(int axis)
    {
        var kids = LayoutChildren();
        float size = rectTransform.Size()[axis];
        float pad = axis == 0 ? padding.horizontal : padding.vertical;
        bool stacked = isVertical == (axis == 1);
        if (!stacked)
        {
            float inner = size - pad;
            foreach (var k in kids)
            {
                var (mn, pf, fx) = ChildSizes(k, axis);
                float required = Math.Clamp(inner, mn, fx > 0 ? MathF.Max(mn, size) : MathF.Max(mn, pf));
                float start = StartOffset(axis, required);
                if (Controls(axis)) Place(k, axis, start, required);
                else Place(k, axis, start + (required - k.Size()[axis]) * Alignment(axis), null);
            }
            return;
        }
        float pos = axis == 0 ? padding.left : padding.top;
        float surplus = size - totalPref[axis];
        float flexUnit = 0;
        if (surplus > 0)
        {
            if (totalFlex[axis] <= 0) pos = StartOffset(axis, totalPref[axis] - pad);
            else flexUnit = surplus / totalFlex[axis];
        }
        float lerp = totalMin[axis] == totalPref[axis] ? 1f : Math.Clamp((size - totalMin[axis]) / (totalPref[axis] - totalMin[axis]), 0f, 1f);
        foreach (var k in kids)
        {
            var (mn, pf, fx) = ChildSizes(k, axis);
            float childSize = mn + (pf - mn) * lerp + fx * flexUnit;
            if (Controls(axis)) Place(k, axis, pos, childSize);
            else Place(k, axis, pos + (childSize - k.Size()[axis]) * Alignment(axis), null);
            pos += childSize + spacing;
        }
    }

    private static void Place(RectTransform child, int axis, float pos, float? size)
    {
        var amin = child.anchorMin; var amax = child.anchorMax;
        if (axis == 0) { amin.X = 0; amax.X = 0; } else { amin.Y = 1; amax.Y = 1; }
        if (child.anchorMin != amin) child.anchorMin = amin;
        if (child.anchorMax != amax) child.anchorMax = amax;
        var sd = child.sizeDelta;
        if (size is { } s)
        {
            if (axis == 0) sd.X = s; else sd.Y = s;
            if (child.sizeDelta != sd) child.sizeDelta = sd;
        }
        var ap = child.anchoredPosition;
        var piv = child.pivot;
        if (axis == 0) ap.X = pos + sd.X * piv.X;
        else ap.Y = -pos - sd.Y * (1 - piv.Y);
        if (child.anchoredPosition != ap) child.anchoredPosition = ap;
    }
}
