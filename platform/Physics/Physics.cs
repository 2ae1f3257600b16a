using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Platform.Scenes;

namespace Platform.Physics;

/// <summary>
/// World settings and queries of the physics layer. Queries see colliders at once (no step needed) and, while
/// <see cref="autoSyncTransforms"/> is on, at the poses their transforms have now. Every query takes a layer mask
/// (bit n = layer n) and a trigger switch; a ray or sphere cast that starts inside a collider does not hit that collider.
/// </summary>
public static class Physics
{
    /// <summary>Mask of every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>The layer queries skip by default ("Ignore Raycast").</summary>
    public const int IgnoreRaycastLayer = 1 << 2;

    /// <summary>Mask used when a query is given none: every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;

    // Room for a busy spot's shapes (a car among a crate pile and a breakable's parts), so queries in play do not grow them.
    private static readonly List<IDynamicTreeProxy> Candidates = new(256);
    private static readonly List<RaycastHit> HitScratch = new(64);

    // The state of the ray being cast, read by cached filters so a cast allocates nothing (queries run on the main thread).
    private static PhysicsWorld? rayWorld;
    private static int rayMask;
    private static bool rayTriggers;
    private static Vector3 rayOrigin, rayDirection;
    private static float rayLimit;
    private static Rigidbody? raySkips;
    private static readonly DynamicTree.RayCastFilterPre RayPre = p =>
        rayWorld!.ColliderOf(p) is { } c && Accept(c, rayMask, rayTriggers) && (raySkips is null || c.owner != raySkips);

    // The same for sweeps: wheels sweep every step, so the filter is one delegate reading what the sweep set.
    private static PhysicsWorld? sweepWorld;
    private static int sweepMask;
    private static bool sweepTriggers;
    private static Rigidbody? sweepSkips;
    private static readonly DynamicTree.SweepCastFilterPre SweepPre = p =>
        sweepWorld!.ColliderOf(p) is { } c && Accept(c, sweepMask, sweepTriggers) && (sweepSkips is null || c.owner != sweepSkips);

    private static DynamicTree.SweepCastFilterPre SweepFilter(PhysicsWorld w, int layerMask, bool triggers)
    {
        sweepWorld = w;
        sweepMask = layerMask;
        sweepTriggers = triggers;
        return SweepPre;
    }
    private static readonly DynamicTree.RayCastFilterPost RayNearest = static r => r.Lambda > 0f && r.Lambda <= rayLimit;
    private static readonly DynamicTree.RayCastFilterPost RayCollect = r =>
    {
        if (r.Lambda > 0f && r.Lambda <= rayLimit && rayWorld!.ColliderOf(r.Entity) is { } c)
            AddNearest(c, rayOrigin + rayDirection * r.Lambda, ((Vector3)r.Normal).Normalized(), r.Lambda);
        return false;
    };

    /// <summary>Registers the physics world with the frame loop now (it also registers itself on first use).</summary>
    public static void Install() => _ = PhysicsWorld.Current;

    /// <summary>World gravity in m/s². Default (0, −9.81, 0).</summary>
    public static Vector3 gravity
    {
        get => PhysicsWorld.Current.gravity;
        set => PhysicsWorld.Current.gravity = value.IsFinite() ? value : PhysicsWorld.Current.gravity;
    }

    /// <summary>Whether queries report triggers when asked with <see cref="QueryTriggerInteraction.UseGlobal"/>. Default true.</summary>
    public static bool queriesHitTriggers
    {
        get => PhysicsWorld.Current.queriesHitTriggers;
        set => PhysicsWorld.Current.queriesHitTriggers = value;
    }

    /// <summary>Whether each query first takes over transforms moved since the last step. Default true.</summary>
    public static bool autoSyncTransforms
    {
        get => PhysicsWorld.Current.autoSyncTransforms;
        set => PhysicsWorld.Current.autoSyncTransforms = value;
    }

