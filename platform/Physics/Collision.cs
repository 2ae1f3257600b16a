using System.Numerics;
using Platform.Scenes;

namespace Platform.Physics;

/// <summary>
/// What a collision message reports, seen from the receiving object. Normals point from the other collider towards the
/// receiver; <see cref="relativeVelocity"/> is the other side's velocity minus the receiver's at the contact, so a ball
/// that falls onto the ground at 5 m/s gets normal (0, 1, 0) and relative velocity (0, 5, 0).
/// </summary>
/// <remarks>
/// The physics layer fills one report for every message of a step, so a report is good for the message it came with;
/// keep a <see cref="Copy"/> to read it later.
/// </remarks>
public sealed class Collision
{
    private ContactPoint[] points;
    private int count;

    internal Collision(Collider? collider, ContactPoint[] points, Vector3 impulse, Vector3 relativeVelocity)
    {
        this.collider = collider;
        this.points = points;
        count = points.Length;
        this.impulse = impulse;
        this.relativeVelocity = relativeVelocity;
    }

    /// <summary>Creates an empty report about a collider (for tests and game-side fakes).</summary>
    public Collision(Collider? collider = null) : this(collider, Array.Empty<ContactPoint>(), Vector3.Zero, Vector3.Zero) { }

    /// <summary>The other collider.</summary>
    public Collider? collider { get; private set; }

    /// <summary>The other collider's rigid body, or null for static geometry.</summary>
    public Rigidbody? rigidbody => collider?.attachedRigidbody;

    /// <summary>The other collider's object.</summary>
    public SceneObject? sceneObject => collider?.sceneObject;

    /// <summary>The other collider's transform.</summary>
    public Transform? transform => collider?.transform;

    /// <summary>The contact points of this step (at least one for enter and stay; none for exit); a <c>foreach</c> over
    /// them allocates nothing.</summary>
    public ContactPoints contacts => new(points, count);

    /// <summary>Number of contact points.</summary>
    public int contactCount => count;

    /// <summary>The contact at an index.</summary>
    /// <exception cref="IndexOutOfRangeException">The index is not below <see cref="contactCount"/>.</exception>
    public ContactPoint GetContact(int index) => (uint)index < (uint)count ? points[index] : throw new IndexOutOfRangeException();

    /// <summary>Impulse applied to the receiver over the last step (N·s), along the contact normals, summed over the solver's substeps.</summary>
    public Vector3 impulse { get; private set; }

    /// <summary>
    /// Velocity of the other side minus the receiver's at the contact, in m/s, averaged over the contact points. For an
    /// entering contact it is the velocity before the step that took the hit up, so its part along the normal is the
    /// closing speed of the impact; for stay and exit it is the value after the step.
    /// </summary>
    public Vector3 relativeVelocity { get; private set; }

    /// <summary>A report of its own with the same values, which later messages do not change.</summary>
    public Collision Copy() => new(collider, points.AsSpan(0, count).ToArray(), impulse, relativeVelocity);

    // Refills the report for the next message; the point buffer grows to the largest contact seen and is kept.
    internal void Fill(Collider other, Vector3 impulseOnReceiver, Vector3 relative, int pointCount)
    {
        collider = other;
        impulse = impulseOnReceiver;
        relativeVelocity = relative;
        if (points.Length < pointCount) Reserve(Math.Max(pointCount, points.Length * 2));
        count = pointCount;
    }

    // Room for this many points; the report is only refilled, so what it held is not kept.
    internal void Reserve(int pointCount)
    {
        if (points.Length < pointCount) points = new ContactPoint[pointCount];
    }

    internal void SetPoint(int index, ContactPoint point) => points[index] = point;
}
