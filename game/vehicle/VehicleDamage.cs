using System.Numerics;
using Game.Core;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scenes;
using Color = Platform.Scenes.Color;

namespace Game.Vehicle;

/// <summary>
/// Dents the car when it hits something hard enough: pushes the vertices of its visible meshes and collider meshes near
/// the contact in the direction of the impact, darkens dented areas, shifts loose parts, hangs or breaks off detachable
/// parts, shatters glass and, with wheel damage on, bends suspensions and damages wheels. <see cref="Repair"/> undoes it
/// all. A body <see cref="strength"/> of 1 (the default) turns deformation off; the roster gives each car its own.
/// </summary>
public sealed class VehicleDamage : Component
{
    public const float WeightScale = 0.001f;
    public const float WeightCapScale = 0.01f;
    public const float WeightThreshold = 0.001f;

    public float strength = 1f;
    public float damageFactor = 1.4f;
    public float vertDistanceToBlack = 0.2f;
    public float maxCollisionMagnitude = 100f;
    public int maxCollisionPoints = 2;
    public float collisionIgnoreHeight;
    public bool ignoreGroundedWheels;
    public bool damageWheels;
    public float collisionTimeGap = 0.1f;
    public bool seamlessDeform;
    public bool usePerlinNoise = true;
    public bool calculateNormals = true;
    public Component[] damageParts = Array.Empty<Component>();
    public MeshFilter[] deformMeshes = Array.Empty<MeshFilter>();
    public MeshCollider[] deformColliders = Array.Empty<MeshCollider>();

    public float hitTime;
    // The car's own copy of each deform mesh, made at its first dent; until then the mesh stays shared with the roster.
    private Mesh?[] tempMeshes = Array.Empty<Mesh?>();
    private Mesh?[] sourceMeshes = Array.Empty<Mesh?>();
    private bool[] damagedMeshes = Array.Empty<bool>();
    private meshVerts[] meshVertices = Array.Empty<meshVerts>();
    private int[]?[] colTriangles = Array.Empty<int[]?>();
    private bool[] damagedCols = Array.Empty<bool>();
    private meshVerts[] colVertices = Array.Empty<meshVerts>();
    private readonly List<Transform> displaceParts = new();
    private readonly List<Vector3> initialPartPositions = new();
    private Rigidbody? rb;
    private VehicleParent? vp;

    public IReadOnlyList<Transform> DisplaceParts => displaceParts;

    protected override void Awake()
    {
        rb = GetComponent<Rigidbody>();
        vp = GetComponent<VehicleParent>();
        enabled = !Cheat.IsActive(CheatType.NoDamage);
    }

    public void InitializeDeformParts()
    {
        int n = deformMeshes.Length;
        tempMeshes = new Mesh?[n];
        sourceMeshes = new Mesh?[n];
        damagedMeshes = new bool[n];
        meshVertices = new meshVerts[n];
        for (int i = 0; i < n; i++)
        {
            var mesh = deformMeshes[i].Exists() ? deformMeshes[i].sharedMesh : null;
            sourceMeshes[i] = mesh;
            var verts = mesh?.vertices ?? Array.Empty<Vector3>();
            var colors = mesh is null ? Array.Empty<Color>()
                : mesh.colors.Length == verts.Length ? mesh.colors : Enumerable.Repeat(Color.white, verts.Length).ToArray();
            meshVertices[i] = new meshVerts
            {
                verts = (Vector3[])verts.Clone(),
                initialVerts = (Vector3[])verts.Clone(),
                colors = (Color[])colors.Clone(),
                initialColors = (Color[])colors.Clone(),
            };
            // A car that can dent takes its own copy of the mesh now, as it is prepared behind the loader: made at the
            // first dent, the copy (the size of the whole body) was garbage in the middle of play.
            if (mesh is not null && strength < 1f && enabled) tempMeshes[i] = deformMeshes[i].mesh;
        }

        int c = deformColliders.Length;
        colTriangles = new int[]?[c];
        damagedCols = new bool[c];
        colVertices = new meshVerts[c];
        for (int i = 0; i < c; i++)
        {
            var col = deformColliders[i];
            var verts = col.Exists() && col.vertices is { } v ? v.ToArray() : Array.Empty<Vector3>();
            colTriangles[i] = col.Exists() ? col.triangles?.ToArray() : null;
            colVertices[i] = new meshVerts { verts = verts, initialVerts = (Vector3[])verts.Clone() };
        }
    }

