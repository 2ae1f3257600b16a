using System.Globalization;
using System.Numerics;
using Platform.Physics;
using Platform.Scenes;

namespace Game.Core;

/// <summary>
/// Searches and bulk changes over a scene-object subtree. Depth-first means pre-order: an object, then each child's
/// subtree in child order. They walk the tree anew on every call, so use them at set-up, never per frame.
/// </summary>
public static class SceneObjectHelper
{
    /// <summary>The object itself or a descendant named <paramref name="name"/> (or containing it, case-sensitive, with <paramref name="contains"/>).</summary>
    public static SceneObject? FindChildByName(SceneObject? obj, string name, bool includeInactive, bool contains)
    {
        if (obj is null) return null;
        foreach (var t in obj.GetComponentsInChildren<Transform>(includeInactive))
            if (NameMatches(t.sceneObject.name, name, contains)) return t.sceneObject;
        return null;
    }

    public static List<SceneObject>? FindChildrenByName(SceneObject? obj, string name, bool includeInactive, bool contains)
    {
        if (obj is null) return null;
        var hits = new List<SceneObject>();
        foreach (var t in obj.GetComponentsInChildren<Transform>(includeInactive))
            if (NameMatches(t.sceneObject.name, name, contains)) hits.Add(t.sceneObject);
        return hits;
    }

    private static bool NameMatches(string candidate, string name, bool contains)
        => contains ? candidate.Contains(name, StringComparison.Ordinal) : string.Equals(candidate, name, StringComparison.Ordinal);

    private static bool ContainsIgnoringCase(string text, string part)
        => text.ToLowerInvariant().Contains(part.ToLowerInvariant(), StringComparison.Ordinal);

    public static Transform? FindChild(Transform? findIn, string name, bool strictMatch) => FindChild(findIn, new[] { name }, strictMatch);

    /// <summary>
    /// For each name in turn: a child at that name or path, else (unless strict) the first direct child whose name
    /// contains it in any letter case, else the same search inside each direct child with the whole list.
    /// <paramref name="findIn"/> itself is never compared.
    /// </summary>
    public static Transform? FindChild(Transform? findIn, IReadOnlyList<string> names, bool strictMatch)
    {
        if (findIn is null) return null;
        foreach (var name in names)
        {
            var exact = findIn.Find(name);
            if (exact is not null) return exact;
            if (!strictMatch)
                foreach (var child in findIn.Children)
                    if (ContainsIgnoringCase(child.sceneObject.name, name)) return child;
            foreach (var child in findIn.Children.ToArray())
            {
                var deep = FindChild(child, names, strictMatch);
                if (deep is not null) return deep;
            }
        }
        return null;
    }

    public static Transform[] FindChildren(Transform? findIn, string name, bool strictMatch) => FindChildren(findIn, new[] { name }, strictMatch);

    /// <summary>Every descendant whose name matches (exactly when strict, else containing in any case), parents first; a child matching two names is listed twice.</summary>
    public static Transform[] FindChildren(Transform? findIn, IReadOnlyList<string> names, bool strictMatch)
    {
        var hits = new List<Transform>();
        if (findIn is not null) CollectMatches(findIn, names, strictMatch, t => t.sceneObject.name, hits);
        return hits.ToArray();
    }

    private static void CollectMatches(Transform findIn, IReadOnlyList<string> keys, bool strict, Func<Transform, string> textOf, List<Transform> hits)
    {
        foreach (var child in findIn.Children.ToArray())
        {
            string text = textOf(child);
            foreach (var key in keys)
                if (strict ? string.Equals(text, key, StringComparison.Ordinal) : ContainsIgnoringCase(text, key)) hits.Add(child);
            CollectMatches(child, keys, strict, textOf, hits);
        }
    }

    /// <summary>The first T on the first object below (or at) <paramref name="obj"/>, inactive ones included, whose name is exactly <paramref name="name"/>.</summary>
    public static T? FindChildComponentByName<T>(SceneObject? obj, string name) where T : class
    {
        if (obj is null) return null;
        foreach (var t in obj.GetComponentsInChildren<T>(includeInactive: true))
        {
            var owner = ((Component)(object)t).sceneObject;
            if (string.Equals(owner.name, name, StringComparison.Ordinal)) return owner.GetComponent<T>();
        }
        return null;
    }

    public static Transform? FindChildByTag(Transform? findIn, string tag, bool strictMatch) => FindChildByTag(findIn, new[] { tag }, strictMatch);

