/*
 * Turns raw pixel rows into a complete PNG held in memory. Both public methods check their input
 * and end in Encode, passing a bytes-per-pixel count and a colour type that must agree. Encode
 * writes the signature, then IHDR, IDAT and IEND in the order the format requires; Compress builds
 * the IDAT data and WriteChunk frames each chunk. Calls share no mutable state.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Portico.Platform.Imaging;

/// <summary>Writes 8-bit RGBA or RGB PNG files: one IDAT chunk, filter type 0 on every row.</summary>
public static class PngEncoder
{
    private const byte ColourTypeRgb = 2;
    private const byte ColourTypeRgba = 6;

    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static byte[] EncodeRgba(Picture picture)
    {
        // No size check is needed here, because the Picture constructor has already matched the
        // array to width * height * 4.
        ArgumentNullException.ThrowIfNull(picture);
        return Encode(picture.Width, picture.Height, picture.Rgba, 4, ColourTypeRgba);
    }

    /// <param name="rgb">Rows top to bottom, 3 bytes a pixel.</param>
    public static byte[] EncodeRgb(int width, int height, byte[] rgb)
    {
        ArgumentNullException.ThrowIfNull(rgb);
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "A PNG needs a positive size.");
        // 3L widens the product to long: 30000 x 30000 gives 2,700,000,000, which would overflow
        // an int.
        if (rgb.LongLength != 3L * width * height)
            throw new ArgumentException("Pixel data does not match the size.", nameof(rgb));
        return Encode(width, height, rgb, 3, ColourTypeRgb);
    }

    private static byte[] Encode(int width, int height, byte[] pixels, int bytesPerPixel, byte colourType)
    {
        var output = new MemoryStream();
        output.Write(Signature);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;           // bits per channel
        header[9] = colourType;
        header[10] = 0;          // deflate
        header[11] = 0;          // adaptive filtering, of which we use type 0 only
        header[12] = 0;          // no interlace
        WriteChunk(output, "IHDR", header);

        WriteChunk(output, "IDAT", Compress(width, height, pixels, bytesPerPixel));
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    private static byte[] Compress(int width, int height, byte[] pixels, int bytesPerPixel)
    {
        var stride = width * bytesPerPixel;
        using var compressed = new MemoryStream();
        // Disposing the zlib stream writes its last block and checksum, so this must end before
        // ToArray.
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (var row = 0; row < height; row++)
            {
                // Each row's filter byte precedes its pixels: a 2 x 2 RGBA picture feeds in 2 * (1
                // + 8) = 18 bytes.
                zlib.WriteByte(0);
                zlib.Write(pixels, row * stride, stride);
            }
        }
        return compressed.ToArray();
    }

    private static void WriteChunk(Stream output, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        // The length counts the data alone, so IEND stores 0 yet still takes 12 bytes.
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);

        Span<byte> typeBytes = stackalloc byte[4];
        Encoding.ASCII.GetBytes(type, typeBytes);
        output.Write(typeBytes);
        output.Write(data);

        // The CRC covers the type and the data, not the length.
        var crc = Crc32.Update(Crc32.Update(Crc32.Initial, typeBytes), data);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.Finish(crc));
        output.Write(word);
    }
}
