namespace Platform.UI;

/// <summary>
/// A texture living on the graphics device, as the interface needs to draw it: the device id, its size in pixels and
/// whether its rows run bottom-up (render targets do).
/// </summary>
public readonly record struct UiTexture(uint id, int width, int height, bool flipY = false);
