/*
 * Builds ground, box and ball objects for physics tests and records the physics messages an object
 * receives. A test creates its objects, adds a MessageLog to the one it watches, steps its world,
 * then reads the logged lines or the stored collision copies. The builders hand back the live
 * object or body, so a test can still change its material, rotation or constraints before
 * stepping.
 */
using System.Numerics;
using Platform.Physics;
using Platform.Scenes;

namespace Platform.Tests.Physics;

/// <summary>Small builders for stepped physics scenes.</summary>
internal static class PhysicsScenes
{
    public static SceneObject Ground(float top = 0f, string name = "Ground")
    {
        var g = new SceneObject(name);
        // The box is 1 thick, so its centre sits half a unit below the wanted surface: top 0 puts
        // the centre at y -0.5 and the upper face at y 0.
        g.transform.position = new Vector3(0, top - 0.5f, 0);
        g.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);
        return g;
    }

    public static Rigidbody Box(Vector3 position, float mass = 1f, Vector3? size = null, string name = "Box")
    {
        var o = new SceneObject(name);
        o.transform.position = position;
        o.AddComponent<BoxCollider>().size = size ?? Vector3.One;
        var rb = o.AddComponent<Rigidbody>();
        rb.mass = mass;
        return rb;
    }

    public static Rigidbody Ball(Vector3 position, float radius = 0.5f, string name = "Ball")
    {
        var o = new SceneObject(name);
        o.transform.position = position;
        o.AddComponent<SphereCollider>().radius = radius;
        return o.AddComponent<Rigidbody>();
    }
}

/// <summary>Records every physics message its object receives (copies of the reports, which the next message refills).</summary>
internal sealed class MessageLog : Component
{
    public readonly List<string> lines = new();
    public readonly List<Collision> enters = new();
    public readonly List<Collision> stays = new();

    protected internal override void OnTriggerEnter(Collider other) => lines.Add("TriggerEnter " + other.name);
    protected internal override void OnTriggerStay(Collider other) => lines.Add("TriggerStay " + other.name);
    protected internal override void OnTriggerExit(Collider other) => lines.Add("TriggerExit " + other.name);

    protected internal override void OnCollisionEnter(Collision c)
    {
        // A report without a collider still leaves a line, the message name and a trailing space,
        // so counts stay right.
        lines.Add("CollisionEnter " + c.collider?.name);
        enters.Add(c.Copy());
    }

    protected internal override void OnCollisionStay(Collision c)
    {
        lines.Add("CollisionStay " + c.collider?.name);
        stays.Add(c.Copy());
    }

    protected internal override void OnCollisionExit(Collision c) => lines.Add("CollisionExit " + c.collider?.name);

    /// <summary>
    /// Matches by the start of the line, so "CollisionEnter" counts enters with any collider, and
    /// "CollisionEnter Ground" narrows that to names starting with Ground.
    /// </summary>
    public int Count(string prefix) => lines.Count(l => l.StartsWith(prefix, StringComparison.Ordinal));
}
