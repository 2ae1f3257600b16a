using System.Buffers.Binary;
using Platform.Scenes;
using Raylib_cs;

namespace Platform.UI;

/// <summary>
/// A PNG file shown by the interface. Its size is read from the file header, so layouts work headless; the pixels are
/// loaded the first time it is drawn in a window. A missing or unreadable file is logged once and draws nothing.
/// </summary>
public sealed class FileTexture : ITextureSource
{
    private Texture2D texture;
    private bool tried;

    /// <summary>Refers to a PNG file (absolute, or relative to the content folder's UI directory).</summary>
    public FileTexture(string path, bool smooth = true)
    {
        Path = System.IO.Path.IsPathRooted(path) ? path : System.IO.Path.Combine(ContentPaths.Root, "UI", path);
        Smooth = smooth;
        (Width, Height) = ReadSize(Path);
    }

    /// <summary>The file's full path.</summary>
    public string Path { get; }

    /// <summary>Bilinear filtering with mipmaps (true) or nearest pixel (false).</summary>
    public bool Smooth { get; }

    /// <inheritdoc />
    public int Width { get; }

    /// <inheritdoc />
    public int Height { get; }

    /// <summary>True when the file exists and has a PNG header.</summary>
    public bool IsValid => Width > 0 && Height > 0;

    private static (int, int) ReadSize(string path)
    {
        try
        {
            Span<byte> head = stackalloc byte[24];
            using var f = SafeFile.OpenRead(path, SafeFile.ContentLimit);
            if (f.Read(head) == 24 && head[0] == 0x89 && head[1] == (byte)'P' && head[2] == (byte)'N' && head[3] == (byte)'G')
                return (BinaryPrimitives.ReadInt32BigEndian(head[16..]), BinaryPrimitives.ReadInt32BigEndian(head[20..]));
            Log.Warning($"UI - '{path}' is not a PNG file");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"UI - image '{path}' could not be read: {e.Message}");
        }
        return (0, 0);
    }

    // The smaller levels are made on the CPU (see MipChain for why).
    private static unsafe Texture2D LoadWithMips(string path)
    {
        var img = Raylib.LoadImage(path);
        if (img.Data == null || img.Width <= 0 || img.Height <= 0) return default;
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        var texture = MipChain.Upload(new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4), img.Width, img.Height);
        Raylib.UnloadImage(img);
        return texture;
    }

    /// <inheritdoc />
    public bool TryGetTexture(out UiTexture result)
    {
        result = default;
        if (!UiSystem.HostWindow.IsOpen || !IsValid) return false;
        if (!tried)
        {
            tried = true;
            texture = Smooth ? LoadWithMips(Path) : InterfaceTextures.Clamped(Raylib.LoadTexture(Path));
            if (texture.Id == 0) Log.Warning($"UI - image '{Path}' could not be loaded");
        }
        if (texture.Id == 0) return false;
        result = new UiTexture(texture.Id, texture.Width, texture.Height);
        return true;
    }
}
