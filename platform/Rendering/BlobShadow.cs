using System.Numerics;
using Platform.Scenes;

namespace Platform.Rendering;

/// <summary>
/// A soft dark disc on the ground under its object, found by a ray cast straight down. It fades and grows with height and
/// disappears when nothing lies within <see cref="maxDistance"/>. The ray goes through <see cref="GroundProbe"/>, which the
/// physics layer can set; by default it hits the tops of the scene's primitive geometry.
/// </summary>
public sealed class BlobShadow : Component
{
    /// <summary>Width across the object in metres at ground contact (default 2).</summary>
    public float size = 2f;
    /// <summary>Length along the object's forward axis in metres at ground contact (default 2; more than <see cref="size"/> for a long car).</summary>
    public float length = 2f;
    /// <summary>Darkness at ground contact, 0..1 (default 0.55).</summary>
    public float opacity = 0.55f;
    /// <summary>Longest ray in metres (default 15).</summary>
    public float maxDistance = 15f;
    /// <summary>Layers the ray can hit (default all).</summary>
    public int layerMask = -1;
    /// <summary>Height above the object's origin the ray starts from (default 0.5, so a resting object still finds its floor).</summary>
    public float rayStartHeight = 0.5f;

    /// <summary>
    /// Casts a ray from a point straight down up to a distance against a layer mask, ignoring the given object's own tree;
    /// returns the nearest hit or null. Replace it to cast against real colliders.
    /// </summary>
    public static Func<Vector3, float, int, SceneObject?, GroundHit?> GroundProbe { get; set; } = DefaultProbe;

    private int cachedFrame = -1;
    private (GroundHit hit, float alpha, float diameter, float length)? cached;

    // Every view of a frame shares one probe.
    internal (GroundHit hit, float alpha, float diameter, float length)? PlaceThisFrame()
    {
        if (cachedFrame != Time.frameCount)
        {
            cached = Place();
            cachedFrame = Time.frameCount;
        }
        return cached;
    }

    /// <summary>Where the shadow lies now (ground hit, opacity, width and length in metres) or null when nothing is below.</summary>
    public (GroundHit hit, float alpha, float diameter, float length)? Place()
    {
        var origin = transform.position + new Vector3(0, rayStartHeight, 0);
        if (GroundProbe(origin, maxDistance + rayStartHeight, layerMask, sceneObject) is not { } hit) return null;
        float height = MathF.Max(0, origin.Y - rayStartHeight - hit.point.Y);
        float k = Mathf.Clamp01(1f - height / MathF.Max(0.01f, maxDistance));
        float grow = 1f + (1f - k) * 0.6f;
        return (hit, opacity * k, size * grow, length * grow);
    }

    /// <summary>The default probe: the highest top face of a primitive's world box under the point.</summary>
    public static GroundHit? DefaultProbe(Vector3 origin, float distance, int mask, SceneObject? ignore)
    {
        float best = float.NegativeInfinity;
        foreach (var scene in SceneManager.LoadedScenes)
            foreach (var root in scene.roots)
                Scan(root, origin, distance, mask, ignore, ref best);
        return float.IsNegativeInfinity(best) ? null : new GroundHit(new Vector3(origin.X, best, origin.Z), Vector3.UnitY);
    }

    private static void Scan(SceneObject o, Vector3 origin, float distance, int mask, SceneObject? ignore, ref float best)
    {
        if (!o.activeSelf || o.dead || ReferenceEquals(o, ignore)) return;
        if ((mask & (1 << o.layer)) != 0 && o.GetComponent<PrimitiveGeometry>() is { enabled: true } g)
        {
            var b = new Bounds(g.center, g.size / 2f).Transformed(o.transform.localToWorldMatrix);
            float top = b.max.Y;
            if (origin.X >= b.min.X && origin.X <= b.max.X && origin.Z >= b.min.Z && origin.Z <= b.max.Z
                && top <= origin.Y && origin.Y - top <= distance && top > best) best = top;
        }
        foreach (var c in o.transform.children) Scan(c.sceneObject, origin, distance, mask, ignore, ref best);
    }
}
