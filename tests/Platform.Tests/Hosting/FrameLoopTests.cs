using Platform.Hosting;
using Platform.Scenes;

namespace Platform.Tests.Hosting;

public sealed class FrameLoopTests : IDisposable
{
    private readonly HeadlessWorld world = new();
    public void Dispose() => world.Dispose();

    [Fact]
    public void A_quit_listener_that_throws_is_logged_and_the_later_ones_still_run()
    {
        int saved = 0;
        Action bad = () => throw new IOException("disk gone");
        Action save = () => saved++;
        Runtime.Quitting += bad;
        Runtime.Quitting += save;
        try { world.Host.Quit(); }
        finally
        {
            Runtime.Quitting -= bad;
            Runtime.Quitting -= save;
        }
        Assert.Equal(1, saved);
        Assert.Equal(1, Log.ErrorCount);
        Log.ResetCounts();
    }

    private sealed class StepClock : Component
    {
        public readonly List<float> deltas = new();
        protected internal override void FixedUpdate() => deltas.Add(Time.deltaTime);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0.25f)]
    public void In_a_physics_step_delta_time_is_the_game_time_the_step_covers(float timeScale)
    {
        var clock = new SceneObject("clock").AddComponent<StepClock>();
        Time.timeScale = timeScale;
        double before = Time.fixedTimeAsDouble;
        for (int i = 0; i < 60; i++) world.Host.Step(1f / 60f);
        Assert.NotEmpty(clock.deltas);
        // However slow the game runs, the steps' deltas add up to the game time that passed.
        Assert.All(clock.deltas, d => Assert.Equal(Time.fixedDeltaTime, d));
        Assert.Equal(Time.fixedTimeAsDouble - before, clock.deltas.Sum(), 4);
    }

    [Theory]
    // Loaded before the frame (as start-up does), during a frame's update (a level change), and in the background.
    [InlineData("before")]
    [InlineData("update")]
    [InlineData("async")]
    public void With_collection_after_loads_on_the_frame_that_finishes_a_load_ends_with_one_collection_and_later_frames_with_none(string how)
    {
        SceneManager.RegisterBuilder("Collected", scene => new SceneObject("Thing"));
        FrameLoop.CollectAfterLoads = true;
        int before = FrameLoop.LoadCollections;
        if (how == "before") SceneManager.LoadScene("Collected");
        else if (how == "update") new SceneObject("Loader").AddComponent<LoadOnUpdate>();
        else SceneManager.LoadSceneAsync("Collected");

        world.Host.Step();
        Assert.True(world.Host.StepUntil(() => SceneManager.GetSceneByName("Collected") is { isLoaded: true }, 30));
        Assert.Equal(before + 1, FrameLoop.LoadCollections);
        world.Host.StepFrames(10);
        Assert.Equal(before + 1, FrameLoop.LoadCollections);
    }

    [Fact]
    public void Without_the_game_asking_a_load_makes_no_collection()
    {
        SceneManager.RegisterBuilder("Uncollected", scene => new SceneObject("Thing"));
        int before = FrameLoop.LoadCollections;
        SceneManager.LoadScene("Uncollected");
        world.Host.StepFrames(3);
        Assert.False(FrameLoop.CollectAfterLoads);
        Assert.Equal(before, FrameLoop.LoadCollections);
    }

    private sealed class LoadOnUpdate : Component
    {
        protected internal override void Update()
        {
            if (SceneManager.GetSceneByName("Collected") is null) SceneManager.LoadScene("Collected", LoadSceneMode.Additive);
        }
    }

    // A window measures each frame's real length; the load's frame and the next (where the new objects start) are long,
    // and the frames after them must not run a burst of physics steps to catch up on that time.
    [Fact]
    public void The_two_frames_a_load_takes_move_game_time_on_by_one_fixed_step_and_later_frames_by_their_own_length()
    {
        SceneManager.RegisterBuilder("Level", _ => new SceneObject("Thing"));
        float fixedDt = Time.fixedDeltaTime, slow = 0.09f;
        world.Host.StepFrames(3);
        Assert.Equal(slow, FrameLoop.PlayTime(slow));
        Assert.Equal(0.01f, FrameLoop.PlayTime(0.01f));

        SceneManager.LoadSceneAsync("Level", LoadSceneMode.Additive);
        var seen = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            float played = FrameLoop.PlayTime(slow);
            seen.Add(played);
            world.Host.Step(played);
        }
        Assert.NotNull(SceneObject.Find("Thing"));
        // The frame the load finishes in is the first stepped; the two after it are held to one step each.
        int loadedAt = seen.IndexOf(fixedDt);
        Assert.True(loadedAt >= 0, $"no frame was held after the load: {string.Join(", ", seen)}");
        Assert.Equal(new[] { fixedDt, fixedDt, slow }, seen.Skip(loadedAt).Take(3));
        Assert.Equal(0.01f, FrameLoop.PlayTime(0.01f));
    }
}
