/*
 * Holds static helpers for screens that build or adjust their elements in code; they share no
 * state. The copy methods carry layout or image settings from a template to another element, and
 * the listener methods find a button and attach an action to it. GetRenderIndex and
 * FindChildRecursively turn a place in the canvas tree into a number, which CheckCanvasGroupOnTop
 * compares between the active canvas groups.
 */
using System.Numerics;
using Platform.Scenes;
using Platform.UI;
using Rect = Platform.Scenes.Rect;

namespace Game.Core;

/// <summary>
/// Tools for interface elements: putting a new element exactly where its template sits, wiring buttons, copying image
/// and rectangle settings, and telling which panel is drawn on top. Missing parts give null or nothing, with a log
/// line; nothing here throws.
/// </summary>
public class UiHelper
{
    public static RectTransform? CopyRectTransSettings(SceneObject? source, SceneObject? target)
        => CopyRectTransSettings(source?.GetComponent<RectTransform>(), target?.GetComponent<RectTransform>());

    /// <summary>
    /// Returns the target even when the source is null, in which case it is left unchanged. Anchors
    /// and pivot are not copied; MigrateRectTransformLayout does that.
    /// </summary>
    public static RectTransform? CopyRectTransSettings(RectTransform? source, RectTransform? target)
    {
        if (source is null || target is null) return target;
        // The parent comes first because the scale and anchored position copied below are relative
        // to it.
        target.transform.SetParent(source.transform.parent, worldPositionStays: true);
        target.transform.localScale = source.transform.localScale;
        target.anchoredPosition = source.anchoredPosition;
        target.sizeDelta = source.sizeDelta;
        // Set last so that the world position has the final word, even where the target's own
        // anchors make the same anchored position land elsewhere.
        target.position = source.position;
        return target;
    }

    public static Button? AddOnClickListener(SceneObject? obj, Action action)
    {
        var button = FindButton(obj);
        if (button is null) return null;
        // A button that carries a DelayedCallback hands the action to that component, and onClick
        // is left alone here.
        if (button.GetComponent<DelayedCallback>() is { } delayed) delayed.SetCallback(action);
        else button.onClick.AddListener(action);
        return button;
    }

    /// <summary>
    /// The argument is captured when the button is wired, so each click passes that same value.
    /// With a null action a DelayedCallback is left as it is, while a plain button gets a listener
    /// that does nothing; the button is returned in both cases.
    /// </summary>
    public static Button? AddOnClickListener<T>(SceneObject? obj, UIEvent<T>? action, T arg)
    {
        var button = FindButton(obj);
        if (button is null) return null;
        if (button.GetComponent<DelayedCallback>() is { } delayed)
        {
            if (action is not null) delayed.SetCallback(action, arg);
        }
        else button.onClick.AddListener(() => action?.Invoke(arg));
        return button;
    }

    private static Button? FindButton(SceneObject? obj)
    {
        if (obj is null) return null;
        var button = obj.GetComponent<Button>();
        if (button is null) Log.Error("Unable to find button in " + obj.name);
        return button;
    }

    /// <summary>
    /// Searches under the root by name, inactive children included, so a button can be wired while
    /// its panel is hidden. The action goes straight to onClick, without a look for a
    /// DelayedCallback.
    /// </summary>
    public static Button? FindButtonAndAddListener(SceneObject? root, string name, Action action)
    {
        var found = SceneObjectHelper.FindChildByName(root, name, includeInactive: true, contains: false);
        if (found is null)
        {
            Log.Warning("No go found with name: " + name);
            return null;
        }
        var button = found.GetComponent<Button>();
        if (button is null)
        {
            Log.Warning("No button component found on " + name);
            return null;
        }
        button.onClick.AddListener(action);
        return button;
    }

    public static T? GetComponentInChild<T>(SceneObject? obj, string childName) where T : class
        => SceneObjectHelper.FindChildByName(obj, childName, includeInactive: true, contains: false)?.GetComponent<T>();

