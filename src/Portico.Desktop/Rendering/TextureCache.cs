using Portico.Platform.Imaging;
using Raylib_cs;

namespace Portico.Desktop.Rendering;

/// <summary>
/// One texture per picture, by reference (pictures are immutable). A picture that a frame did not draw
/// has been replaced or hidden, so its texture is unloaded after that frame.
/// </summary>
public sealed class TextureCache : IDisposable
{
    private readonly Dictionary<Picture, (Texture2D Texture, long Frame)> _textures = new(ReferenceEqualityComparer.Instance);
    private long _frame;
    private readonly List<Picture> _unused = new();

    public int Count => _textures.Count;

    public unsafe Texture2D Get(Picture picture)
    {
        if (_textures.TryGetValue(picture, out var entry))
        {
            _textures[picture] = (entry.Texture, _frame);
            return entry.Texture;
        }
        Texture2D texture;
        fixed (byte* data = picture.Rgba)
        {
            var image = new Image
            {
                Data = data,
                Width = picture.Width,
                Height = picture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }
        _textures[picture] = (texture, _frame);
        return texture;
    }

    /// <summary>Call once a frame has been drawn: textures it did not use go.</summary>
    public void EndFrame()
    {
        foreach (var (picture, entry) in _textures)
            if (entry.Frame != _frame) _unused.Add(picture);
        foreach (var picture in _unused)
        {
            Raylib.UnloadTexture(_textures[picture].Texture);
            _textures.Remove(picture);
        }
        _unused.Clear();
        _frame++;
    }

    public void Dispose()
    {
        foreach (var entry in _textures.Values) Raylib.UnloadTexture(entry.Texture);
        _textures.Clear();
    }
}
