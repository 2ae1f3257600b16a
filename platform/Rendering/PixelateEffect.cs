namespace Platform.Rendering;

/// <summary>Shows the camera's image in blocks of <see cref="resolution"/> × <see cref="resolution"/> screen pixels, without smoothing.</summary>
public sealed class PixelateEffect : PostEffect
{
    /// <summary>Block size in screen pixels (default 8; values below 1 count as 1).</summary>
    public int resolution { get; set; } = 8;

    /// <summary>The size of the small image for a view: the view size divided by the block size (whole pixels, at least 1).</summary>
    public (int width, int height) ReducedSize(int viewWidth, int viewHeight)
    {
        int r = Math.Max(1, resolution);
        return (Math.Max(1, viewWidth / r), Math.Max(1, viewHeight / r));
    }

    /// <inheritdoc />
    public override PostEffect Clone() => new PixelateEffect { resolution = resolution, enabled = enabled };
}
