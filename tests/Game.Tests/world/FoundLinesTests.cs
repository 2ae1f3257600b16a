/*
 * Checks that a hunt's lines are made again only when its size, the language or the text library
 * changes. The constructor gives the localization service one key with an English and a French
 * template, {0} standing for the found count and {1} for the hunt's size. Each test calls Ready
 * with a size and then reads lines with For.
 */
using Game.Core;
using Game.Tests.Core;
using Game.World;
using static Game.Core.SystemLanguage;

namespace Game.Tests.World;

public sealed class FoundLinesTests : IDisposable
{
    private readonly LocalizationScene scene = new();
    private readonly FoundLines lines = new();

    public FoundLinesTests()
    {
        scene.Service.LocalizationModel = new LocalizationModel
        {
            LocalizationMaps =
            {
                new LocalizationMap(FoundLines.Key, new[] { LocalizationScene.T(English, "{0} OF {1} FOUND!"), LocalizationScene.T(French, "{0} SUR {1} TROUVÉS !") }),
            },
        };
    }

    public void Dispose() => scene.Dispose();

    [Fact]
    public void A_hunt_set_up_again_at_the_same_size_keeps_its_lines_and_makes_nothing()
    {
        lines.Ready(5);
        string first = lines.For(2, 5);

        // The counter covers this thread alone, so work on other threads does not disturb it.
        // Nothing but the second Ready may stand between the two readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        lines.Ready(5);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Same(first, lines.For(2, 5));
        Assert.Equal("2 OF 5 FOUND!", first);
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

        // Language and size stay as they were, so a changed line can come only from the new
        // library.
        scene.Service.LocalizationModel = new LocalizationModel
        {
            LocalizationMaps = { new LocalizationMap(FoundLines.Key, new[] { LocalizationScene.T(French, "{0}/{1}") }) },
        };
        lines.Ready(6);
        Assert.Equal("2/6", lines.For(2, 6));
    }
}
