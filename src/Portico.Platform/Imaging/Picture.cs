namespace Portico.Platform.Imaging;

/// <summary>
/// A decoded picture: 8-bit RGBA, rows top to bottom. Shared by raw images, image widgets and screen captures.
/// Treated as immutable: a new picture replaces an old one, so a renderer may cache by reference.
/// </summary>
public sealed class Picture
{
    public Picture(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A picture needs a positive size.");
        if (rgba.Length != checked(width * height * 4)) throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }
}
