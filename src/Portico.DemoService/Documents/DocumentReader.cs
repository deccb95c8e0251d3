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

    /// <summary>
    /// Pictures taken in at once: those being decoded and those read or waiting for a decoder, at most this many and
    /// <see cref="MaxHeldBytes"/> of uploads between them (each is held in memory until decoded). This bounds what
    /// uploads cost whatever the callers do; one more is refused before its body is read.
    /// </summary>
    public const int MaxTaken = 32;

    /// <summary>The uploads held at once, by the size each announces (the largest allowed when it announces none).</summary>
    public const long MaxHeldBytes = 128L * 1024 * 1024;

    private readonly SemaphoreSlim _decoders = new(MaxAtOnce, MaxAtOnce);
    private readonly Lock _gate = new();
    private int _taken;
    private long _held;
    private int _decoding;
    private int _mostAtOnce;

    /// <summary>The most pictures that were ever being decoded at once.</summary>
    public int MostAtOnce => Volatile.Read(ref _mostAtOnce);

    /// <summary>
    /// A place for one more upload of that size, to hold from reading it to the end of its decoding; null when the
    /// pictures already taken leave no room for it.
    /// </summary>
    public IDisposable? Take(long bytes)
    {
        lock (_gate)
        {
            if (_taken >= MaxTaken || _held + bytes > MaxHeldBytes) return null;
            _taken++;
            _held += bytes;
        }

        return new Place(this, bytes);
    }

    private void Give(long bytes)
    {
        lock (_gate)
        {
            _taken--;
            _held -= bytes;
        }
    }

    private sealed class Place(DocumentReader reader, long bytes) : IDisposable
    {
        private int _released;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _released, 1) == 0) reader.Give(bytes);
        }
    }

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
