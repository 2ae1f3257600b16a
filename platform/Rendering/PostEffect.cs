namespace Platform.Rendering;

/// <summary>
/// An image effect run after a camera has drawn. The renderer gives it the camera's image and the pixel size of the view;
/// built-in effects are listed as subclasses.
/// </summary>
public abstract class PostEffect
{
    /// <summary>Turns the effect off without removing it.</summary>
    public bool enabled { get; set; } = true;

    /// <summary>A copy for an instantiated camera.</summary>
    public abstract PostEffect Clone();
}
