/*
 * Tests that an advert request ends with one callback, whatever its outcome. Requests go through
 * the static Adverts class and are answered as the headless host steps, so results are read after
 * stepping.
 */
using Platform.Services;

namespace Platform.Tests.Services;

public sealed class AdvertsTests : IDisposable
{
    private readonly HeadlessWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void Every_request_gets_exactly_one_result_even_when_refused()
    {
        var results = new List<AdvertResult>();
        Adverts.Show(results.Add); // before Initialize
        world.Host.Step();
        Assert.Equal(new[] { AdvertResult.Failed }, results);

        Adverts.Initialize();
        Adverts.Show(results.Add);
        Assert.True(Adverts.IsShowing);
        // Refused because one is already showing, yet its Failed arrives after the first one's
        // Finished, so answers keep the order of the requests.
        Adverts.Show(results.Add); // while the first runs
        world.Host.StepFrames(3);
        Assert.Equal(new[] { AdvertResult.Failed, AdvertResult.Finished, AdvertResult.Failed }, results);
        Assert.False(Adverts.IsShowing);
    }

    [Fact]
    public void A_chosen_result_is_used_once()
    {
        Adverts.Initialize();
        Adverts.NextResult = AdvertResult.Skipped;
        AdvertResult? first = null, second = null;
        Adverts.Show(r => first = r);
        world.Host.Step();
        Adverts.Show(r => second = r);
        world.Host.Step();
        Assert.Equal(AdvertResult.Skipped, first);
        // The first request used up the chosen Skipped, so the second falls back to Finished.
        Assert.Equal(AdvertResult.Finished, second);
    }
}
