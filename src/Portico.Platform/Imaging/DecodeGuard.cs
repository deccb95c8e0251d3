using StbImageSharp;

namespace Portico.Platform.Imaging;

/// <summary>
/// What must hold before the decoder sees a file's bytes: PNG or JPEG, a header within the pixel bound, and
/// for PNG pixel data that inflates no further than that header allows; and a stream the decoder cannot seek
/// past the end of. The demo service reads documents with the same checks (it links this file and
/// <see cref="PngPayloadCheck"/> rather than referencing this project).
/// </summary>
internal static class DecodeGuard
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    private static ReadOnlySpan<byte> JpegSignature => [0xFF, 0xD8, 0xFF];

    public static bool IsPngOrJpeg(ReadOnlySpan<byte> fileBytes) =>
        fileBytes.StartsWith(PngSignature) || fileBytes.StartsWith(JpegSignature);

    /// <summary>
    /// The size the header gives when the file may be decoded within <paramref name="maxPixels"/>; null for
    /// anything else. Only the header is read, and a PNG's data inflated once into a counter, never kept.
    /// </summary>
    public static (int Width, int Height)? Admit(byte[] fileBytes, long maxPixels)
    {
        // Only the two formats we are sent; the decoder's other formats are surface we do not need.
        var isPng = fileBytes.AsSpan().StartsWith(PngSignature);
        if (!isPng && !fileBytes.AsSpan().StartsWith(JpegSignature))
            return null;
        try
        {
            var info = ImageInfo.FromStream(Open(fileBytes));
            if (info is not { Width: > 0, Height: > 0 } header || (long)header.Width * header.Height > maxPixels)
                return null;
            if (isPng && !PngPayloadCheck.InflatesWithinHeader(fileBytes))
                return null;
            return (header.Width, header.Height);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
    }

    /// <summary>The bytes as the decoder should read them.</summary>
    public static Stream Open(byte[] fileBytes) => new BoundedStream(fileBytes);

    /// <summary>
    /// The decoder skips segments by seeking: past the end it would never see the end of the stream and spin
    /// forever on a truncated JPEG. Seeks stop at the last byte instead.
    /// </summary>
    private sealed class BoundedStream(byte[] bytes) : MemoryStream(bytes, writable: false)
    {
        public override long Seek(long offset, SeekOrigin origin)
        {
            var target = origin switch
            {
                SeekOrigin.Begin => offset,
                SeekOrigin.Current => Position + offset,
                _ => Length + offset,
            };
            return base.Seek(Math.Clamp(target, 0, Length), SeekOrigin.Begin);
        }

        public override long Position
        {
            get => base.Position;
            set => base.Position = Math.Clamp(value, 0, Length);
        }
    }
}
