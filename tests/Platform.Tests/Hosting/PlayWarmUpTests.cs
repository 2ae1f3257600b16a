using Platform.Hosting;
using Platform.Rendering;
using Platform.Testing;

namespace Platform.Tests.Hosting;

public sealed class PlayWarmUpTests : IDisposable
{
    private readonly HeadlessWorld w = new();
    private long compiled, compiledOnMain;
    private double now;

    public PlayWarmUpTests()
    {
        PlayWarmUp.Enabled = true;
        PlayWarmUp.CompiledCount = () => compiled;
        PlayWarmUp.MainCompiledCount = () => compiledOnMain;
        PlayWarmUp.Clock = () => now;
    }

    public void Dispose() => w.Dispose();

    // One frame of the given real length, with the given number of methods compiled in it (by default on the main
    // thread, as a scene's first-time compiles are).
    private void Frame(double seconds, int compiles = 0, bool onMain = true)
    {
        compiled += compiles;
        if (onMain) compiledOnMain += compiles;
        now += seconds;
        w.Step();
    }

    // The compiler's quiet spell ends a hold only once it is long in frames and in time: a few fast frames without a
    // compile are the runtime waiting to count calls, not done; a slow machine's frames still need the frame count.
    [Theory]
    [InlineData(0.02, PlayWarmUp.QuietFrames)]
    [InlineData(0.004, 188)]
    public void A_hold_lasts_while_anything_compiles_and_ends_after_a_quiet_spell_long_in_frames_and_seconds(double frame, int quietFramesToEnd)
    {
        PlayWarmUp.Begin();
        for (int i = 0; i < 40; i++) Frame(frame, compiles: i % 3 == 0 ? 20 : 0);
        Frame(frame, compiles: PlayWarmUp.StrayCompiles + 1);
        Assert.True(PlayWarmUp.Holding);
        Assert.True(RenderSystem.ViewsCovered);

        for (int i = 0; i < quietFramesToEnd - 1; i++) Frame(frame);
        Assert.True(PlayWarmUp.Holding);
        Frame(frame);
        Assert.False(PlayWarmUp.Holding);
        Assert.False(RenderSystem.ViewsCovered);
        Assert.True(PlayWarmUp.LastEndedQuiet);
        Assert.Equal(41 + quietFramesToEnd, PlayWarmUp.LastFrames);
        Assert.Equal(1, PlayWarmUp.Ended);
    }

    // Once the runtime's worker has recompiled a burst of hot code, a lull is the burst's end, not the wait before
    // it: the shorter quiet stretch ends the hold. The same compiles on the main thread are first-time ones, and the
    // wait for the recompiling is still ahead.
    [Theory]
    [InlineData(false, PlayWarmUp.AfterBurstFrames)]
    [InlineData(true, PlayWarmUp.QuietFrames)]
    public void After_a_burst_of_recompiling_on_another_thread_a_shorter_quiet_stretch_ends_the_hold(bool onMain, int quietFramesToEnd)
    {
        PlayWarmUp.Begin();
        for (int i = 0; i < 10; i++) Frame(0.02, compiles: PlayWarmUp.BurstMethods / 10 + 5, onMain);
        for (int i = 0; i < quietFramesToEnd - 1; i++) Frame(0.02);
        Assert.True(PlayWarmUp.Holding);
        Frame(0.02);
        Assert.False(PlayWarmUp.Holding);
        Assert.True(PlayWarmUp.LastEndedQuiet);
    }

    // After the burst, code that runs now and then is still recompiled one method at a time for many seconds: a few of
    // those in the quiet spell do not keep the loader up, a steady stream does.
    [Theory]
    [InlineData(10, true)]
    [InlineData(4, false)]
    public void Stray_compiles_after_the_burst_end_a_hold_only_while_they_stay_few(int oneEveryFrames, bool endsQuiet)
    {
        PlayWarmUp.Begin();
        for (int i = 0; i < 40; i++) Frame(0.02, compiles: 30);
        for (int i = 1; PlayWarmUp.Holding; i++) Frame(0.02, compiles: i % oneEveryFrames == 0 ? 1 : 0);
        Assert.Equal(endsQuiet, PlayWarmUp.LastEndedQuiet);
        if (endsQuiet) Assert.Equal(40 + PlayWarmUp.QuietFrames, PlayWarmUp.LastFrames);
    }

    [Fact]
    public void A_compiler_that_never_goes_quiet_is_waited_for_at_most_the_cap()
    {
        PlayWarmUp.Begin();
        while (now < PlayWarmUp.MaxSeconds - 0.05) Frame(0.05, compiles: 3);
        Assert.True(PlayWarmUp.Holding);
        Frame(0.05, compiles: 3);
        Assert.False(PlayWarmUp.Holding);
        Assert.False(PlayWarmUp.LastEndedQuiet);
    }

    // A rehearsed scene built again for play settles for a stretch of game time. A slow machine's frames, each moving
    // the game a fixed step, still settle by game time, however long that takes in real time; with game time standing
    // still the loader lifts after a bounded wait, once the level is handed over.
    [Theory]
    [InlineData(1f, 0.02, false)]
    [InlineData(1f, 0.2, false)]
    [InlineData(0f, 0.02, true)]
    [InlineData(0f, 0.2, true)]
    public void A_settling_hold_ends_by_game_time_or_at_the_latest_after_its_longest_wait(float timeScale, double frameSeconds, bool capped)
    {
        Platform.Scenes.SceneManager.RegisterBuilder("Rehearsed", _ => PlayWarmUp.Rehearse("Rehearsed"));
        Assert.NotNull(Platform.Scenes.SceneManager.LoadScene("Rehearsed"));
        while (PlayWarmUp.Ended == 0) Frame(0.02);
        Assert.True(PlayWarmUp.Holding);
        Platform.Scenes.Time.timeScale = timeScale;
        double settleStart = now;
        int frames = 0, handOver = 0;
        while (PlayWarmUp.Holding && frames < 10 * PlayWarmUp.MaxSettleFrames)
        {
            Frame(frameSeconds);
            frames++;
            if (PlayWarmUp.HandingOver) handOver++;
        }
        Assert.False(PlayWarmUp.Holding);
        Assert.Equal(PlayWarmUp.HandOverFrames, handOver);
        int settled = frames - PlayWarmUp.HandOverFrames;
        // (A frame's worth of slack for the clock's sums of fractions.)
        int longest = Math.Max(PlayWarmUp.MaxSettleFrames, (int)Math.Round(PlayWarmUp.MaxSettleSeconds / frameSeconds));
        if (capped) Assert.InRange(settled, longest, longest + 1);
        else Assert.InRange(settled, 1, PlayWarmUp.MaxSettleFrames - 1);
    }

    [Fact]
    public void With_holds_off_play_starts_at_once_and_a_second_begin_does_not_restart_a_running_hold()
    {
        PlayWarmUp.Enabled = false;
        PlayWarmUp.Begin();
        Assert.False(PlayWarmUp.Holding);
        Assert.False(RenderSystem.ViewsCovered);

        PlayWarmUp.Enabled = true;
        PlayWarmUp.Begin();
        Frame(PlayWarmUp.MaxSeconds - 0.5);
        PlayWarmUp.Begin();
        Frame(0.6);
        Assert.False(PlayWarmUp.Holding);
    }
}
