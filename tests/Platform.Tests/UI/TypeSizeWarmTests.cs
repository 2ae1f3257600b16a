using System.Numerics;
using Platform.UI;

namespace Platform.Tests.UI;

// Texts built in code after their scene is in find their fonts ready only if the sizes loaded ahead are the very pixel
// sizes those texts ask for on this screen, in both faces.
public sealed class TypeSizeWarmTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1000, 900)]
    [InlineData(640, 1136)]
    public void The_sizes_loaded_ahead_are_the_ones_a_scaled_canvas_draws_its_texts_at(int width, int height)
    {
        using var ui = new UiWorld(width, height);
        int[] sizes = { 15, 17, 21, 32, 44 };
        UiSystem.PrepareTextSizes(new Vector2(1280, 720), Canvas.DefaultMatch, sizes);
        UiSystem.RefreshAll();
        var ahead = UiSystem.CodeBuiltPixelSizes(new Vector2(width, height));
        Assert.Equal(sizes.Length * 2, ahead.Count);
        foreach (int size in sizes)
            foreach (bool bold in new[] { false, true })
            {
                var text = ui.Element("t" + size, null, Vector2.Zero, new Vector2(400, 60)).sceneObject.AddComponent<Text>();
                text.fontSize = size;
                text.bold = bold;
                int drawn = Math.Max(1, (int)MathF.Round(text.fontSize * ui.Canvas.scaleFactor));
                Assert.Contains((bold, drawn), ahead);
            }
    }
}
