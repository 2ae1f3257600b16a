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
}