    /// <summary>Solver substeps per physics step, 1..16. Default 4 (0.005 s each at the 0.02 s step), which keeps stiff contacts and joints stable.</summary>
    public static int substepCount
    {
        get => PhysicsWorld.Current.substepCount;
        set => PhysicsWorld.Current.substepCount = value;
    }

    /// <summary>Solve in a fixed order so a run repeats exactly, across processes too. Default true (about a quarter slower).</summary>
    public static bool deterministic
    {
        get => PhysicsWorld.Current.deterministic;
        set => PhysicsWorld.Current.deterministic = value;
    }

    /// <summary>
    /// The local-to-world matrix to draw a transform with between physics steps: when it is a rigid body's object or
    /// lies under one, the body's pose is replaced by its interpolated pose (<see cref="Rigidbody.GetInterpolatedPose"/>)
    /// and the transform keeps its place relative to the body. Other transforms draw where they are.
    /// </summary>
    // Vector math of every frame: fully optimised from its first call (see Transform.Refresh).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Matrix4x4 InterpolatedLocalToWorld(Transform transform)
    {
        // Called for every drawn object every frame: nothing to look for without bodies, and no enumerator allocations.
        if (PhysicsWorld.Existing is not { bodies.Count: > 0 }) return transform.localToWorldMatrix;
        Rigidbody? body = null;
        for (var t = transform; t is not null && body is null; t = t.parent)
        {
            var comps = t.sceneObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb.registered) { body = rb; break; }
        }
        if (body is null) return transform.localToWorldMatrix;
        var bodyTransform = body.transform;
        body.GetInterpolatedPose(out var p, out var q);
        var drawn = Matrix4x4.CreateScale(bodyTransform.lossyScale) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(p);
        if (transform == bodyTransform) return drawn;
        return transform.localToWorldMatrix * bodyTransform.worldToLocalMatrix * drawn;
    }

    /// <summary>Takes over transforms moved by game code since the last step.</summary>
    public static void SyncTransforms() => PhysicsWorld.Current.SyncTransforms();

    /// <summary>Makes colliders on two layers pass through each other (or collide again). Layers are 0..31.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => PhysicsWorld.Current.SetLayerCollision(layer1, layer2, !ignore);

    /// <summary>True when the two layers do not collide.</summary>
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => !PhysicsWorld.Current.LayersCollide(layer1, layer2);

    /// <summary>Makes two colliders pass through each other (or collide again); live contacts between them end at once.</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => PhysicsWorld.Current.SetPairIgnored(a, b, ignore);

    /// <summary>True when collisions between the two colliders are ignored.</summary>
    public static bool GetIgnoreCollision(Collider a, Collider b) => PhysicsWorld.Current.IsPairIgnored(a, b);

    private static bool WantTriggers(QueryTriggerInteraction q, PhysicsWorld w)
        => q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && w.queriesHitTriggers);

    private static bool Accept(Collider? c, int mask, bool triggers)
        => c is not null && c.registered && ((mask >> c.sceneObject.layer) & 1) != 0 && (triggers || !c.isTrigger);

    private static RaycastHit Hit(Collider c, Vector3 point, Vector3 normal, float distance)
        => new() { collider = c, point = point, normal = normal, distance = distance };

    /// <summary>True when a ray from <paramref name="origin"/> along <paramref name="direction"/> hits a collider within <paramref name="maxDistance"/> metres (a hit exactly at the distance counts).</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Casts a ray and reports the nearest hit. The direction need not be unit length; a zero direction, a non-finite
    /// value or a distance of 0 or less hits nothing.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        var dir = direction.Normalized();
        if (dir == Vector3.Zero || !origin.IsFinite() || !(maxDistance > 0f)) return false;
        var w = PhysicsWorld.Current;
        w.PrepareQuery();
        rayWorld = w;
        rayMask = layerMask;
        rayTriggers = WantTriggers(queryTriggerInteraction, w);
        rayLimit = maxDistance;
        // The tree's distance limit is exclusive; the filter keeps the exact, inclusive one, as RaycastAll does.
        bool found = float.IsPositiveInfinity(maxDistance)
            ? w.world.DynamicTree.RayCast(origin, dir, RayPre, RayNearest, out var proxy, out var normal, out var lambda)
            : w.world.DynamicTree.RayCast(origin, dir, RayLimitOf(maxDistance), RayPre, RayNearest, out proxy, out normal, out lambda);
        if (!found || proxy is null || w.ColliderOf(proxy) is not { } c) return false;
        hitInfo = Hit(c, origin + dir * lambda, ((Vector3)normal).Normalized(), lambda);
        return true;
    }

    /// <summary>Every collider a ray hits within the distance, nearest first (one entry per collider hit).</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        CollectRay(origin, direction, maxDistance, layerMask, queryTriggerInteraction);
        return HitScratch.ToArray();
    }

    /// <summary>Like <see cref="RaycastAll"/> but fills a caller's buffer with the nearest hits; returns how many were written.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => RaycastNonAlloc(origin, direction, results, maxDistance, layerMask, queryTriggerInteraction, skipBody: null);

    /// <summary>
    /// Like the other overload, but the colliders of <paramref name="skipBody"/> are never tested: a ray cast from
    /// inside a car finds what lies under it without working out where it leaves the car's own body, and the car's
    /// parts take no room in the buffer.
    /// </summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance,
        int layerMask, QueryTriggerInteraction queryTriggerInteraction, Rigidbody? skipBody)
    {
        raySkips = skipBody;
        try { CollectRay(origin, direction, maxDistance, layerMask, queryTriggerInteraction); }
        finally { raySkips = null; }
        int n = Math.Min(results.Length, HitScratch.Count);
        for (int i = 0; i < n; i++) results[i] = HitScratch[i];
        return n;
    }

    private static void CollectRay(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        HitScratch.Clear();
        var dir = direction.Normalized();
        if (dir == Vector3.Zero || !origin.IsFinite() || !(maxDistance > 0f)) return;
        var w = PhysicsWorld.Current;
        w.PrepareQuery();
        rayWorld = w;
        rayMask = layerMask;
        rayTriggers = WantTriggers(q, w);
        rayOrigin = origin;
        rayDirection = dir;
        rayLimit = maxDistance;
        // The tree's distance limit is exclusive; the collecting filter keeps the exact one.
        if (float.IsPositiveInfinity(maxDistance)) w.world.DynamicTree.RayCast(origin, dir, RayPre, RayCollect, out _, out _, out _);
        else w.world.DynamicTree.RayCast(origin, dir, RayLimitOf(maxDistance), RayPre, RayCollect, out _, out _, out _);
        HitScratch.Sort(static (a, b) => a.distance.CompareTo(b.distance));
    }

    // A little past the distance, so that a hit lying exactly on it reaches the filters.
    private static float RayLimitOf(float maxDistance) => maxDistance * 1.0001f + 1e-4f;

    // A mesh collider is many triangles; keep its nearest one.
    private static void AddNearest(Collider c, Vector3 point, Vector3 normal, float distance)
    {
        for (int i = 0; i < HitScratch.Count; i++)
        {
            if (HitScratch[i].collider != c) continue;
            if (distance < HitScratch[i].distance) HitScratch[i] = Hit(c, point, normal, distance);
            return;
        }
        HitScratch.Add(Hit(c, point, normal, distance));
    }

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/> along the direction and reports the
    /// first collider it touches. Colliders the sphere overlaps at the start are skipped.
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => SphereCast(origin, radius, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction, skipBody: null);

    /// <summary>
    /// Like the other overload, but the colliders of <paramref name="skipBody"/> are never touched: a sphere swept out
    /// of a car finds what lies beyond the car's own parts.
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance,
        int layerMask, QueryTriggerInteraction queryTriggerInteraction, Rigidbody? skipBody)
    {
        sweepSkips = skipBody;
        try { return SphereCastCore(origin, radius, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction); }
        finally { sweepSkips = null; }
    }

    private static bool SphereCastCore(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance,
        int layerMask, QueryTriggerInteraction queryTriggerInteraction)
    {
        hitInfo = default;
        var dir = direction.Normalized();
        if (dir == Vector3.Zero || !origin.IsFinite() || !(radius > 0f) || !(maxDistance > 0f)) return false;
        var w = PhysicsWorld.Current;
        w.PrepareQuery();
        bool triggers = WantTriggers(queryTriggerInteraction, w);
        var pre = SweepFilter(w, layerMask, triggers);
        DynamicTree.SweepCastFilterPost post = static r => r.Lambda > 0f;
        JVector o = origin, d = dir;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? w.world.DynamicTree.SweepCastSphere(radius, o, d, pre, post, out var proxy, out _, out var pointB, out var normal, out var lambda)
            : w.world.DynamicTree.SweepCastSphere(radius, o, d, maxDistance, pre, post, out proxy, out _, out pointB, out normal, out lambda);
        if (!found || proxy is null || w.ColliderOf(proxy) is not { } c) return false;
        // Sweep normals point from the swept shape into the target; hits report the surface normal.
        hitInfo = Hit(c, pointB, -((Vector3)normal).Normalized(), lambda);
        return true;
    }

    /// <summary>
    /// Sweeps a box (half extents, rotation) along the direction and reports every collider it touches within the
    /// distance, nearest first. Colliders the box overlaps at the start are reported with distance 0, point zero and
    /// normal minus the direction.
    /// </summary>
    public static RaycastHit[] BoxCastAll(Vector3 center, Vector3 halfExtents, Vector3 direction, Quaternion orientation,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        HitScratch.Clear();
        var dir = direction.Normalized();
        if (dir == Vector3.Zero || !center.IsFinite() || !(maxDistance >= 0f)) return Array.Empty<RaycastHit>();
        var w = PhysicsWorld.Current;
        w.PrepareQuery();
        bool triggers = WantTriggers(queryTriggerInteraction, w);
        JVector half = Vector3.Max(Vector3.Abs(halfExtents), new Vector3(1e-4f));
        JQuaternion ori = Quaternion.Normalize(orientation.IsFinite() ? orientation : Quaternion.Identity);
        var pre = SweepFilter(w, layerMask, triggers);
        DynamicTree.SweepCastFilterPost post = r =>
        {
            if (r.Lambda <= maxDistance && w.ColliderOf(r.Entity) is { } c)
            {
                if (r.Lambda <= 0f) AddNearest(c, Vector3.Zero, -dir, 0f);
                else AddNearest(c, r.PointB, -((Vector3)r.Normal).Normalized(), r.Lambda);
            }
            return false;
        };
        JVector o = center, d = dir;
        w.world.DynamicTree.SweepCastBox(half, ori, o, d, pre, post, out _, out _, out _, out _, out _);
        HitScratch.Sort(static (a, b) => a.distance.CompareTo(b.distance));
        return HitScratch.ToArray();
    }

    /// <summary>Every collider that overlaps a sphere, in the order of their ids (one entry per collider).</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (!position.IsFinite() || !(radius >= 0f)) return Array.Empty<Collider>();
        var w = PhysicsWorld.Current;
        w.PrepareQuery();
        bool triggers = WantTriggers(queryTriggerInteraction, w);
        Candidates.Clear();
        var box = new JBoundingBox(position - new Vector3(radius), position + new Vector3(radius));
        w.world.DynamicTree.Query(Candidates, box);
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-5f));
        var found = new List<Collider>();
        JVector centre = position;
        foreach (var proxy in Candidates)
        {
            if (proxy is not RigidBodyShape s || s.RigidBody is null) continue;
            var c = w.ColliderOf(s.ShapeId);
            if (!Accept(c, layerMask, triggers) || found.Contains(c!)) continue;
            var body = s.RigidBody;
            JQuaternion id = JQuaternion.Identity, bo = body.Orientation;
            JVector bp = body.Position;
            if (NarrowPhase.Overlap(sphere, s, id, bo, centre, bp)) found.Add(c!);
        }
        Candidates.Clear();
        found.Sort(static (a, b) => a.id.CompareTo(b.id));
        return found.ToArray();
    }
}
