using System.Numerics;
using Platform.Scenes;

namespace Platform.UI;

/// <summary>Helpers for building and searching interface trees: new elements, template copies, lookups by name and tag.</summary>
public static class UiObjects
{
    /// <summary>Creates an element (an object with a <see cref="RectTransform"/>) under a parent, or at the root when null.</summary>
    public static RectTransform CreateElement(string name, Transform? parent)
    {
        var o = new SceneObject(name);
        if (parent is not null) o.transform.SetParent(parent, worldPositionStays: false);
        return o.GetComponent<RectTransform>() ?? o.AddComponent<RectTransform>();
    }

    /// <summary>Creates a root object with a <see cref="Canvas"/> at a reference resolution.</summary>
    public static Canvas CreateCanvas(string name, Vector2 referenceResolution, int sortingOrder = 0)
    {
        var o = new SceneObject(name);
        o.AddComponent<RectTransform>();
        var c = o.AddComponent<Canvas>();
        c.referenceResolution = referenceResolution;
        c.sortingOrder = sortingOrder;
        c.Refresh();
        return c;
    }

    /// <summary>
    /// Copies a (usually hidden) template next to itself: same parent, right after it among the siblings, active.
    /// References inside the copied tree point into the copy.
    /// </summary>
    public static SceneObject CloneBeside(SceneObject template)
    {
        var parent = template.transform.parent;
        var copy = SceneObject.Instantiate(template, parent);
        copy.name = template.name;
        if (parent is not null) copy.transform.SetSiblingIndex(template.transform.GetSiblingIndex() + 1);
        copy.SetActive(true);
        return copy;
    }

    /// <summary>Copies a template next to itself and returns the copy's component matching <paramref name="component"/>.</summary>
    public static T CloneBeside<T>(T component) where T : Component
    {
        var template = component.sceneObject;
        var parent = template.transform.parent;
        var copy = SceneObject.Instantiate(component, parent);
        copy.sceneObject.name = template.name;
        if (parent is not null) copy.transform.SetSiblingIndex(template.transform.GetSiblingIndex() + 1);
        copy.sceneObject.SetActive(true);
        return copy;
    }

    /// <summary>The first descendant (depth first, the root excluded) with this exact name, inactive ones included; null when none.</summary>
    public static SceneObject? FindDescendant(SceneObject root, string name)
    {
        foreach (var c in root.transform.children)
        {
            if (!c.sceneObject.IsAlive) continue;
            if (c.sceneObject.name == name) return c.sceneObject;
            if (FindDescendant(c.sceneObject, name) is { } f) return f;
        }
        return null;
    }

    /// <summary>Every descendant (depth first, the root excluded) with this tag, inactive ones included.</summary>
    public static List<SceneObject> FindDescendantsWithTag(SceneObject root, string tag)
    {
        var list = new List<SceneObject>();
        void Walk(SceneObject o)
        {
            foreach (var c in o.transform.children)
            {
                if (!c.sceneObject.IsAlive) continue;
                if (c.sceneObject.tag == tag) list.Add(c.sceneObject);
                Walk(c.sceneObject);
            }
        }
        Walk(root);
        return list;
    }
}
