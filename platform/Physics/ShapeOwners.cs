namespace Platform.Physics;

/// <summary>
/// Which collider each engine shape belongs to, by the shape's id. The engine numbers shapes and bodies in the order
/// they are made, so a level's shapes (and those its dents and pick-ups make later) sit in one short run of ids: those
/// are found by index, without hashing, which every filter call, ray and contact report does several times. An id
/// outside the run (made before it, or very much later) is kept in a dictionary.
/// </summary>
internal sealed class ShapeOwners
{
    // Room for a level's shapes and bodies and the shapes rebuilt in a long session, made with the world.
    private const int Reserved = 4096;
    // The run grows by doubling up to this many ids past its first; later ids go to the dictionary.
    private const int MostInRun = 1 << 16;

    private Collider?[] run = new Collider?[Reserved];
    private ulong first;
    private bool started;
    private readonly Dictionary<ulong, Collider> others = new();

    public Collider? Find(ulong id)
    {
        ulong i = id - first;
        if (i < (ulong)run.Length && started) return run[i];
        return others.Count > 0 && others.TryGetValue(id, out var c) ? c : null;
    }

    public void Set(ulong id, Collider c)
    {
        if (!started)
        {
            first = id;
            started = true;
        }
        ulong i = id - first;
        if (i >= MostInRun)
        {
            others[id] = c;
            return;
        }
        if (i >= (ulong)run.Length)
        {
            int size = run.Length;
            while ((ulong)size <= i) size *= 2;
            Array.Resize(ref run, size);
        }
        run[i] = c;
    }

    public void Remove(ulong id)
    {
        ulong i = id - first;
        if (started && i < MostInRun)
        {
            if (i < (ulong)run.Length) run[i] = null;
        }
        else others.Remove(id);
    }

    public void Clear()
    {
        Array.Clear(run);
        others.Clear();
        started = false;
        first = 0;
    }
}