    public void ClearDisplaceParts()
    {
        displaceParts.Clear();
        initialPartPositions.Clear();
    }

    public void AddDisplacePart(Transform part)
    {
        if (!displaceParts.Contains(part)) displaceParts.Add(part);
    }

    public void InitializeDisplaceParts()
    {
        initialPartPositions.Clear();
        foreach (var p in displaceParts) initialPartPositions.Add(p.Exists() ? p.localPosition : Vector3.Zero);
        // The first dent walks its copy of the parts in room made now.
        displaceScratch.EnsureCapacity(displaceParts.Count);
    }

    protected override void FixedUpdate()
    {
        hitTime = MathF.Max(0f, hitTime - Time.fixedDeltaTime);
        damageFactor = MathF.Max(0f, damageFactor);
    }

    /// <summary>The dent's shape from the impact: its power, and the numerator and cap of each vertex's weight.</summary>
    public static float Power(float impact) => MathF.Pow(MathF.Sqrt(MathF.Max(0f, impact)) * 0.5f, 1.5f);

    /// <summary>How far a vertex at that distance from the contact moves per unit of push; 0 below the threshold.</summary>
    public static float Weight(float power, float distance)
    {
        float w = power * WeightScale / MathF.Pow(distance, power);
        return w > WeightThreshold ? MathF.Min(power * WeightCapScale, w) : 0f;
    }

    /// <summary>Whether a collision at this relative speed dents at all (|rv|² × damage factor above 1 on a body softer than 1).</summary>
    public bool Deforms(Vector3 relativeVelocity) => relativeVelocity.LengthSquared() * damageFactor > 1f && strength < 1f;

    /// <summary>One contact of a collision as the dents use it: where, the normal towards this car, and what it met.</summary>
    public readonly record struct DentContact(Vector3 point, Vector3 normal, Collider otherCollider);

