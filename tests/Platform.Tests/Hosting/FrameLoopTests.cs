using Platform.Hosting;
using Platform.Scenes;

namespace Platform.Tests.Hosting;

public sealed class FrameLoopTests : IDisposable
{
    private readonly TestWorld world = new();
    public void Dispose() => world.Dispose();

    [Fact]
    public void A_quit_listener_that_throws_is_logged_and_the_later_ones_still_run()
    {
        int saved = 0;
        Action bad = () => throw new IOException("disk gone");
        Action save = () => saved++;
        FrameLoop.Quitting += bad;
        FrameLoop.Quitting += save;
        try { world.Host.Quit(); }
        finally
        {
            FrameLoop.Quitting -= bad;
            FrameLoop.Quitting -= save;
        }
        Assert.Equal(1, saved);
        Assert.Equal(1, Log.ErrorCount);
        Log.ResetCounts();
    }
}
