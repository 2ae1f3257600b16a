using System.Numerics;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scenes;

namespace Game.Vehicle;

/// <summary>
/// Sparks where the car's body meets something: a shower on a hard hit and a steady spray while the body scrapes along
/// at speed. Hits are reported on <see cref="OnCollisionHit"/> for the rumble. Wheels touching the ground never count;
/// only the body's own colliders do.
/// </summary>
public sealed class CarImpactEffects : Component
{
    public ParticleSystem? sparks;
    /// <summary>Closing speed (m/s) from which a contact counts as a hit.</summary>
    public float hitSpeed = 4f;
    /// <summary>Sliding speed (m/s) from which a lasting contact throws sparks.</summary>
    public float scrapeSpeed = 3f;
    public int sparksPerHit = 24;
    public int sparksPerScrapeStep = 2;

    /// <summary>Raised on every hit with its closing speed.</summary>
    public event Action<float>? OnCollisionHit;

    /// <summary>Hits and scrape steps so far, for the read-outs and tests.</summary>
    public int Hits { get; private set; }
    public int ScrapeSteps { get; private set; }

    private VehicleParent? vp;

    /// <summary>
    /// Live sparks a car's showers have room for from the start: a crash's hits and scrapes all at once, up to all a
    /// shower holds (a pile-up's showers passed 256 and grew in play, 18 KB at once).
    /// </summary>
    public const int SparkRoom = 1000;

    protected override void Awake()
    {
        vp = GetComponent<VehicleParent>();
        // A copied car's systems start small; a crash in play would grow them.
        Ready(sparks);
        var handler = GetComponent<CarCollisionHandler>();
        Ready(handler?.sparks);
        // Every hard hit plays the impact's puff again, and a pile-up plays it over the puffs still in the air.
        Ready(handler?.impact);
    }

    private static void Ready(ParticleSystem? shower) => shower?.Reserve(Math.Min(SparkRoom, Math.Max(0, shower.maxParticles)));

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!TryBodyContact(collision, out var point, out var normal)) return;
        float closing = MathF.Abs(Vector3.Dot(collision.relativeVelocity, normal));
        if (closing < hitSpeed) return;
        Hits++;
        Spray(point, normal, sparksPerHit);
        OnCollisionHit?.Invoke(closing);
    }

    protected override void OnCollisionStay(Collision collision)
    {
        if (!TryBodyContact(collision, out var point, out var normal)) return;
        var sliding = VectorMath.ProjectOnPlane(collision.relativeVelocity, normal);
        if (sliding.Length() < scrapeSpeed) return;
        ScrapeSteps++;
        Spray(point, normal - Vector3.Normalize(sliding) * 0.5f, sparksPerScrapeStep);
    }

    private void Spray(Vector3 point, Vector3 direction, int n)
    {
        if (sparks.Exists()) sparks!.EmitAt(point, n, direction);
    }

    // The first contact made by one of the body's colliders; wheel colliders (their hard spheres) are left out.
    private bool TryBodyContact(Collision collision, out Vector3 point, out Vector3 normal)
    {
        point = normal = Vector3.Zero;
        for (int i = 0; i < collision.contactCount; i++)
        {
            var c = collision.GetContact(i);
            var own = c.thisCollider;
            if (own is null || own.GetComponentInParent<Wheel>() is not null || own.GetComponentInParent<Suspension>() is not null) continue;
            if (vp.Exists() && !vp!.IsOwnCollider(own)) continue;
            point = c.point;
            normal = c.normal;
            return true;
        }
        return false;
    }
}
