using Portico.Platform.Imaging;
using StbImageSharp;
using ZXing;
using ZXing.Common;

namespace Portico.DemoService.Documents;

/// <summary>
/// Finds the demo document's barcode (QR or PDF417) in a picture and reads it. A picture is checked before it
/// is decoded (its header's size, and a PNG's data inflated into a counter), so one that would take more
/// than its size allows costs next to nothing; and at most <see cref="MaxAtOnce"/> are decoded at a time.
/// </summary>
internal sealed class DocumentReader
{
    /// <summary>Pictures larger than this are not decoded (the client sends 3000 × 700).</summary>
    public const long MaxPixels = 25_000_000;

    /// <summary>Decoding a picture takes its pixels' memory several times over; this bounds the sum.</summary>
    public const int MaxAtOnce = 2;

    private readonly SemaphoreSlim _decoders = new(MaxAtOnce, MaxAtOnce);
    private int _decoding;
    private int _mostAtOnce;

    /// <summary>The most pictures that were ever being decoded at once.</summary>
    public int MostAtOnce => Volatile.Read(ref _mostAtOnce);

    /// <summary>The document in the PNG or JPEG picture, or null when none can be read from it.</summary>
    public async Task<IdentityDocument?> Read(byte[] file, CancellationToken cancel)
    {
        if (DecodeGuard.Admit(file, MaxPixels) is not { } size) return null;
        await _decoders.WaitAsync(cancel);
        var now = Interlocked.Increment(ref _decoding);
        try
        {
            int most;
            while (now > (most = Volatile.Read(ref _mostAtOnce)) && Interlocked.CompareExchange(ref _mostAtOnce, now, most) != most)
            {
            }

            return Read(file, size);
        }
        finally
        {
            Interlocked.Decrement(ref _decoding);
            _decoders.Release();
        }
    }

    private static IdentityDocument? Read(byte[] file, (int Width, int Height) size)
    {
        if (Decode(file, size) is not { } image) return null;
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

    private static ImageResult? Decode(byte[] file, (int Width, int Height) size)
    {
        try
        {
            var image = ImageResult.FromStream(DecodeGuard.Open(file), ColorComponents.RedGreenBlueAlpha);
            return image is { Data: not null } && image.Width == size.Width && image.Height == size.Height
                   && image.Data.LongLength == 4L * image.Width * image.Height
                ? image
                : null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
    }
}
