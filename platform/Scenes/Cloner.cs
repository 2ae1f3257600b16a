/*
 * Copies an object tree in two passes that share one map from originals to copies. CopyTree first
 * builds the objects and component clones and records each pair; RemapFields then walks the fields
 * of the cloned components and swaps what they reference through CopyValue. The second pass must
 * wait for the first, because a field may refer to something later in the tree. Only then does
 * Instantiate attach the copy to its parent or scene, place it and wake it. Field lists found by
 * reflection are cached per type in static dictionaries.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Platform.Scenes;

/// <summary>
/// Deep copy of object trees for <see cref="SceneObject.Instantiate(SceneObject, Transform?)"/>.
/// Components are copied field by field. References to objects and components inside the copied tree point at their copies;
/// references outside it stay as they are. Arrays and lists are copied (their elements remapped the same way), objects of
/// [Serializable] classes are copied, and event and delegate fields start empty so a copy never calls the original's listeners.
/// </summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject Instantiate(SceneObject original, Transform? parent, (Vector3 pos, Quaternion rot)? pose)
        => Instantiate(original, parent, pose, out _);

    /// <summary>
    /// The map pairs originals with copies for objects, transforms and components, so a caller can
    /// look up the counterpart of a given part. Arrays, lists and serializable objects copied on
    /// the way are not entered in it.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent, (Vector3 pos, Quaternion rot)? pose,
        out Dictionary<object, object> map)
    {
        if (!original.IsAlive) throw new ArgumentException($"Cannot instantiate destroyed object '{original.name}'.");
        // Keys compare by reference, so a component type that overrides Equals cannot make two
        // originals share one entry.
        map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(original, map);
        // The suffix is added on each copy: copying "Crate(Clone)" gives "Crate(Clone)(Clone)".
        // Children keep their plain names.
        copy.name = original.name + "(Clone)";
        // Transforms are left out because CopyTree has already set their local values and parent
        // links; remapping them field by field would work against that.
        foreach (var pair in map.ToArray())
            if (pair.Value is Component c && c is not Transform) RemapFields(c, map);

        Scene? scene = parent is not null ? parent.sceneObject.scene : SceneManager.SceneForNewObjects();
        if (parent is not null) parent.AttachChildRaw(copy.transform);
        else scene?.roots.Add(copy);
        Runtime.TreeChanged();
        SetScene(copy, scene);
        if (pose is { } p) copy.transform.SetPositionAndRotation(p.pos, p.rot);
        copy.isTemplate = false;
        // Waking comes last, when references, parent, scene and pose are set, so code that runs on
        // waking meets a finished copy. A copy that is off, or sits under a parent that is off, is
        // not woken here.
        if (copy.activeInHierarchy) Runtime.WakeTree(copy);
        return copy;
    }

    private static void SetScene(SceneObject o, Scene? scene)
    {
        o.scene = scene;
        foreach (var c in o.transform.children) SetScene(c.sceneObject, scene);
    }

    private static SceneObject CopyTree(SceneObject src, Dictionary<object, object> map)
    {
        var dst = SceneObject.CreateTemplate(src.name);
        dst.tag = src.tag;
        dst.layer = src.layer;
        dst.hideFlags = src.hideFlags;
        if (!src.activeSelf) dst.SetActive(false);
        dst.transform.CopyLocalFrom(src.transform);
        map[src] = dst;
        map[src.transform] = dst.transform;
        foreach (var c in src.components)
        {
            // The new object already has its own transform, filled in above, so cloning the
            // original's would give it a second one.
            if (c is Transform || c.destroyed) continue;
            var clone = c.CloneForInstantiate();
            clone.ResetCloneState();
            dst.AddComponentInstance(clone);
            map[c] = clone;
        }
        foreach (var child in src.transform.children)
        {
            if (!child.sceneObject.IsAlive) continue;
            var cc = CopyTree(child.sceneObject, map);
            dst.transform.AttachChildRaw(cc.transform);
        }
        return dst;
    }

    /// <summary>
    /// Walks up the base classes one at a time because reflection on a derived type does not return
    /// private fields of its bases. It stops before Component, so that class's own fields are not
    /// remapped. Readonly fields of reference types stay in the list: a readonly List would
    /// otherwise be shared by original and copy.
    /// </summary>
    private static FieldInfo[] FieldsOf(Type t) => FieldCache.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        for (var cur = type; cur is not null && cur != typeof(Component) && cur != typeof(object); cur = cur.BaseType)
            list.AddRange(cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        return list.Where(f => !f.IsInitOnly || !f.FieldType.IsValueType).ToArray();
    });

    private static void RemapFields(object target, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(target.GetType()))
        {
            if (f.FieldType.IsValueType)
            {
                if (IsStructWithRefs(f.FieldType)) RemapStructField(target, f, map);
                continue;
            }
            object? v = f.GetValue(target);
            if (v is null) continue;
            if (v is Delegate) { f.SetValue(target, null); continue; }
            var nv = CopyValue(v, map, 0);
            if (!ReferenceEquals(nv, v)) f.SetValue(target, nv);
        }
    }

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> StructRefFields = new();

    // Structs that hold object or component references (navigation targets, for instance) get those references
    // remapped into the copy like plain fields do.
    private static FieldInfo[] RefFieldsOf(Type t) => StructRefFields.GetOrAdd(t, static type =>
        type.IsPrimitive || type.IsEnum
            ? Array.Empty<FieldInfo>()
            : type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .Where(f => typeof(Component).IsAssignableFrom(f.FieldType) || f.FieldType == typeof(SceneObject))
                .ToArray());

    private static bool IsStructWithRefs(Type t) => RefFieldsOf(t).Length > 0;

    /// <summary>
    /// GetValue hands back a boxed copy of the struct, so changes to the box reach the component
    /// only through the final SetValue, which is skipped when no reference was in the map.
    /// </summary>
    private static void RemapStructField(object target, FieldInfo f, Dictionary<object, object> map)
    {
        object? boxed = f.GetValue(target);
        if (boxed is null) return;
        bool changed = false;
        foreach (var sf in RefFieldsOf(f.FieldType))
        {
            var sv = sf.GetValue(boxed);
            if (sv is not null && map.TryGetValue(sv, out var mapped)) { sf.SetValue(boxed, mapped); changed = true; }
        }
        if (changed) f.SetValue(target, boxed);
    }

    /// <summary>
    /// Returns what the copy should hold: the same reference when the value may be shared, a new
    /// object when it must be separate, or null for a delegate.
    /// </summary>
    private static object? CopyValue(object v, Dictionary<object, object> map, int depth)
    {
        // Ends the recursion for objects that refer back to themselves; values nested deeper than
        // 16 levels stay shared with the original.
        if (depth > 16) return v;
        switch (v)
        {
            case string:
                return v;
            case Component or SceneObject:
                return map.TryGetValue(v, out var mapped) ? mapped : v;
            case Delegate:
                return null;
            case Array arr:
            {
                var et = arr.GetType().GetElementType()!;
                // Elements without references to remap can be cloned in one go, without boxing
                // each one.
                if (et.IsPrimitive || et.IsEnum || et == typeof(string) || (et.IsValueType && !IsStructWithRefs(et)))
                    return arr.Clone();
                var copy = Array.CreateInstance(et, arr.Length);
                for (int i = 0; i < arr.Length; i++)
                {
                    var e = arr.GetValue(i);
                    copy.SetValue(e is null ? null : CopyValue(e, map, depth + 1), i);
                }
                return copy;
            }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                // The copy gets the room its original has: a list a component sized ahead (for what it holds at
                // once in play) would otherwise start empty in every copy and grow in play.
                var copy = (IList)Activator.CreateInstance(v.GetType(), CapacityOf(v))!;
                foreach (var e in list) copy.Add(e is null ? null : CopyValue(e, map, depth + 1));
                return copy;
            }
        }
        var type = v.GetType();
        // Other classes fall through and stay shared between original and copy.
        if (type.IsClass && type.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(type))
        {
            var clone = MemberwiseCloneOf(v);
            foreach (var f in FieldsOf(type))
            {
                // The memberwise clone has already copied these by value.
                if (f.FieldType.IsValueType) continue;
                var fv = f.GetValue(clone);
                if (fv is null) continue;
                var nv = CopyValue(fv, map, depth + 1);
                if (!ReferenceEquals(nv, fv)) f.SetValue(clone, nv);
            }
            return clone;
        }
        return v;
    }

    private static readonly ConcurrentDictionary<Type, PropertyInfo> CapacityProperties = new();

    /// <summary>
    /// Capacity is not part of IList, so it is read by reflection on the list's own type: a list
    /// holding 3 items with room for 128 gives a copy with room for 128.
    /// </summary>
    private static int CapacityOf(object list) =>
        (int)CapacityProperties.GetOrAdd(list.GetType(), static t => t.GetProperty(nameof(List<int>.Capacity))!).GetValue(list)!;

    /// <summary>
    /// MemberwiseClone is protected, hence the reflection; it copies the fields without running a
    /// constructor, so the class needs no parameterless one.
    /// </summary>
    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static object MemberwiseCloneOf(object o) => MemberwiseCloneMethod.Invoke(o, null)!;
}
