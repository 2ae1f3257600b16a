using Platform.Scenes;
using System.Numerics;
using Platform.UI;

namespace Platform.Tests.UI;

// Layout groups read a text's preferred size many times a frame, so it is remembered; every setting that changes the
// measure must still change the answer.
public sealed class TextSizeTests : IDisposable
{
    private readonly UiWorld ui = new();
    public void Dispose() => ui.Dispose();

    [Fact]
    public void Preferred_sizes_follow_every_change_to_the_text_and_its_width()
    {
        var t = ui.Element("t", null, Vector2.Zero, new Vector2(1000, 50)).sceneObject.AddComponent<Text>();
        t.text = "one two three four";
        float w = t.preferredWidth, h = t.preferredHeight;
        Assert.Equal(w, t.preferredWidth);

        t.text = "one two three four five six";
        Assert.True(t.preferredWidth > w);
        w = t.preferredWidth;

        t.fontSize *= 2;
        Assert.True(t.preferredWidth > w);
        Assert.True(t.preferredHeight > h);
        h = t.preferredHeight;

        t.rectTransform.sizeDelta = new Vector2(w / 3f, 50);
        Assert.True(t.preferredHeight > h, "a narrower box wraps onto more lines");
        float narrow = t.preferredHeight;
        t.wrap = false;
        Assert.Equal(h, t.preferredHeight);
        t.wrap = true;
        Assert.Equal(narrow, t.preferredHeight);

        t.text = "<color=red>red</color>";
        float tagged = t.preferredWidth;
        t.richText = false;
        Assert.True(t.preferredWidth > tagged, "tags shown as typed take room");
    }

    [Fact]
    public void A_text_that_changes_every_frame_is_laid_out_again_without_garbage()
    {
        var t = ui.Element("t", null, Vector2.Zero, new Vector2(120, 50)).sceneObject.AddComponent<Text>();
        // A read-out that counts, a tagged line and one that wraps, shown in turn as a HUD's texts change.
        string[] shown = { "12 mph", "<color=red>13</color> mph <color=#00FF0080>x2</color>", "one two three four five six seven", "" };
        void ShowEach()
        {
            foreach (var s in shown)
            {
                t.text = s;
                _ = t.Layout(1.5f);
                _ = t.preferredWidth;
                _ = t.preferredHeight;
            }
        }
        ShowEach();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) ShowEach();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // The reused layout reads as a fresh one of each new text.
        foreach (var s in shown)
        {
            t.text = s;
            var reused = t.Layout(1f);
            var fresh = TextLayout.Layout(RichText.Parse(s), FontLibrary.Metrics(false, t.fontSize), 120, 50, true, t.alignment);
            Assert.Equal(fresh.lines, reused.lines);
            Assert.Equal(fresh.glyphs, reused.glyphs);
            Assert.Equal(fresh.lineWidths, reused.lineWidths);
        }
        t.text = shown[1];
        Assert.Equal(Color.red, t.Layout(1f).glyphs[0].color);
    }

    [Fact]
    public void The_first_text_of_eight_colour_runs_is_measured_without_garbage()
    {
        // More runs than any text before it in a game (a hint names two buttons in red), measured the first time it shows.
        // The world's reset gives the parser the room a fresh game starts with, whatever other tests grew before.
        var t = ui.Element("t", null, Vector2.Zero, new Vector2(400, 50)).sceneObject.AddComponent<Text>();
        // Its font and the colour names are made by a text of one run before it.
        t.text = "<color=red>key</color> 0 1 2 3 4 5 6 7";
        _ = t.preferredWidth;
        t.text = string.Concat(Enumerable.Range(0, 8).Select(i => $"<color=red>key {i}</color> "));

        long before = GC.GetAllocatedBytesForCurrentThread();
        float width = t.preferredWidth;
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(width > 0);
        Assert.Equal(0, made);
    }
    [Fact]
    public void A_hidden_text_is_laid_out_ahead_at_its_canvas_scale_and_again_when_it_or_its_box_changes()
    {
        // A screen readied behind a loading screen: hidden, on a canvas that scales 1280 x 720 up to twice that.
        UiScreen.HeadlessSize = new Vector2(2560, 1440);
        var screen = ui.Element("screen", null, Vector2.Zero, new Vector2(400, 100));
        var t = ui.Element("t", screen.transform, Vector2.Zero, new Vector2(200, 60)).sceneObject.AddComponent<Text>();
        t.text = "ready <color=red>3</color>";
        screen.sceneObject.SetActive(false);
        ui.Frame();
        float scale = ui.Canvas.scaleFactor;
        Assert.Equal(2f, scale, 3);

        var ahead = t.LayOutAhead();
        float aheadLine = ahead.lineHeight;
        int glyphs = ahead.glyphs.Count;
        Assert.True(glyphs > 0);
        // Laid out at the pixel size the canvas draws it at, not at one pixel a unit.
        Assert.True(aheadLine > t.Layout(1f).lineHeight);
        Assert.Equal(aheadLine, t.Layout(scale).lineHeight);

        // What was laid out ahead is not drawn stale: new characters or a new box lay the text out anew.
        t.text = "ready <color=red>3</color>";
        Assert.Equal(glyphs, t.Layout(scale).glyphs.Count);
        t.text = "go";
        Assert.Equal(2, t.Layout(scale).glyphs.Count);
        t.text = "one two three four five six";
        int oneLine = t.Layout(scale).lines.Count;
        t.rectTransform.sizeDelta = new Vector2(60, 60);
        Assert.True(t.Layout(scale).lines.Count > oneLine, "a narrower box wraps onto more lines");
    }
}