    /// <summary>For each tag, the first direct child carrying it (contained in any case, or exactly when strict), else the same search in each child.</summary>
    public static Transform? FindChildByTag(Transform? findIn, IReadOnlyList<string> tags, bool strictMatch)
    {
        if (findIn is null) return null;
        foreach (var tag in tags)
        {
            foreach (var child in findIn.Children)
            {
                string own = child.sceneObject.tag;
                if (strictMatch ? string.Equals(own, tag, StringComparison.Ordinal) : ContainsIgnoringCase(own, tag)) return child;
            }
            foreach (var child in findIn.Children.ToArray())
            {
                var deep = FindChildByTag(child, tags, strictMatch);
                if (deep is not null) return deep;
            }
        }
        return null;
    }

    public static Transform[] FindChildrenByTag(Transform? findIn, string tag, bool strictMatch) => FindChildrenByTag(findIn, new[] { tag }, strictMatch);

    public static Transform[] FindChildrenByTag(Transform? findIn, IReadOnlyList<string> tags, bool strictMatch)
    {
        var hits = new List<Transform>();
        if (findIn is not null) CollectMatches(findIn, tags, strictMatch, t => t.sceneObject.tag, hits);
        return hits.ToArray();
    }

    public static T? GetComponentInChildren<T>(SceneObject? obj, bool includeInactive) where T : class
        => obj?.GetComponentInChildren<T>(includeInactive);

