using System.Numerics;
using Platform.Rendering;
using Platform.Scenes;

namespace Game.World;

/// <summary>
/// A level object the chase camera flies straight through: the bars of a ring the car jumps through, a coin growing as
/// it flies off. Nothing stops the lens there (they are not solid), so for a frame or two the view would be a slab of
/// gold cut by the near plane. Each of the object's parts (its direct children that draw something) is hidden while a
/// player's lens is in it or about to cut it, and shown again once no player's lens is.
/// </summary>
public sealed class LensClearance : Component
{
    private static readonly List<LensClearance> live = new();

    // Past this from the object's own position no part of it can be near the lens (a ring's bars lie within 5 m of
    // its middle, a taken coin rises 2 m and grows to three times its size).
    private const float Reach = 12f;

    private readonly List<SceneObject> parts = new();
    // One bit for each player whose lens has the part hidden.
    private readonly List<int> hiddenBy = new();
    private int hiddenParts;
    private bool found;

    /// <summary>The parts that hide: the direct children that draw something.</summary>
    public IReadOnlyList<SceneObject> Parts
    {
        get
        {
            FindParts();
            return parts;
        }
    }

    /// <summary>Whether a player's lens has this part hidden now.</summary>
    public bool Hidden(int part) => hiddenBy[part] != 0;

    protected override void OnEnable()
    {
        FindParts();
        live.Add(this);
    }

    // Put away with its parts hidden (a taken coin, a level unloaded): it comes back whole.
    protected override void OnDisable()
    {
        live.Remove(this);
        for (int i = 0; i < parts.Count; i++) Show(i);
    }

    private void FindParts()
    {
        if (found) return;
        found = true;
        for (int i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i).sceneObject;
            if (child.GetComponentInChildren<PrimitiveGeometry>(true) is null && child.GetComponentInChildren<MeshRenderer>(true) is null) continue;
            parts.Add(child);
            hiddenBy.Add(0);
        }
    }

    /// <summary>
    /// Player <paramref name="player"/>'s lens will be drawn within <paramref name="radius"/> of <paramref name="centre"/>
    /// until its next step: the parts it is in or would cut are hidden for that player, the others shown again.
    /// </summary>
    public static void Clear(int player, Vector3 centre, float radius)
    {
        int bit = 1 << Math.Clamp(player, 0, 30);
        for (int i = 0; i < live.Count; i++)
        {
            var o = live[i];
            bool far = Vector3.DistanceSquared(o.transform.position, centre) > (Reach + radius) * (Reach + radius);
            if (far && o.hiddenParts == 0) continue;
            for (int p = 0; p < o.parts.Count; p++)
            {
                bool near = !far && Near(o.parts[p].transform, centre, radius);
                if (near) o.Hide(p, bit);
                else o.Unhide(p, bit);
            }
        }
    }

    /// <summary>Player <paramref name="player"/>'s lens is gone: what it hid shows again.</summary>
    public static void Release(int player)
    {
        int bit = 1 << Math.Clamp(player, 0, 30);
        for (int i = 0; i < live.Count; i++)
        {
            var o = live[i];
            if (o.hiddenParts == 0) continue;
            for (int p = 0; p < o.parts.Count; p++) o.Unhide(p, bit);
        }
    }

    private void Hide(int part, int bit)
    {
        if (hiddenBy[part] == 0)
        {
            hiddenParts++;
            parts[part].SetActive(false);
        }
        hiddenBy[part] |= bit;
    }

    private void Unhide(int part, int bit)
    {
        if ((hiddenBy[part] & bit) == 0) return;
        hiddenBy[part] &= ~bit;
        if (hiddenBy[part] == 0) Reveal(part);
    }

    private void Show(int part)
    {
        if (hiddenBy[part] == 0) return;
        hiddenBy[part] = 0;
        Reveal(part);
    }

    private void Reveal(int part)
    {
        hiddenParts--;
        if (parts[part].Exists()) parts[part].SetActive(true);
    }

    // Whether the sphere reaches the world box of any shape or mesh in the part (its transform and its children).
    private static bool Near(Transform part, Vector3 centre, float radius)
    {
        if (part.GetComponent<PrimitiveGeometry>() is { } g)
        {
            var m = part.localToWorldMatrix;
            var half = g.size * 0.5f;
            var mid = Vector3.Transform(g.center, m);
            var extent = new Vector3(
                MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
                MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
                MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
            if (BoxNear(mid, extent, centre, radius)) return true;
        }
        if (part.GetComponent<MeshRenderer>() is { } r)
        {
            var b = r.bounds;
            if (BoxNear(b.center, b.extents, centre, radius)) return true;
        }
        for (int i = 0; i < part.childCount; i++)
            if (Near(part.GetChild(i), centre, radius)) return true;
        return false;
    }

    private static bool BoxNear(Vector3 mid, Vector3 extent, Vector3 centre, float radius)
    {
        var d = Vector3.Max(Vector3.Abs(centre - mid) - extent, Vector3.Zero);
        return d.LengthSquared() < radius * radius;
    }
}
