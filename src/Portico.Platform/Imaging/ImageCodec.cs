using StbImageSharp;

namespace Portico.Platform.Imaging;

/// <summary>Decodes PNG and JPEG files into RGBA pictures.</summary>
public static class ImageCodec
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    private static ReadOnlySpan<byte> JpegSignature => [0xFF, 0xD8, 0xFF];

    /// <summary>
    /// The picture in <paramref name="fileBytes"/>, always RGBA, or null when the bytes are not a readable PNG or
    /// JPEG or the picture has more than <paramref name="maxPixels"/> pixels. The size is read from the header
    /// first, so an image that claims a huge size is refused before any pixel memory is taken.
    /// </summary>
    public static Picture? Decode(byte[] fileBytes, long maxPixels = 16_000_000)
    {
        ArgumentNullException.ThrowIfNull(fileBytes);
        // Only the two formats we are sent; the decoder's other formats are surface we do not need.
        if (!fileBytes.AsSpan().StartsWith(PngSignature) && !fileBytes.AsSpan().StartsWith(JpegSignature))
            return null;
        try
        {
            var info = ImageInfo.FromStream(new MemoryStream(fileBytes, writable: false));
            if (info is not { Width: > 0, Height: > 0 } header || (long)header.Width * header.Height > maxPixels)
                return null;

            var image = ImageResult.FromMemory(fileBytes, ColorComponents.RedGreenBlueAlpha);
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
}
