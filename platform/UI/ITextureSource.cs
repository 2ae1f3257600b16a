namespace Platform.UI;

/// <summary>
/// Supplies a device texture when one exists. Images and raw images hold one of these instead of a texture, so a
/// texture made later (after the window opens) or redrawn every frame (a render target) can be shown.
/// </summary>
public interface ITextureSource
{
    /// <summary>Width of the texture in pixels (known without a device).</summary>
    int Width { get; }

    /// <summary>Height of the texture in pixels (known without a device).</summary>
    int Height { get; }

    /// <summary>The device texture, or false when none exists yet (no window, not rendered yet).</summary>
    bool TryGetTexture(out UiTexture texture);
}
