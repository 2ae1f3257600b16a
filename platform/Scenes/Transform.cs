using System.Numerics;
using System.Runtime.CompilerServices;

namespace Platform.Scenes;

/// <summary>Which frame a rotation or translation is given in.</summary>
public enum Space
{
    /// <summary>World axes.</summary>
    World,
    /// <summary>The object's own axes.</summary>
    Self,
}

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent. Every scene object has exactly one,
/// as its first component. World values are cached and recomputed when the transform or an ancestor changes.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 localPos;
    private Quaternion localRot = Quaternion.Identity;
    private Vector3 localScl = Vector3.One;
    private Transform? parentTransform;
    internal readonly List<Transform> children = new();

    private bool worldDirty = true;
    private Vector3 worldPos;
    private Quaternion worldRot = Quaternion.Identity;
    private Vector3 worldScale = Vector3.One;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;

    internal Transform() { }

    // Set on the transforms of bodies and colliders: their moves are counted, so the physics layer knows when a query
    // can skip looking for moved transforms.
    internal bool watchedByPhysics;

    /// <summary>Moves of watched transforms (or of their ancestors) so far; only ever counts up.</summary>
    internal static long WatchedMoves { get; private set; }

    /// <summary>Set whenever the transform or an ancestor changes; clear it yourself after reading.</summary>
    public bool hasChanged { get; set; } = true;

    /// <summary>Position relative to the parent.</summary>
    public Vector3 localPosition
    {
        get => localPos;
        set { localPos = value; MarkDirty(); }
    }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion localRotation
    {
        get => localRot;
        set { localRot = SafeNormalize(value); MarkDirty(); }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 localScale
    {
        get => localScl;
        set { localScl = value; MarkDirty(); }
    }

    /// <summary>Euler angles in degrees relative to the parent (z, then x, then y).</summary>
    public Vector3 localEulerAngles
    {
        get => localRot.EulerAngles();
        set => localRotation = VectorMath.Euler(value);
    }

    /// <summary>World position.</summary>
    public Vector3 position
    {
        get { Refresh(); return worldPos; }
        set => localPosition = LocalPositionOf(value);
    }

    /// <summary>World rotation.</summary>
    public Quaternion rotation
    {
        get { Refresh(); return worldRot; }
        set => localRotation = LocalRotationOf(value);
    }

    // The local position and rotation that put this object at a world position or rotation under its parent.
    private Vector3 LocalPositionOf(Vector3 world)
    {
        if (parentTransform is null) return world;
        Matrix4x4.Invert(parentTransform.localToWorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }

    private Quaternion LocalRotationOf(Quaternion world) =>
        parentTransform is null ? world : Quaternion.Inverse(parentTransform.rotation) * world;

    /// <summary>World Euler angles in degrees (z, then x, then y).</summary>
    public Vector3 eulerAngles
    {
        get => rotation.EulerAngles();
        set => rotation = VectorMath.Euler(value);
    }

    /// <summary>Approximate world scale (product of local scales up the chain).</summary>
    public Vector3 lossyScale
    {
        get { Refresh(); return worldScale; }
    }

    /// <summary>The object's forward (+z) axis in world space. Setting it turns the object to look along the value.</summary>
    public Vector3 forward
    {
        // Vector math of every frame: fully optimised from its first call (see Transform.Refresh).
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = VectorMath.LookRotation(value);
    }

    /// <summary>The object's right (+x) axis in world space.</summary>
    public Vector3 right
    {
        // Vector math of every frame: fully optimised from its first call (see Transform.Refresh).
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get => Vector3.Transform(Vector3.UnitX, rotation);
        set => rotation = VectorMath.FromToRotation(Vector3.UnitX, value);
    }

    /// <summary>The object's up (+y) axis in world space.</summary>
    public Vector3 up
    {
        // Vector math of every frame: fully optimised from its first call (see Transform.Refresh).
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get => Vector3.Transform(Vector3.UnitY, rotation);
        set => rotation = VectorMath.FromToRotation(Vector3.UnitY, value);
    }

    /// <summary>Matrix from local to world space (row-vector convention of System.Numerics).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get { Refresh(); return localToWorld; }
    }

    /// <summary>Matrix from world to local space.</summary>
    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(localToWorldMatrix, out var inv);
            return inv;
        }
    }

    /// <summary>The parent transform, or null for a root. Setting keeps the world pose.</summary>
    public Transform? parent
    {
        get => parentTransform;
        set => SetParent(value, true);
    }

    /// <summary>The topmost ancestor (itself for a root).</summary>
    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentTransform is not null) t = t.parentTransform;
            return t;
        }
    }

    /// <summary>Number of direct children.</summary>
    public int childCount => children.Count;

    /// <summary>The child at a sibling index.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The index is not a child's.</exception>
    public Transform GetChild(int index) => children[index];

    /// <summary>Makes room for <paramref name="count"/> direct children, so that adding up to that many makes nothing.</summary>
    public void ReserveChildren(int count) => children.EnsureCapacity(count);

    /// <summary>A snapshot of the direct children in sibling order.</summary>
    public IReadOnlyList<Transform> Children => children;

    /// <summary>Index among the parent's children (or among the scene's roots).</summary>
    public int GetSiblingIndex()
    {
        if (parentTransform is not null) return parentTransform.children.IndexOf(this);
        return sceneObject.scene?.roots.IndexOf(sceneObject) ?? 0;
    }

    /// <summary>Moves this transform to a sibling index (clamped).</summary>
    public void SetSiblingIndex(int index)
    {
        if (parentTransform is not null)
        {
            var list = parentTransform.children;
            list.Remove(this);
            list.Insert(Math.Clamp(index, 0, list.Count), this);
        }
        else if (sceneObject.scene is { } s)
        {
            s.roots.Remove(sceneObject);
            s.roots.Insert(Math.Clamp(index, 0, s.roots.Count), sceneObject);
        }
        Runtime.TreeChanged();
    }

    /// <summary>Moves this transform first among its siblings.</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Moves this transform last among its siblings.</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// Re-parents the object. With <paramref name="worldPositionStays"/> the world pose is kept; otherwise the local values are.
    /// Moving a subtree into a loaded scene wakes it; moving it out of one (under a template) puts it to sleep.
    /// </summary>
    /// <exception cref="InvalidOperationException">The new parent is this transform or one of its descendants.</exception>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentTransform) return;
        for (var t = newParent; t is not null; t = t.parentTransform)
            if (t == this) throw new InvalidOperationException($"Cannot parent '{name}' under its own descendant.");

        Vector3 wp = position;
        Quaternion wr = rotation;
        Vector3 ws = lossyScale;
        bool wasActive = sceneObject.activeInHierarchy;
        Scene? oldScene = sceneObject.scene;

        if (parentTransform is not null) parentTransform.children.Remove(this);
        else oldScene?.roots.Remove(sceneObject);

        parentTransform = newParent;
        Scene? newScene;
        if (newParent is not null)
        {
            newParent.children.Add(this);
            newScene = newParent.sceneObject.scene;
        }
        else
        {
            newScene = oldScene;
            newScene?.roots.Add(sceneObject);
        }
        if (newScene != oldScene) SetSceneRecursive(this, newScene);
        Runtime.TreeChanged();

        if (worldPositionStays)
        {
            position = wp;
            rotation = wr;
            if (newParent is not null)
            {
                Vector3 ps = newParent.lossyScale;
                localScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
            }
            else localScale = ws;
        }
        MarkDirty();
        Runtime.OnHierarchyActiveChanged(sceneObject, wasActive);
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;

    private static void SetSceneRecursive(Transform t, Scene? scene)
    {
        t.sceneObject.scene = scene;
        foreach (var c in t.children) SetSceneRecursive(c, scene);
    }

    /// <summary>Finds a descendant by a slash-separated path of names ("Body/Wheel"), or null.</summary>
    public Transform? Find(string path)
    {
        Transform? t = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in t!.children)
                if (c.sceneObject.IsAlive && c.sceneObject.name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>True when this transform is <paramref name="other"/> or lies under it.</summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parentTransform)
            if (t == other) return true;
        return false;
    }

    /// <summary>Local point to world.</summary>
    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    /// <summary>World point to local.</summary>
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    /// <summary>Local direction to world, unaffected by scale.</summary>
    // Vector math of every frame: fully optimised from its first call (see Transform.Refresh).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    /// <summary>World direction to local, unaffected by scale.</summary>
    // Vector math of every frame: fully optimised from its first call (see Transform.Refresh).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    /// <summary>Local vector to world, scaled.</summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);
    /// <summary>World vector to local, scaled.</summary>
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, worldToLocalMatrix);

    /// <summary>Sets world position and rotation together.</summary>
    public void SetPositionAndRotation(Vector3 p, Quaternion r)
    {
        // The same local values as setting the position and then the rotation, with one walk down the children
        // instead of two: physics moves every awake body this way each step.
        localPos = LocalPositionOf(p);
        localRot = SafeNormalize(LocalRotationOf(r));
        MarkDirty();
    }

    /// <summary>Moves by a translation in the given space.</summary>
    public void Translate(Vector3 t, Space space = Space.Self)
        => position += space == Space.Self ? TransformDirection(t) : t;

    /// <summary>Rotates by Euler angles in degrees in the given space.</summary>
    public void Rotate(Vector3 euler, Space space = Space.Self)
    {
        var q = VectorMath.Euler(euler);
        if (space == Space.Self) localRotation = localRot * q;
        else rotation = q * rotation;
    }

    /// <summary>Rotates about an axis by degrees in the given space.</summary>
    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        var q = VectorMath.AngleAxis(degrees, axis);
        if (space == Space.Self) localRotation = localRot * q;
        else rotation = q * rotation;
    }

    /// <summary>Turns the forward axis towards a world point.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    /// <summary>Turns the forward axis towards a world point with the given up hint.</summary>
    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var d = target - position;
        if (d.LengthSquared() > 1e-12f) rotation = VectorMath.LookRotation(d, worldUp);
    }

    internal void MarkDirty()
    {
        if (watchedByPhysics) WatchedMoves++;
        worldDirty = true;
        hasChanged = true;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    // Every frame's vector math, with no usable ahead-of-time code (the framework's vector operations it inlines cannot
    // be compiled ahead, or their ahead code is turned down on a processor with fused multiply-add): compiled fully
    // optimised at its first call instead of running unoptimised through the first seconds of play.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Refresh()
    {
        if (!worldDirty) return;
        var local = Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRot) * Matrix4x4.CreateTranslation(localPos);
        if (parentTransform is null)
        {
            localToWorld = local;
            worldPos = localPos;
            worldRot = localRot;
            worldScale = localScl;
        }
        else
        {
            localToWorld = local * parentTransform.localToWorldMatrix;
            worldPos = Vector3.Transform(localPos, parentTransform.localToWorld);
            worldRot = SafeNormalize(parentTransform.worldRot * localRot);
            worldScale = parentTransform.worldScale * localScl;
        }
        worldDirty = false;
    }

    private static Quaternion SafeNormalize(Quaternion q)
    {
        float l = q.Length();
        return l > 1e-8f && float.IsFinite(l) ? Quaternion.Multiply(q, 1f / l) : Quaternion.Identity;
    }

    internal void CopyLocalFrom(Transform source)
    {
        localPos = source.localPos;
        localRot = source.localRot;
        localScl = source.localScl;
        MarkDirty();
    }

    internal void AttachChildRaw(Transform child)
    {
        child.parentTransform = this;
        children.Add(child);
        Runtime.TreeChanged();
        child.MarkDirty();
    }

    internal void DetachRaw()
    {
        parentTransform?.children.Remove(this);
        parentTransform = null;
        if (watchedByPhysics) WatchedMoves++;
        Runtime.TreeChanged();
    }
}
