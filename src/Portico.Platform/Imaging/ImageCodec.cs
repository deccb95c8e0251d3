using StbImageSharp;

namespace Portico.Platform.Imaging;

/// <summary>Decodes PNG and JPEG files into RGBA pictures.</summary>
public static class ImageCodec
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    private static ReadOnlySpan<byte> JpegSignature => [0xFF, 0xD8, 0xFF];

    /// <summary>True when the bytes begin as a PNG or a JPEG file does.</summary>
    public static bool IsPngOrJpeg(ReadOnlySpan<byte> fileBytes) =>
        fileBytes.StartsWith(PngSignature) || fileBytes.StartsWith(JpegSignature);

    /// <summary>
    /// The picture in <paramref name="fileBytes"/>, always RGBA, or null when the bytes are not a readable PNG or
    /// JPEG or the picture has more than <paramref name="maxPixels"/> pixels. The size is read from the header
    /// first, so an image that claims a huge size is refused before any pixel memory is taken.
    /// </summary>
    public static Picture? Decode(byte[] fileBytes, long maxPixels = 16_000_000)
    {
        ArgumentNullException.ThrowIfNull(fileBytes);
        // Only the two formats we are sent; the decoder's other formats are surface we do not need.
        var isPng = fileBytes.AsSpan().StartsWith(PngSignature);
        if (!isPng && !fileBytes.AsSpan().StartsWith(JpegSignature))
            return null;
        try
        {
            var info = ImageInfo.FromStream(new BoundedStream(fileBytes));
            if (info is not { Width: > 0, Height: > 0 } header || (long)header.Width * header.Height > maxPixels)
                return null;
            if (isPng && !PngPayloadCheck.InflatesWithinHeader(fileBytes))
                return null;

            var image = ImageResult.FromStream(new BoundedStream(fileBytes), ColorComponents.RedGreenBlueAlpha);
            if (image is null || image.Width != header.Width || image.Height != header.Height
                || image.Data is null || image.Data.LongLength != 4L * image.Width * image.Height)
                return null;
            return new Picture(image.Width, image.Height, image.Data);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder reports damaged data through a variety of exceptions; all of them mean "not a picture".
            return null;
        }
    }

    /// <summary>
    /// The file's bytes for the decoder, which skips segments by seeking: past the end it would never see the end
    /// of the stream and spin forever on a truncated JPEG. Seeks stop at the last byte instead.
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
