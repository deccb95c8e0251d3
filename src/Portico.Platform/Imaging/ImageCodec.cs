using StbImageSharp;

namespace Portico.Platform.Imaging;

/// <summary>Decodes PNG and JPEG files into RGBA pictures.</summary>
public static class ImageCodec
{
    /// <summary>True when the bytes begin as a PNG or a JPEG file does.</summary>
    public static bool IsPngOrJpeg(ReadOnlySpan<byte> fileBytes) => DecodeGuard.IsPngOrJpeg(fileBytes);

    /// <summary>
    /// The picture in <paramref name="fileBytes"/>, always RGBA, or null when the bytes are not a readable PNG or
    /// JPEG or the picture has more than <paramref name="maxPixels"/> pixels. The size is read from the header
    /// first, so an image that claims a huge size is refused before any pixel memory is taken.
    /// </summary>
    public static Picture? Decode(byte[] fileBytes, long maxPixels = 16_000_000)
    {
        ArgumentNullException.ThrowIfNull(fileBytes);
        if (DecodeGuard.Admit(fileBytes, maxPixels) is not var (width, height))
            return null;
        try
        {
            var image = ImageResult.FromStream(DecodeGuard.Open(fileBytes), ColorComponents.RedGreenBlueAlpha);
            if (image is null || image.Width != width || image.Height != height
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
