using Platform.Physics;
using Platform.Scenes;
using Platform.Testing;

namespace Platform.Tests.Physics;

public sealed class ShapeOwnersTests
{
    // Ids the engine hands out before the level's first shape, inside the room made ahead, past it (the run grows) and
    // far past it (kept aside): each finds its own collider, and none once it is taken away.
    [Fact]
    public void A_shape_finds_its_collider_by_id_before_inside_and_far_past_the_first_run_of_ids()
    {
        using var world = new HeadlessWorld(0.02f, quiet: true);
        var owners = new ShapeOwners();
        ulong first = 1_000;
        ulong[] ids = [first, first + 1, first - 1, 3, first + 4_095, first + 4_096, first + 9_000, first + 65_536, first + 1_000_000];
        var colliders = ids.Select(id => new SceneObject("c" + id).AddComponent<BoxCollider>()).ToArray();
        for (int i = 0; i < ids.Length; i++) owners.Set(ids[i], colliders[i]);
        for (int i = 0; i < ids.Length; i++) Assert.Same(colliders[i], owners.Find(ids[i]));
        foreach (ulong never in new[] { first + 2, first - 2, first + 9_001, first + 70_000, 0UL, ulong.MaxValue }) Assert.Null(owners.Find(never));

        for (int i = 0; i < ids.Length; i += 2) owners.Remove(ids[i]);
        for (int i = 0; i < ids.Length; i++)
            if (i % 2 == 0) Assert.Null(owners.Find(ids[i]));
            else Assert.Same(colliders[i], owners.Find(ids[i]));

        // A new world's shapes start a new run.
        owners.Clear();
        foreach (ulong id in ids) Assert.Null(owners.Find(id));
        owners.Set(5, colliders[0]);
        Assert.Same(colliders[0], owners.Find(5));
        Assert.Null(owners.Find(first));
    }
}