    /// <summary>The object's own T, else the nearest T up its parent chain.</summary>
    public static T? GetComponentFromParent<T>(SceneObject? obj) where T : class
    {
        for (var t = obj?.transform; t is not null; t = t.parent)
        {
            var found = t.sceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The first enabled T on an active object, else the last T found on inactive ones (below <paramref name="parent"/> when given).</summary>
    public static T? FindInActiveObjectOfType<T>(Transform? parent) where T : Component
    {
        var active = SceneObject.FindFirstOfType<T>();
        if (active is not null) return active;
        var all = FindInActiveObjectsOfType<T>(parent);
        return all.Length > 0 ? all[^1] : null;
    }

    /// <summary>Every T in the loaded scenes, inactive objects included; only those at or below <paramref name="parent"/> when given.</summary>
    public static T[] FindInActiveObjectsOfType<T>(Transform? parent) where T : Component
    {
        var all = SceneObject.FindAllOfType<T>(includeInactive: true);
        return parent is null ? all : all.Where(c => c.transform.IsChildOf(parent)).ToArray();
    }

    /// <summary>Every enabled component on an active object that implements the interface T.</summary>
    public static List<T> GetBehavioursByInterface<T>() where T : class => SceneObject.FindAllOfType<T>().ToList();

    public static SceneObject[] FindObjectsByHideFlags(HideFlags hideFlags)
        => SceneManager.FindObjects(o => o.hideFlags == hideFlags, includeInactive: true);

    /// <summary>Every descendant: the last child first, each followed by its own descendants in the same order.</summary>
    public static Transform[] GetAllChildren(Transform? transform)
    {
        var all = new List<Transform>();
        if (transform is not null) CollectLastFirst(transform, all);
        return all.ToArray();
    }

    private static void CollectLastFirst(Transform t, List<Transform> into)
    {
        for (int i = t.childCount - 1; i >= 0; i--)
        {
            var child = t.GetChild(i);
            into.Add(child);
            CollectLastFirst(child, into);
        }
    }

    public static Transform[] SortChildren(Transform transform) => SortChildren(transform.Children.ToArray<Transform?>());

    /// <summary>
    /// The transforms ordered by name, ties broken by object id (compared as text). Empties the given array: each entry
    /// is taken out of it as it is placed.
    /// </summary>
    public static Transform[] SortChildren(Transform?[] children)
    {
        static string KeyOf(Transform t) => t.sceneObject.name + t.sceneObject.GetInstanceID().ToString(CultureInfo.InvariantCulture);
        var keys = children.Where(c => c is not null).Select(c => KeyOf(c!)).ToList();
        keys.Sort(StringComparer.CurrentCulture);
        var sorted = new Transform[keys.Count];
        for (int k = 0; k < keys.Count; k++)
        {
            for (int i = 0; i < children.Length; i++)
            {
                if (children[i] is { } c && KeyOf(c) == keys[k])
                {
                    sorted[k] = c;
                    children[i] = null;
                    break;
                }
            }
        }
        return sorted;
    }

    /// <summary>Puts the object and every descendant, inactive ones included, on <paramref name="layer"/>.</summary>
    public static void ApplyLayerRecursive(SceneObject? obj, int layer)
    {
        if (obj is null) return;
        foreach (var t in obj.GetComponentsInChildren<Transform>(includeInactive: true)) t.sceneObject.layer = layer;
    }

    /// <summary>Switches every collider on the object and its active descendants.</summary>
    public static void SetCollidersEnabled(SceneObject? obj, bool enabled)
    {
        if (obj is null) return;
        foreach (var c in obj.GetComponentsInChildren<Collider>()) c.enabled = enabled;
    }

    public static void SetCollidersEnabled(Transform? transform, bool enabled) => SetCollidersEnabled(transform?.sceneObject, enabled);

    public static void SetHideFlagsRecursively(SceneObject? obj) => SetHideFlagsRecursively(obj?.transform, HideFlags.HideAndDontSave);

    public static void SetHideFlagsRecursively(Transform? transform) => SetHideFlagsRecursively(transform, HideFlags.HideAndDontSave);

    /// <summary>Marks the object, then every descendant depth first, then every component of the object.</summary>
    public static void SetHideFlagsRecursively(Transform? transform, HideFlags hideFlags)
    {
        if (transform is null) return;
        foreach (var t in transform.sceneObject.GetComponentsInChildren<Transform>(includeInactive: true)) t.sceneObject.hideFlags = hideFlags;
        foreach (var c in transform.sceneObject.Components) c.hideFlags = hideFlags;
    }

    /// <summary>The child found at <paramref name="name"/>, else a new empty child of that name at the world origin, unrotated.</summary>
    public static Transform AddChildContainer(Transform transform, string name)
    {
        var existing = FindChild(transform, name, strictMatch: true);
        if (existing is not null) return existing;
        var container = new SceneObject(name).transform;
        container.SetParent(transform, worldPositionStays: true);
        container.position = Vector3.Zero;
        container.rotation = Quaternion.Identity;
        return container;
    }

    /// <summary>
    /// Every vertex, in world space, of the meshes on the object (and, with <paramref name="recursive"/>, on all its
    /// descendants, inactive ones included), skipping objects in <paramref name="excludeList"/> and holders without a mesh.
    /// </summary>
    public static Vector3[] GetAllVerticesWorldSpace(SceneObject? from, IReadOnlyCollection<SceneObject>? excludeList, bool recursive)
    {
        if (from is null) return Array.Empty<Vector3>();
        var sources = recursive
            ? from.GetComponentsInChildren<IMeshVertices>(includeInactive: true)
            : from.GetComponents<IMeshVertices>().Take(1).ToArray();
        return WorldVertices(sources, excludeList);
    }

    /// <summary>As the recursive form, but over the object and its active descendants only.</summary>
    public static Vector3[] GetAllVerticesWorldSpace(SceneObject? from, IReadOnlyCollection<SceneObject>? excludeList)
    {
        if (from is null) return Array.Empty<Vector3>();
        return WorldVertices(from.GetComponentsInChildren<IMeshVertices>(), excludeList);
    }

    private static Vector3[] WorldVertices(IMeshVertices[] sources, IReadOnlyCollection<SceneObject>? excludeList)
    {
        var kept = new List<(Component owner, Vector3[] vertices)>();
        int total = 0;
        foreach (var source in sources)
        {
            var owner = (Component)source;
            if (excludeList is not null && excludeList.Contains(owner.sceneObject)) continue;
            if (source.localVertices is not { } vertices) continue;
            kept.Add((owner, vertices));
            total += vertices.Length;
        }
        var result = new Vector3[total];
        int n = 0;
        foreach (var (owner, vertices) in kept)
        {
            var toWorld = owner.transform.localToWorldMatrix;
            foreach (var v in vertices) result[n++] = Vector3.Transform(v, toWorld);
        }
        return result;
    }

    public static BoundingBox CalcAABoundingBox(SceneObject? from, IReadOnlyCollection<SceneObject>? excludeList, bool recursive)
    {
        if (from is null) return BoundingBox.Empty;
        var points = GetAllVerticesWorldSpace(from, excludeList, recursive);
        if (points.Length == 0) return BoundingBox.Empty;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(-float.MaxValue);
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return new BoundingBox((min + max) / 2f, max - min);
    }

    public static BoundingBox GetAABoundingBox(SceneObject? from, bool recursive) => CalcAABoundingBox(from, null, recursive);

    public static BoundingBox GetAABoundingBox(SceneObject? from, SceneObject? exclude, bool recursive)
        => CalcAABoundingBox(from, exclude is null ? null : new[] { exclude }, recursive);

    public static BoundingBox GetAABoundingBox(SceneObject? from, IReadOnlyCollection<SceneObject>? excludeList, bool recursive)
        => CalcAABoundingBox(from, excludeList, recursive);
}
