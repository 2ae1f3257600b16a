using System.Runtime.CompilerServices;
using Platform.Scenes;

namespace Platform.UI;

/// <summary>Sizes its own element to its content (a layout group's children, a text) along each axis it fits.</summary>
public sealed class ContentSizeFitter : Component
{
    /// <summary>Width fitting. Default unconstrained.</summary>
    public FitMode horizontalFit = FitMode.Unconstrained;

    /// <summary>Height fitting. Default unconstrained.</summary>
    public FitMode verticalFit = FitMode.Unconstrained;

    // Vector math of every frame: fully optimised from its first call (see Transform.Refresh).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Fit(int axis)
    {
        var mode = axis == 0 ? horizontalFit : verticalFit;
        if (mode == FitMode.Unconstrained) return;
        var rt = sceneObject.GetComponent<RectTransform>();
        if (rt is null) return;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        if (MathF.Abs(rt.Size()[axis] - size) > 1e-4f) rt.SetSizeWithCurrentAnchors(axis, size);
    }
}
