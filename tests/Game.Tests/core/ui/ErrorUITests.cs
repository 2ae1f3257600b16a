/*
 * Tests the error popup, which turns a numeric code into a title and a formatted body. The
 * constructor installs a fake text source, builds a hidden popup with two Text components and
 * registers two codes: 7 with a key stem and 8 with an empty one. Tests then call ShowError and
 * look at the popup's visibility and texts.
 */
using Game.Core;
using Game.Tests.Core;
using Platform.Scenes;
using Platform.UI;

namespace Game.Tests.Core.Ui;

public sealed class ErrorUITests : IDisposable
{
    private readonly CoreWorld world = new();
    private readonly ErrorUI popup;
    private readonly Text title, body;
    /// <summary>
    /// Field initializers run before the constructor body, so this captures the source that was
    /// active before the fake replaces it.
    /// </summary>
    private readonly ILocalizedTextSource? previousTexts = LocalizedTextSource.Current;

    private sealed class Texts : ILocalizedTextSource
    {
        public event Action? OnLanguageChanged { add { } remove { } }
        public event Action? OnPlatformChanged { add { } remove { } }
        /// <summary>
        /// Only the body key has a template with placeholders. Other keys come back in capitals,
        /// which shows that the popup asked for "error-net-title".
        /// </summary>
        public string GetText(string key) => key == "error-net-body" ? "No answer from {0} after {1} s" : key.ToUpperInvariant();
        public string ReplaceActionsWithButtons(string input, bool colorize) => input;
        public IReadOnlyList<IFontReplacement> CurrentFontReplacements => Array.Empty<IFontReplacement>();
    }

    public ErrorUITests()
    {
        LocalizedTextSource.Current = new Texts();
        var root = new SceneObject("Error");
        title = new SceneObject("Title").AddComponent<Text>();
        body = new SceneObject("Body").AddComponent<Text>();
        // Deactivated before the popup component is added, so the popup starts out hidden.
        root.SetActive(false);
        popup = root.AddComponent<ErrorUI>();
        popup.title = title;
        popup.message = body;
        popup.ErrorDictionary[7] = "error-net";
        popup.ErrorDictionary[8] = "";
    }

    // The capitalising texts must not outlive this class: a later test reading a key would see it in capitals.
    public void Dispose()
    {
        LocalizedTextSource.Current = previousTexts;
        world.Dispose();
    }

    [Theory]
    [InlineData(0u)]
    [InlineData(8u)]  // an empty key
    [InlineData(99u)] // no key
    public void A_code_without_a_text_leaves_the_popup_hidden(uint code)
    {
        popup.ShowError(code, "server", 5);
        Assert.False(popup.IsActive);
        // ShowNativeUI depends on whether the code has an entry, not on whether a popup appeared:
        // 0 and 99 have none and give true, while 8 has an empty one and gives false.
        Assert.Equal(code != 7u && code != 8u, popup.ShowNativeUI(code));
    }

    [Fact]
    public void A_known_code_shows_its_title_and_formatted_body()
    {
        popup.ShowError(7, "the server", 5);
        Assert.True(popup.IsActive);
        Assert.Equal("ERROR-NET-TITLE", title.text);
        Assert.Equal("No answer from the server after 5 s", body.text);
        Assert.False(popup.ShowNativeUI(7));
    }
}
