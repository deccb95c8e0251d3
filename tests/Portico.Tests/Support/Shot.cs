using Portico.Desktop.Shared;
using Portico.Desktop.Window;
using Portico.Platform.Imaging;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.Tests.Support;

/// <summary>One screenshot of the window, read at points of the reference screen.</summary>
public sealed class Shot(int width, int height, byte[] rgb, ViewTransform view)
{
    public int Width { get; } = width;
    public int Height { get; } = height;

    /// <summary>All pixels one colour: nothing has been drawn yet.</summary>
    public bool IsBlank
    {
        get
        {
            for (var i = 3; i < rgb.Length; i += 3)
                if (rgb[i] != rgb[0] || rgb[i + 1] != rgb[1] || rgb[i + 2] != rgb[2]) return false;
            return true;
        }
    }

    /// <summary>The colour at a point of the reference screen.</summary>
    public (byte R, byte G, byte B) At(float x, float y)
    {
        var (wx, wy) = view.ToWindow(x, y);
        var px = Math.Clamp((int)wx, 0, Width - 1);
        var py = Math.Clamp((int)wy, 0, Height - 1);
        var o = (py * Width + px) * 3;
        return (rgb[o], rgb[o + 1], rgb[o + 2]);
    }

    /// <summary>Whether the point shows the colour, give or take a little rounding.</summary>
    public bool Shows(float x, float y, string hex, int tolerance = 6)
    {
        var c = Colour.FromHex(hex);
        var (r, g, b) = At(x, y);
        return Math.Abs(r - c.R * 255) <= tolerance && Math.Abs(g - c.G * 255) <= tolerance && Math.Abs(b - c.B * 255) <= tolerance;
    }

    /// <summary>How many distinct colours a region of the reference screen holds (text makes many).</summary>
    public int ColoursIn(Rect logical)
    {
        var w = view.ToWindow(logical);
        var seen = new HashSet<int>();
        for (var y = Math.Max(0, (int)w.Y); y < Math.Min(Height, (int)w.Bottom); y++)
            for (var x = Math.Max(0, (int)w.X); x < Math.Min(Width, (int)w.Right); x++)
            {
                var o = (y * Width + x) * 3;
                seen.Add(rgb[o] << 16 | rgb[o + 1] << 8 | rgb[o + 2]);
            }
        return seen.Count;
    }

    /// <summary>Every pixel of a region of the reference screen.</summary>
    public IEnumerable<(byte R, byte G, byte B)> PixelsIn(Rect logical)
    {
        var w = view.ToWindow(logical);
        for (var y = Math.Max(0, (int)w.Y); y < Math.Min(Height, (int)w.Bottom); y++)
            for (var x = Math.Max(0, (int)w.X); x < Math.Min(Width, (int)w.Right); x++)
            {
                var o = (y * Width + x) * 3;
                yield return (rgb[o], rgb[o + 1], rgb[o + 2]);
            }
    }

    /// <summary>A region of the reference screen as a picture, as a camera held up to it would see only that.</summary>
    public Picture Crop(Rect logical) => Crop(Width, Height, rgb, 3, view, logical);

    /// <summary>A region of the reference screen out of a window-sized picture (a capture the app made).</summary>
    public static Picture Crop(Picture picture, ViewTransform view, Rect logical) =>
        Crop(picture.Width, picture.Height, picture.Rgba, 4, view, logical);

    private static Picture Crop(int width, int height, byte[] pixels, int channels, ViewTransform view, Rect logical)
    {
        var w = view.ToWindow(logical);
        var (x0, y0) = (Math.Max(0, (int)w.X), Math.Max(0, (int)w.Y));
        var (x1, y1) = (Math.Min(width, (int)w.Right), Math.Min(height, (int)w.Bottom));
        var (cw, ch) = (Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        var rgba = new byte[cw * ch * 4];
        for (var y = 0; y < ch; y++)
            for (var x = 0; x < cw; x++)
            {
                var from = ((y0 + y) * width + x0 + x) * channels;
                var to = (y * cw + x) * 4;
                (rgba[to], rgba[to + 1], rgba[to + 2], rgba[to + 3]) = (pixels[from], pixels[from + 1], pixels[from + 2], 255);
            }
        return new Picture(cw, ch, rgba);
    }

    public string Save(string path)
    {
        File.WriteAllBytes(path, PngEncoder.EncodeRgb(Width, Height, rgb));
        return path;
    }
}
