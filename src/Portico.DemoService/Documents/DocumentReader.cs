using StbImageSharp;
using ZXing;
using ZXing.Common;

namespace Portico.DemoService.Documents;

/// <summary>Finds the demo document's barcode (QR or PDF417) in a picture and reads it.</summary>
internal static class DocumentReader
{
    /// <summary>Pictures larger than this are not decoded (the client sends 3000 × 700).</summary>
    public const long MaxPixels = 25_000_000;

    /// <summary>The document in the PNG or JPEG picture, or null when none can be read from it.</summary>
    public static IdentityDocument? Read(byte[] file)
    {
        if (Decode(file) is not { } image) return null;
        var reader = new BarcodeReaderGeneric
        {
            Options = new DecodingOptions
            {
                TryHarder = true,
                PossibleFormats = [BarcodeFormat.QR_CODE, BarcodeFormat.PDF_417],
                CharacterSet = "UTF-8",
            },
        };
        var source = new RGBLuminanceSource(image.Data, image.Width, image.Height, RGBLuminanceSource.BitmapFormat.RGBA32);
        try
        {
            return IdentityDocument.Parse(reader.Decode(source)?.Text);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A damaged barcode can trip the decoder in many ways; each means "not read".
            return null;
        }
    }

    private static ImageResult? Decode(byte[] file)
    {
        try
        {
            var info = ImageInfo.FromStream(new MemoryStream(file, writable: false));
            if (info is not { Width: > 0, Height: > 0 } header || (long)header.Width * header.Height > MaxPixels) return null;
            var image = ImageResult.FromMemory(file, ColorComponents.RedGreenBlueAlpha);
            return image is { Data: not null } && image.Data.LongLength == 4L * image.Width * image.Height ? image : null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
    }
}
