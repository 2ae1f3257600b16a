using Platform.Scenes;

namespace Platform.UI;

/// <summary>
/// Controls a whole subtree: its <see cref="alpha"/> multiplies every graphic below (and nested groups multiply down the
/// tree), <see cref="interactable"/> false disables every selectable below, <see cref="blocksRaycasts"/> false lets the
/// pointer pass through the subtree. <see cref="ignoreParentGroups"/> stops the effect of groups above this one.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float alphaValue = 1f;

    /// <summary>Opacity multiplier, clamped to 0..1. Default 1.</summary>
    public float alpha { get => alphaValue; set => alphaValue = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f; }

    /// <summary>False disables every selectable in the subtree. Default true.</summary>
    public bool interactable = true;

    /// <summary>False makes the subtree invisible to the pointer. Default true.</summary>
    public bool blocksRaycasts = true;

    /// <summary>When true, groups above this one have no effect on this subtree. Default false.</summary>
    public bool ignoreParentGroups;

    /// <summary>The alpha an element receives from every enabled group on itself and above it.</summary>
    public static float AlphaAt(Transform t)
    {
        float a = 1f;
        for (var cur = t; cur is not null; cur = cur.parent)
        {
            var g = cur.sceneObject.GetComponent<CanvasGroup>();
            if (g is null || !g.enabled) continue;
            a *= g.alphaValue;
            if (g.ignoreParentGroups) break;
        }
        return a;
    }

    /// <summary>False when an enabled group on the element or above it is not interactable.</summary>
    public static bool InteractableAt(Transform t)
    {
        for (var cur = t; cur is not null; cur = cur.parent)
        {
            var g = cur.sceneObject.GetComponent<CanvasGroup>();
            if (g is null || !g.enabled) continue;
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }

    /// <summary>False when an enabled group on the element or above it does not block raycasts.</summary>
    public static bool BlocksRaycastsAt(Transform t)
    {
        for (var cur = t; cur is not null; cur = cur.parent)
        {
            var g = cur.sceneObject.GetComponent<CanvasGroup>();
            if (g is null || !g.enabled) continue;
            if (!g.blocksRaycasts) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }
}