    // Room for the points a hit usually has (a car against several ground triangles), so the first crash makes none.
    private readonly List<DentContact> contactScratch = new(16);

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!enabled || hitTime > 0f) return;
        contactScratch.Clear();
        foreach (var c in collision.contacts) contactScratch.Add(new DentContact(c.point, c.normal, c.otherCollider));
        Deform(collision.relativeVelocity, contactScratch);
    }

    /// <summary>Dents the car for a collision at relative velocity <paramref name="rv"/>; answers how many contacts counted.</summary>
    public int Deform(Vector3 rv, IReadOnlyList<DentContact> contacts)
    {
        if (!enabled || hitTime > 0f || !Deforms(rv)) return 0;
        EnsurePrepared();
        float impact = damageFactor * MathF.Min(rv.Length(), maxCollisionMagnitude) * (1f - strength);
        float power = Power(impact);
        var clampedVel = VectorMath.ClampMagnitude(rv, maxCollisionMagnitude);
        var dir = rv.Normalized();
        float massFactor = 1f;
        int counted = 0;
        // Indexed: a foreach over the list interface would box an enumerator on every crash.
        for (int k = 0; k < contacts.Count; k++)
        {
            var contact = contacts[k];
            if (counted >= maxCollisionPoints) break;
            if (!Counts(contact)) continue;
            // The gap starts with the first contact that dents: a touch that dents nothing (a scrape of the floor)
            // must not hide the hit that follows it in the same step.
            hitTime = collisionTimeGap;
            if (contact.otherCollider.attachedRigidbody is { } other && rb.Exists() && rb!.mass > 0f)
                massFactor = Mathf.Clamp01(other.mass / rb.mass);
            counted++;
            float facing = Mathf.Clamp01(Vector3.Dot(contact.normal, dir)) * (Vector3.Dot((transform.position - contact.point).Normalized(), dir) + 1f) * 0.5f;
            float force = massFactor * impact * facing;
            var dent = new Dent(contact.point, clampedVel, dir, power, facing, massFactor, force);
            DentMeshes(dent);
            DentColliders(dent);
            DisplaceParts_(dent);
        }
        WriteBack();
        return counted;
    }

    private bool Counts(in DentContact contact)
    {
        if (transform.InverseTransformPoint(contact.point).Y <= collisionIgnoreHeight) return false;
        return CarCollisionHandler.IsInLayerMask(contact.otherCollider.sceneObject.layer, GlobalControl.damageMaskStatic);
    }

    // A rebuilt car (the menu car changes model) brings other meshes; the copies must follow them.
    private void EnsurePrepared()
    {
        bool stale = tempMeshes.Length != deformMeshes.Length || colVertices.Length != deformColliders.Length;
        for (int i = 0; !stale && i < deformMeshes.Length; i++)
            stale = deformMeshes[i].Exists() && !ReferenceEquals(deformMeshes[i].sharedMesh, tempMeshes[i] ?? sourceMeshes[i]);
        for (int i = 0; !stale && i < deformColliders.Length; i++)
            stale = deformColliders[i].Exists() && (deformColliders[i].vertices?.Count ?? 0) != colVertices[i].verts.Length;
        if (stale) InitializeDeformParts();
    }

    private readonly record struct Dent(Vector3 point, Vector3 clampedVel, Vector3 dir, float power, float facing, float massFactor, float force);

    private void DentMeshes(in Dent d)
    {
        Transform? seamKeeper = null;
        float shatterRadius = d.force * 0.1f;
        for (int j = 0; j < deformMeshes.Length; j++)
        {
            var filter = deformMeshes[j];
            if (!filter.Exists() || sourceMeshes[j] is null) continue;
            var t = filter.transform;
            var p = t.InverseTransformPoint(d.point);
            var v = VectorMath.ClampMagnitude(t.InverseTransformDirection(d.clampedVel), d.power);
            if (filter.GetComponent<ShatterPart>() is { } shatter)
            {
                if (shatter.seamKeeper is not null) seamKeeper = shatter.seamKeeper;
                if (Vector3.Distance(t.position, d.point) < shatterRadius && shatter.breakForce < d.force) shatter.Shatter();
            }
            if (d.clampedVel == Vector3.Zero || strength >= 1f) continue;
            var mv = meshVertices[j];
            var verts = mv.verts;
            for (int i = 0; i < verts.Length; i++)
            {
                float w = Weight(d.power, Vector3.Distance(verts[i], p));
                if (w <= 0f) continue;
                damagedMeshes[j] = true;
                Vector3 proj;
                float noise;
                if (seamKeeper is null || seamlessDeform)
                {
                    proj = seamlessDeform ? Vector3.Zero : VectorMath.Project(d.dir, verts[i]);
                    noise = usePerlinNoise ? PerlinNoise.Sample(verts[i].X * 100f, verts[i].Y * 100f) + 1f : 1f;
                }
                else
                {
                    var q = seamKeeper.InverseTransformPoint(t.TransformPoint(verts[i]));
                    proj = VectorMath.Project(d.dir, q);
                    noise = usePerlinNoise ? PerlinNoise.Sample(q.X * 100f, q.Y * 100f) + 1f : 1f;
                }
                verts[i] += (v - proj * noise) * d.facing * w * d.massFactor;
                if (i < mv.colors.Length) mv.colors[i] = Darkened(mv.initialColors[i], Vector3.Distance(verts[i], mv.initialVerts[i]) / vertDistanceToBlack);
            }
        }
    }

    /// <summary>
    /// A dented vertex's colour: towards the square of its grey as it moves away (t of 1 and more is fully so). Its
    /// opacity stays as it was: a faded body would show the wheels and the car's far side through the dent.
    /// </summary>
    public static Color Darkened(Color initial, float t)
    {
        t = Mathf.Clamp01(t);
        float g = 0.299f * initial.r + 0.587f * initial.g + 0.114f * initial.b;
        float dark = g * g;
        return new Color(Mathf.Lerp(initial.r, dark, t), Mathf.Lerp(initial.g, dark, t), Mathf.Lerp(initial.b, dark, t), initial.a);
    }

    private void DentColliders(in Dent d)
    {
        if (d.clampedVel == Vector3.Zero || strength >= 1f) return;
        for (int j = 0; j < deformColliders.Length; j++)
        {
            var col = deformColliders[j];
            if (!col.Exists()) continue;
            var t = col.transform;
            var p = t.InverseTransformPoint(d.point);
            var v = VectorMath.ClampMagnitude(t.InverseTransformDirection(d.clampedVel), d.power);
            var verts = colVertices[j].verts;
            for (int i = 0; i < verts.Length; i++)
            {
                float w = Weight(d.power, Vector3.Distance(verts[i], p));
                if (w <= 0f) continue;
                damagedCols[j] = true;
                verts[i] += v * d.facing * w * d.massFactor;
            }
        }
    }

    private readonly List<Transform> displaceScratch = new();

    private void DisplaceParts_(in Dent d)
    {
        if (d.clampedVel == Vector3.Zero || strength >= 1f) return;
        var v = VectorMath.ClampMagnitude(d.clampedVel, d.power);
        float depth = d.power * d.facing;
        // A part that breaks off may leave the list; the dent walks a copy, kept for the next crash.
        displaceScratch.Clear();
        displaceScratch.AddRange(displaceParts);
        foreach (var part in displaceScratch)
        {
            if (!part.Exists()) continue;
            float w = Weight(d.power, Vector3.Distance(part.position, d.point));
            if (w <= 0f) continue;
            var move = v * d.facing * w * d.massFactor;
            part.position += move;
            if (part.GetComponent<DetachablePart>() is { } own) LoosenOrBreak(own, part, d.force);
            else if (part.parent is { } up && up.GetComponent<DetachablePart>() is { } holder)
            {
                if (!holder.detached) LoosenOrBreak(holder, up, d.force);
                else if (holder.hinge.Exists()) holder.displacedAnchor += up.InverseTransformDirection(move);
            }
            if (damageWheels) DamageWheel(part, d, w, depth);
        }
    }

    internal static void LoosenOrBreak(DetachablePart part, Transform node, float force)
    {
        if (part.looseForce >= 0f && part.looseForce < force)
        {
            part.initialPos = node.localPosition;
            part.Detach(true);
        }
        else if (part.breakForce < force) part.Detach(false);
    }

    private void DamageWheel(Transform part, in Dent d, float weight, float depth)
    {
        float amount = d.massFactor * depth * weight;
        if (part.GetComponent<Suspension>() is { } s && s.wheel is { } wheel && (!wheel.grounded || !ignoreGroundedWheels))
        {
            var pivot = s.transform.TransformPoint(s.damagePivot);
            var axis = VectorMath.ProjectOnPlane(d.point - part.position, -d.clampedVel.Normalized());
            if (axis != Vector3.Zero)
            {
                var turn = VectorMath.AngleAxis(amount * 20f, axis.Normalized());
                part.position = pivot + Vector3.Transform(part.position - pivot, turn);
                part.rotation = turn * part.rotation;
            }
            wheel.damage += amount * 10f;
            if (amount * 10f > s.jamForce) s.jammed = true;
            foreach (var mp in s.movingParts)
            {
                if (!mp.Exists() || mp.connectObj is null || mp.isHub || mp.solidAxle || mp.connectObj.GetComponent<SuspensionPart>() is not null) continue;
                mp.connectPoint += mp.connectObj.InverseTransformDirection(d.clampedVel.Normalized() * amount);
            }
        }
    }

    private void WriteBack()
    {
        for (int j = 0; j < deformMeshes.Length; j++)
        {
            if (!damagedMeshes[j] || !deformMeshes[j].Exists()) continue;
            damagedMeshes[j] = false;
            var mesh = tempMeshes[j] ??= deformMeshes[j].mesh;
            if (mesh is null) continue;
            WriteMesh(mesh, meshVertices[j].verts, meshVertices[j].colors);
        }
        for (int j = 0; j < deformColliders.Length; j++)
        {
            if (!damagedCols[j]) continue;
            damagedCols[j] = false;
            if (deformColliders[j].Exists()) deformColliders[j].SetMesh(colVertices[j].verts, colTriangles[j]);
        }
    }

    private void WriteMesh(Mesh mesh, Vector3[] verts, Color[] colors)
    {
        // The car's own copy of the mesh takes each dent into the arrays it already has: a crash makes no new ones.
        if (mesh.vertices.Length == verts.Length && !ReferenceEquals(mesh.vertices, verts))
        {
            verts.CopyTo(mesh.vertices, 0);
            mesh.MarkChanged(MeshChannels.Positions);
        }
        else mesh.vertices = (Vector3[])verts.Clone();
        if (colors.Length == verts.Length)
        {
            if (mesh.colors.Length == colors.Length && !ReferenceEquals(mesh.colors, colors))
            {
                colors.CopyTo(mesh.colors, 0);
                mesh.MarkChanged(MeshChannels.Colors);
            }
            else mesh.colors = (Color[])colors.Clone();
        }
        if (calculateNormals) mesh.RecalculateNormals();
        mesh.RecalculateBounds();
    }

    private static void CopyBack<T>(T[] initial, ref T[] current)
    {
        if (current.Length == initial.Length && !ReferenceEquals(current, initial)) initial.CopyTo(current, 0);
        else current = (T[])initial.Clone();
    }

    /// <summary>
    /// Puts the car back as it was prepared. The engine, gearbox, tires and wheel damage are mended even while
    /// deformation is off (the no-damage cheat), since a reset must always hand back a working car.
    /// </summary>
    public void Repair()
    {
        foreach (var part in damageParts)
        {
            if (part is Motor m && m.Exists()) m.health = 1f;
            else if (part is Transmission tr && tr.Exists()) tr.health = 1f;
        }
        for (int j = 0; j < deformMeshes.Length && j < meshVertices.Length; j++)
        {
            // Back into the arrays the dents write, so a reset makes no new ones.
            var mv = meshVertices[j];
            CopyBack(mv.initialVerts, ref mv.verts);
            CopyBack(mv.initialColors, ref mv.colors);
            if (tempMeshes[j] is { } mesh) WriteMesh(mesh, mv.verts, mv.colors);
            if (deformMeshes[j].Exists() && deformMeshes[j].GetComponent<ShatterPart>() is { } shatter) shatter.Restore();
        }
        for (int j = 0; j < deformColliders.Length && j < colVertices.Length; j++)
        {
            CopyBack(colVertices[j].initialVerts, ref colVertices[j].verts);
            if (deformColliders[j].Exists()) deformColliders[j].SetMesh(colVertices[j].verts, colTriangles[j]);
        }
        for (int i = 0; i < displaceParts.Count; i++)
        {
            var part = displaceParts[i];
            if (!part.Exists()) continue;
            var own = part.GetComponent<DetachablePart>();
            var holder = part.parent?.GetComponent<DetachablePart>();
            own?.Reattach();
            holder?.Reattach();
            if (i < initialPartPositions.Count) part.localPosition = initialPartPositions[i];
            if (part.GetComponent<Suspension>() is { } s)
            {
                part.localRotation = s.initialRotation;
                s.jammed = false;
                foreach (var mp in s.movingParts)
                    if (mp.Exists()) mp.connectPoint = mp.initialConnectPoint;
            }
        }
        if (vp.Exists())
        {
            foreach (var w in vp!.Wheels)
            {
                if (!w.Exists()) continue;
                w.FixTire();
                w.damage = 0f;
            }
        }
        hitTime = 0f;
    }

    protected override void OnDestroy()
    {
        foreach (var part in displaceParts)
        {
            if (!part.Exists()) continue;
            bool loose = (part.GetComponent<DetachablePart>() is not null && part.parent is null)
                || (part.parent is { } up && up.GetComponent<DetachablePart>() is not null && up.parent is null);
            if (!loose) continue;
            SceneObject.Destroy(part.parent is { } p && p.GetComponent<DetachablePart>() is not null ? p.sceneObject : part.sceneObject);
        }
    }
}