    /// <summary>The bounds of the element's four corners in screen pixels (y up); the empty rectangle for none.</summary>
    public static Rect GetScreenSpaceRect(RectTransform? rt)
    {
        if (rt is null) return default;
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        // Taking the smallest and largest coordinates gives an upright rectangle around a rotated
        // element too. Corners spanning x 10 to 110 and y 20 to 60 give position 10, 20 and size
        // 100 by 40.
        float x0 = c.Min(p => p.X), x1 = c.Max(p => p.X), y0 = c.Min(p => p.Y), y1 = c.Max(p => p.Y);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// Copies the fill, aspect and hit test settings only; the target keeps its own sprite, colour
    /// and image type.
    /// </summary>
    public static void MigrateImageSettings(Image? source, Image? target)
    {
        if (source is null || target is null) return;
        target.alphaHitTestMinimumThreshold = source.alphaHitTestMinimumThreshold;
        target.fillAmount = source.fillAmount;
        target.fillCenter = source.fillCenter;
        target.fillClockwise = source.fillClockwise;
        target.fillMethod = source.fillMethod;
        target.fillOrigin = source.fillOrigin;
        target.preserveAspect = source.preserveAspect;
    }

    public static void MigrateRectTransformLayout(RectTransform? source, RectTransform? target, bool setParent)
    {
        if (source is null || target is null) return;
        // Without setParent the target stays under its own parent, and the local and anchored
        // values below are then measured against that one. The rotation is copied as a world
        // value.
        if (setParent) target.transform.SetParent(source.transform.parent, worldPositionStays: true);
        target.transform.localPosition = source.transform.localPosition;
        target.transform.localScale = source.transform.localScale;
        target.transform.rotation = source.transform.rotation;
        target.anchoredPosition = source.anchoredPosition;
        target.anchoredPosition3D = source.anchoredPosition3D;
        target.anchorMax = source.anchorMax;
        target.anchorMin = source.anchorMin;
        target.offsetMax = source.offsetMax;
        target.offsetMin = source.offsetMin;
        target.pivot = source.pivot;
        target.sizeDelta = source.sizeDelta;
    }

    /// <summary>
    /// Where the element is drawn among everything under its canvas: the number of objects drawn before it, counting
    /// depth first; −1 when it is inactive or has no enabled canvas above it.
    /// </summary>
    public static int GetRenderIndex(SceneObject? obj)
    {
        if (obj is null || !obj.activeInHierarchy) return -1;
        var canvas = obj.GetComponentInParent<Canvas>();
        if (canvas is null || !canvas.enabled) return -1;
        int counter = 0;
        FindChildRecursively(canvas.transform, obj, ref counter);
        return counter;
    }

    // The count carries on past the level where the object was found: callers above keep counting their later
    // children, as the draw order does.
    public static void FindChildRecursively(Transform searchRoot, SceneObject sought, ref int counter)
    {
        // Walks a copy of the child list. Active state is not tested here; GetRenderIndex tests it
        // for the sought object alone, before the walk.
        foreach (var child in searchRoot.Children.ToArray())
        {
            if (child.sceneObject == sought) return;
            counter++;
            FindChildRecursively(child, sought, ref counter);
        }
    }

    /// <summary>
    /// Gives false for a null group, and also when no active group has a usable render index. Each
    /// call walks the canvas tree once per active group and logs a line for each one it can rank,
    /// so it is costly to call every frame.
    /// </summary>
    public static bool CheckCanvasGroupOnTop(CanvasGroup? group)
    {
        if (group is null) return false;
        CanvasGroup? top = null;
        // Starts below the lowest valid index, so a group at index 0 can still become the top.
        int topIndex = -1;
        foreach (var g in SceneManager.FindAllOfType<CanvasGroup>(includeInactive: false))
        {
            int index = GetRenderIndex(g.sceneObject);
            if (index == -1) continue;
            Log.Info("Depth test: " + g.name + " @" + index);
            // The strict comparison means that of two groups with equal indexes the one found
            // first stays on top.
            if (index > topIndex)
            {
                topIndex = index;
                top = g;
            }
        }
        return top is not null && top == group;
    }
}
