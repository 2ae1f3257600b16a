using Raylib_cs;

namespace Platform.UI;

/// <summary>Sampling settings every interface texture is given once it is on the card.</summary>
internal static class InterfaceTextures
{
    /// <summary>
    /// Clamps sampling at the texture's edges. The library repeats textures by default, so a smooth texture stretched
    /// over a rectangle mixed its opposite edge into its first and last rows and columns: a gradient that ends dark
    /// drew a dark line along its light edge, right across the screen.
    /// </summary>
    public static Texture2D Clamped(Texture2D texture)
    {
        if (texture.Id != 0) Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }
}
