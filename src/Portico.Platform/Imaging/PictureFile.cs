using StbImageSharp;

namespace Portico.Platform.Imaging;

/// <summary>Why a file offered as a picture was not taken.</summary>
public enum PictureProblem { None, NotAnImage, TooLarge, TooManyPixels, Unreadable }

/// <summary>A picture read from a file the user offered, or why it was not read.</summary>
public sealed record PictureRead(Picture? Picture, PictureProblem Problem)
{
    public static PictureRead Refused(PictureProblem problem) => new(null, problem);
}

/// <summary>
/// Reads a picture the user offers (a dropped, chosen, pasted or typed file). Limits are checked before
/// any pixel memory is taken: the file's length first, then the size its header claims.
/// </summary>
public static class PictureFile
{
    public const long MaxBytes = 20L * 1024 * 1024;
    public const long MaxPixels = 40_000_000;

    public static PictureRead Read(string path)
    {
        try
        {
            // Before opening: a pipe's opening waits for a writer, a device's reading never ends.
            switch (RegularFile.Of(path))
            {
                case RegularFile.Kind.Missing: return PictureRead.Refused(PictureProblem.Unreadable);
                case RegularFile.Kind.Other: return PictureRead.Refused(PictureProblem.NotAnImage);
            }
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            // The length it gives is no promise (the file may grow while it is read): the bound is kept on the bytes.
            var bytes = ReadAtMost(stream, MaxBytes);
            if (bytes == null) return PictureRead.Refused(PictureProblem.TooLarge);
            if (bytes.Length == 0) return PictureRead.Refused(PictureProblem.NotAnImage);
            return Decode(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return PictureRead.Refused(PictureProblem.Unreadable);
        }
    }

    // The whole stream, or null once it holds more than the bound.
    private static byte[]? ReadAtMost(Stream stream, long bound)
    {
        var declared = stream.CanSeek ? stream.Length : 0;
        if (declared > bound) return null;
        var buffer = new byte[Math.Max(declared + 1, 64 * 1024)];
        var filled = 0;
        while (true)
        {
            if (filled == buffer.Length)
            {
                if (buffer.Length > bound) return null;
                Array.Resize(ref buffer, (int)Math.Min(bound + 1, buffer.Length * 2L));
            }
            var read = stream.Read(buffer, filled, buffer.Length - filled);
            if (read == 0) return filled > bound ? null : buffer[..filled];
            filled += read;
            if (filled > bound) return null;
        }
    }

    public static PictureRead Decode(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.LongLength > MaxBytes) return PictureRead.Refused(PictureProblem.TooLarge);
        if (!ImageCodec.IsPngOrJpeg(bytes)) return PictureRead.Refused(PictureProblem.NotAnImage);
        try
        {
            var header = ImageInfo.FromStream(new MemoryStream(bytes, writable: false));
            if (header is not { Width: > 0, Height: > 0 } size) return PictureRead.Refused(PictureProblem.Unreadable);
            if ((long)size.Width * size.Height > MaxPixels) return PictureRead.Refused(PictureProblem.TooManyPixels);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return PictureRead.Refused(PictureProblem.Unreadable);
        }
        var picture = ImageCodec.Decode(bytes, MaxPixels);
        return picture is null ? PictureRead.Refused(PictureProblem.Unreadable) : new PictureRead(picture, PictureProblem.None);
    }
}

/// <summary>Places a picture, scaled to fit and centred, on a white picture of a fixed size.</summary>
public static class PictureFit
{
    public static Picture Compose(Picture source, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(source);
        var rgba = new byte[checked(width * height * 4)];
        rgba.AsSpan().Fill(255);
        var scale = Math.Min((double)width / source.Width, (double)height / source.Height);
        var w = Math.Clamp((int)Math.Round(source.Width * scale), 1, width);
        var h = Math.Clamp((int)Math.Round(source.Height * scale), 1, height);
        var left = (width - w) / 2;
        var top = (height - h) / 2;
        if (scale < 1) Shrink(source, rgba, width, left, top, w, h);
        else Stretch(source, rgba, width, left, top, w, h);
        return new Picture(width, height, rgba);
    }

    // Each target pixel averages the source pixels it covers, so fine print and barcode bars survive.
    private static void Shrink(Picture source, byte[] target, int stride, int left, int top, int w, int h)
    {
        var src = source.Rgba;
        Parallel.For(0, h, y =>
        {
            var y0 = (int)((long)y * source.Height / h);
            var y1 = Math.Max(y0 + 1, (int)((long)(y + 1) * source.Height / h));
            for (var x = 0; x < w; x++)
            {
                var x0 = (int)((long)x * source.Width / w);
                var x1 = Math.Max(x0 + 1, (int)((long)(x + 1) * source.Width / w));
                long r = 0, g = 0, b = 0, a = 0;
                for (var sy = y0; sy < y1; sy++)
                {
                    var row = sy * source.Width * 4;
                    for (var sx = x0; sx < x1; sx++)
                    {
                        var i = row + sx * 4;
                        var alpha = src[i + 3];
                        r += src[i] * alpha; g += src[i + 1] * alpha; b += src[i + 2] * alpha; a += alpha;
                    }
                }
                Blend(target, ((top + y) * stride + left + x) * 4, r, g, b, a, (x1 - x0) * (y1 - y0));
            }
        });
    }

    // Bilinear sampling for pictures smaller than the target.
    private static void Stretch(Picture source, byte[] target, int stride, int left, int top, int w, int h)
    {
        var src = source.Rgba;
        Parallel.For(0, h, y =>
        {
            var fy = Math.Clamp((y + 0.5) * source.Height / h - 0.5, 0, source.Height - 1);
            var y0 = (int)fy;
            var y1 = Math.Min(y0 + 1, source.Height - 1);
            var ty = fy - y0;
            for (var x = 0; x < w; x++)
            {
                var fx = Math.Clamp((x + 0.5) * source.Width / w - 0.5, 0, source.Width - 1);
                var x0 = (int)fx;
                var x1 = Math.Min(x0 + 1, source.Width - 1);
                var tx = fx - x0;
                double r = 0, g = 0, b = 0, a = 0;
                void Add(int sx, int sy, double weight)
                {
                    var i = (sy * source.Width + sx) * 4;
                    var alpha = src[i + 3] * weight;
                    r += src[i] * alpha; g += src[i + 1] * alpha; b += src[i + 2] * alpha; a += alpha;
                }
                Add(x0, y0, (1 - tx) * (1 - ty));
                Add(x1, y0, tx * (1 - ty));
                Add(x0, y1, (1 - tx) * ty);
                Add(x1, y1, tx * ty);
                Blend(target, ((top + y) * stride + left + x) * 4, (long)r, (long)g, (long)b, (long)a, 1);
            }
        });
    }

    // Over white: a transparent corner of a picture shows as the white around it.
    private static void Blend(byte[] target, int i, long r, long g, long b, long a, int count)
    {
        var coverage = a / (255.0 * count);
        var white = 255 * (1 - coverage);
        target[i] = (byte)Math.Clamp(Math.Round((a == 0 ? 0 : r / (double)a) * coverage + white), 0, 255);
        target[i + 1] = (byte)Math.Clamp(Math.Round((a == 0 ? 0 : g / (double)a) * coverage + white), 0, 255);
        target[i + 2] = (byte)Math.Clamp(Math.Round((a == 0 ? 0 : b / (double)a) * coverage + white), 0, 255);
        target[i + 3] = 255;
    }
}
