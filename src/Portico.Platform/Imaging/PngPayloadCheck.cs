using System.Buffers.Binary;
using System.IO.Compression;

namespace Portico.Platform.Imaging;

/// <summary>
/// Inflates a PNG's pixel data once, counting bytes, before the decoder sees it. The decoder grows its buffer to
/// whatever the data inflates to, so a small file claiming one pixel could otherwise take gigabytes.
/// </summary>
internal static class PngPayloadCheck
{
    private const int SignatureLength = 8;

    /// <summary>True when the chunks are well formed and the pixel data inflates to no more than its header allows.</summary>
    public static bool InflatesWithinHeader(byte[] png)
    {
        long limit = -1;
        using var compressed = new MemoryStream();
        var offset = SignatureLength;
        while (offset + 12 <= png.Length)
        {
            var length = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(offset));
            var type = png.AsSpan(offset + 4, 4);
            if (length > (uint)(png.Length - offset - 12))
                return false;
            var data = png.AsSpan(offset + 8, (int)length);
            if (type.SequenceEqual("IHDR"u8))
            {
                if (limit >= 0 || length != 13)
                    return false;
                limit = RawSizeBound(data);
                if (limit < 0)
                    return false;
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                compressed.Write(data);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                break;
            }
            offset += 12 + (int)length;
        }
        return limit >= 0 && compressed.Length > 0 && InflatedLength(compressed, limit) <= limit;
    }

    // Filter bytes included; for interlaced files each of the 7 passes adds at most one partial byte and one
    // filter byte per row, which twice the plain size plus a little always covers.
    private static long RawSizeBound(ReadOnlySpan<byte> header)
    {
        long width = BinaryPrimitives.ReadUInt32BigEndian(header);
        long height = BinaryPrimitives.ReadUInt32BigEndian(header[4..]);
        int bitDepth = header[8];
        int channels = header[9] switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (width == 0 || height == 0 || channels == 0 || bitDepth is not (1 or 2 or 4 or 8 or 16))
            return -1;
        var rowBytes = (width * channels * bitDepth + 7) / 8;
        var plain = height * (1 + rowBytes);
        return header[12] == 0 ? plain : 2 * plain + 16 * height + 64;
    }

    private static long InflatedLength(MemoryStream compressed, long limit)
    {
        compressed.Position = 0;
        var buffer = new byte[64 * 1024];
        long total = 0;
        try
        {
            using var zlib = new ZLibStream(compressed, CompressionMode.Decompress, leaveOpen: true);
            int read;
            while ((read = zlib.Read(buffer)) > 0)
            {
                total += read;
                if (total > limit)
                    break;
            }
        }
        catch (InvalidDataException)
        {
            // Damaged data fails the decoder too; what was inflated so far is all it could take.
        }
        return total;
    }
}
