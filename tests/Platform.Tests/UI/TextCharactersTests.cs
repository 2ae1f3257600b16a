using System.Numerics;
using Platform.Scenes;
using Platform.UI;

namespace Platform.Tests.UI;

// A figure rewritten every frame is given to its text as characters: it must show and measure exactly as the same
// string would, read back through `text`, and make no garbage while it changes.
public sealed class TextCharactersTests : IDisposable
{
    private readonly UiWorld ui = new();
    public void Dispose() => ui.Dispose();

    private Text Make(string name) => ui.Element(name, null, Vector2.Zero, new Vector2(120, 60)).sceneObject.AddComponent<Text>();

    private static string Glyphs(TextLayoutResult r) => string.Join(" ", r.glyphs.Select(g => $"{g.codepoint}@{g.x:0.##},{g.y:0.##}:{g.color?.ToHtmlRGBA()}"));

    [Theory]
    [InlineData("1,250\n DRIFT")]
    [InlineData("a <color=red>tagged</color> line long enough to wrap in the box")]
    [InlineData("")]
    public void Characters_lay_out_measure_and_read_back_as_the_same_string(string shown)
    {
        var byString = Make("string");
        var byChars = Make("chars");
        byString.text = shown;
        byChars.text = "something else first";
        _ = byChars.Layout();
        _ = byChars.preferredWidth;

        byChars.SetText(shown.AsSpan());

        Assert.Equal(Glyphs(byString.Layout()), Glyphs(byChars.Layout()));
        Assert.Equal(byString.preferredWidth, byChars.preferredWidth);
        Assert.Equal(byString.preferredHeight, byChars.preferredHeight);
        Assert.Equal(shown, byChars.text);
    }

    [Fact]
    public void The_string_set_after_characters_wins_and_a_copy_keeps_its_own_characters()
    {
        var t = Make("t");
        t.SetText("12 sec");
        t.text = "12 sec";
        Assert.Equal("12 sec", t.text);
        t.SetText("11 sec");
        var copy = SceneObject.Instantiate(t.sceneObject).GetComponent<Text>()!;
        t.SetText("10 sec");
        t.text = "done";
        Assert.Equal("done", t.text);
        Assert.Equal("11 sec", copy.text);
        var same = Make("same");
        same.text = "11 sec";
        Assert.Equal(Glyphs(same.Layout()), Glyphs(copy.Layout()));
    }

    [Fact]
    public void A_number_rewritten_every_frame_and_laid_out_makes_no_garbage()
    {
        var t = Make("score");
        Span<char> digits = stackalloc char[16];
        for (int i = 0; i < 40; i++)
        {
            i.TryFormat(digits, out int n);
            t.SetText(digits[..n]);
            _ = t.Layout(1.5f);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1000; i < 1300; i++)
        {
            i.TryFormat(digits, out int n);
            t.SetText(digits[..n]);
            _ = t.Layout(1.5f);
            _ = t.preferredWidth;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("1299", t.text);
    }

    [Fact]
    public void A_text_gaining_digits_or_shown_first_into_reserved_room_is_laid_out_without_garbage()
    {
        // The layout's shared room for a text this long, made once for every text, is not what this is about.
        var other = Make("other");
        other.text = "THROUGH CRATE x3 AND MORE\n1 OF 10 FOUND! AND MORE";
        _ = other.Layout();
        // A score written once as "0", then growing to seven digits and two separators.
        var score = Make("score");
        score.SetText("0".AsSpan());
        _ = score.Layout();
        // A message never shown until play, its room made beforehand, then two lines longer than any it had.
        var message = ui.Element("message", null, Vector2.Zero, new Vector2(800, 60)).sceneObject.AddComponent<Text>();
        message.ReserveLayout(64, 2);
        _ = message.Layout();

        long before = GC.GetAllocatedBytesForCurrentThread();
        score.SetText("1,250,000".AsSpan());
        var scoreLayout = score.Layout();
        message.SetText("THROUGH CRATE x3\n1 OF 10 FOUND!".AsSpan());
        var messageLayout = message.Layout();
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, made);
        Assert.Equal(9, scoreLayout.glyphs.Count);
        Assert.Equal(new[] { "THROUGH CRATE x3", "1 OF 10 FOUND!" }, messageLayout.lines);
    }
}
