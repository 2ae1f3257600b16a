/*
 * Checks how a Singleton type finds and remembers its manager. Instance searches the world for an
 * active component and keeps a hit, while Exists only reports on what was kept. That memory is
 * static and belongs to the manager type, so it outlives the world that each test builds and
 * disposes. The tests therefore use separate manager types.
 */
using Game.Core;
using Platform.Scenes;

namespace Game.Tests.Core.Helpers;

public sealed class SingletonTests : IDisposable
{
    private readonly HeadlessWorld world = new(quiet: true);

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Used by one test only: a lookup made elsewhere could influence the first Exists check.
    /// </summary>
    private sealed class ScoreBook : Singleton<ScoreBook> { }

    private sealed class Announcer : Singleton<Announcer> { }

    private abstract class Arena : Singleton<Arena> { }

    private sealed class CityArena : Arena { }

    private sealed class Spinner : Singleton<Spinner> { }

    /// <summary>
    /// Exists does not search by itself; without a prior Instance call it stays false although the
    /// manager is there.
    /// </summary>
    [Fact]
    public void Exists_stays_false_until_a_lookup_has_found_the_manager()
    {
        var book = new SceneObject("Score").AddComponent<ScoreBook>();

        Assert.False(Singleton<ScoreBook>.Exists);
        Assert.Same(book, Singleton<ScoreBook>.Instance);
        Assert.True(Singleton<ScoreBook>.Exists);
    }

    [Fact]
    public void After_the_manager_is_destroyed_the_next_lookup_finds_its_successor_or_nothing()
    {
        var level = SceneManager.CreateScene("Level A");
        SceneManager.SetActiveScene(level);
        var first = new SceneObject("Announcer").AddComponent<Announcer>();
        Assert.Same(first, Singleton<Announcer>.Instance);

        // Unloading destroys the remembered manager, so both properties must notice this and not
        // hand out the dead reference.
        SceneManager.UnloadScene(level);
        Assert.False(Singleton<Announcer>.Exists);
        Assert.Null(Singleton<Announcer>.Instance);

        var next = SceneManager.CreateScene("Level B");
        SceneManager.SetActiveScene(next);
        var second = new SceneObject("Announcer").AddComponent<Announcer>();
        Assert.Same(second, Singleton<Announcer>.Instance);
    }

    /// <summary>
    /// The first lookup fails while the holder is inactive; the same lookup must succeed later, so
    /// a null result may not be kept.
    /// </summary>
    [Fact]
    public void A_manager_on_an_inactive_object_is_not_found_and_a_miss_is_not_remembered()
    {
        var holder = new SceneObject("Spinner");
        var spinner = holder.AddComponent<Spinner>();
        holder.SetActive(false);

        Assert.Null(Singleton<Spinner>.Instance);
        holder.SetActive(true);
        Assert.Same(spinner, Singleton<Spinner>.Instance);
    }

    /// <summary>
    /// The lookup goes through the abstract base, and the concrete subclass in the scene satisfies
    /// it.
    /// </summary>
    [Fact]
    public void A_base_manager_type_finds_its_subclass()
    {
        var city = new SceneObject("City").AddComponent<CityArena>();

        Assert.Same(city, Singleton<Arena>.Instance);
    }
}
