/*
 * Checks the lines that show a count out of a total. Ready prepares them for one total in the
 * current language, and For hands them out, or makes one when the count or total was not prepared.
 * The scene supplies one text in English and French, so a test can change the language or the
 * whole model and see whether the next Ready notices.
 */
using Game.Core;
using static Game.Core.SystemLanguage;

namespace Game.Tests.Core;

public sealed class CountLinesTests : IDisposable
{
    private const string Key = "test-found";
    private readonly LocalizationScene scene = new();
    private readonly CountLines lines = new(Key);

    public CountLinesTests()
    {
        scene.Service.LocalizationModel = new LocalizationModel
        {
            LocalizationMaps =
            {
                new LocalizationMap(Key, new[] { LocalizationScene.T(English, "{0} OF {1} FOUND!"), LocalizationScene.T(French, "{0} SUR {1} TROUVÉS !") }),
            },
        };
    }

    public void Dispose() => scene.Dispose();

    [Fact]
    public void A_total_made_again_at_the_same_size_keeps_its_lines_and_makes_nothing()
    {
        lines.Ready(5);
        string first = lines.For(2, 5);

        // The strings are only fetched inside the measured stretch and compared after it, because
        // the assertions allocate too. The first Ready has already done the work, so repeating it
        // must cost 0 bytes on this thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        lines.Ready(5);
        string none = lines.For(0, 5), all = lines.For(5, 5);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Same(first, lines.For(2, 5));
        Assert.Equal(("2 OF 5 FOUND!", "0 OF 5 FOUND!", "5 OF 5 FOUND!"), (first, none, all));
        Assert.Equal(0, made);
    }

    [Fact]
    public void Lines_are_made_again_for_another_size_another_language_or_another_library()
    {
        lines.Ready(5);
        lines.Ready(6);
        Assert.Equal("6 OF 6 FOUND!", lines.For(6, 6));

        scene.Service.CurrentLanguage = French;
        lines.Ready(6);
        Assert.Equal("2 SUR 6 TROUVÉS !", lines.For(2, 6));

        scene.Service.LocalizationModel = new LocalizationModel
        {
            LocalizationMaps = { new LocalizationMap(Key, new[] { LocalizationScene.T(French, "{0}/{1}") }) },
        };
        // The language is still French, so only the replaced model can cause the new text.
        lines.Ready(6);
        Assert.Equal("2/6", lines.For(2, 6));
    }

    // count, total asked for, with lines made for 5
    [Theory]
    [InlineData(2, 8, "2 OF 8 FOUND!")]   // a total changed since: not the line of 2 of 5
    [InlineData(6, 5, "6 OF 5 FOUND!")]   // past the total
    [InlineData(-1, 5, "-1 OF 5 FOUND!")]
    public void A_line_not_made_ahead_is_made_for_the_count_and_total_asked_for(int count, int total, string line)
    {
        lines.Ready(5);
        Assert.Equal(line, lines.For(count, total));
    }
}
