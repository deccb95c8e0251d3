/*
 * Checks the image code and the cache files. PNGs written by PngEncoder are read back through
 * StbImageSharp and ImageCodec, ImageCodec must answer null for damaged, oversized or unsupported
 * data, and CacheFiles must replace a file whole and refuse names that leave its folder. Gradient
 * makes the test pictures. WithIdat and ZlibOf build a PNG whose chunk lengths and checksums are
 * right, so that the amount of pixel data can be varied by itself.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.Versioning;
using System.Text;
using Portico.Platform.Imaging;
using Portico.Tests.Support;
using StbImageSharp;

namespace Portico.Tests.Platform;

// File modes are part of what these tests check.
[UnsupportedOSPlatform("windows")]
public sealed class ImagingTests : IDisposable
{
    // An 8×8 baseline greyscale JPEG, every pixel 200: one DC coefficient, end of block.
    private const string GreyJpeg =
        "/9j/2wBDAAEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQH/wAALCAAIAAgBAREA/8QAFAABAAAAAAAAAAAAAAAAAAAACv/EABQQAQAAAAAAAAAAAAAAAAAAAAD/2gAIAQEAAD8ASA//2Q==";

    private readonly ScratchFolder _scratch = new();

    public void Dispose() => _scratch.Dispose();

    private static Picture Gradient(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++)
        {
            // The channels follow different formulas, so swapped channels or shifted rows would
            // show. The casts wrap around: pixel 7 has red 7 × 37 = 259, stored as 3. Pixel 0 has
            // alpha 0 with green 255, so colour under full transparency must survive too.
            rgba[i * 4] = (byte)(i * 37);
            rgba[i * 4 + 1] = (byte)(255 - i * 11);
            rgba[i * 4 + 2] = (byte)(i / width * 50);
            rgba[i * 4 + 3] = (byte)(i * 23 % 256);
        }
        return new Picture(width, height, rgba);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 5)]
    [InlineData(300, 70)]
    public void Rgba_png_decodes_back_to_the_same_pixels(int width, int height)
    {
        var picture = Gradient(width, height);

        var png = PngEncoder.EncodeRgba(picture);

        var decoded = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        // SourceComp is what the file itself declares, which shows that the alpha channel was
        // written and not added while decoding.
        Assert.Equal((width, height, ColorComponents.RedGreenBlueAlpha), (decoded.Width, decoded.Height, decoded.SourceComp));
        Assert.Equal(picture.Rgba, decoded.Data);
        var ours = ImageCodec.Decode(png);
        Assert.NotNull(ours);
        Assert.Equal(picture.Rgba, ours.Rgba);
    }

    [Fact]
    public void Rgb_png_has_colour_type_2_and_decodes_opaque()
    {
        byte[] rgb = [255, 0, 0, 0, 255, 0, 0, 0, 255, 10, 20, 30, 200, 201, 202, 1, 2, 3];

        var png = PngEncoder.EncodeRgb(3, 2, rgb);

        // Offset 25 is the signature (8), chunk length and type (8), width and height (8) and the
        // bit depth (1).
        Assert.Equal(2, png[25]); // IHDR colour type
        var decoded = ImageResult.FromMemory(png, ColorComponents.RedGreenBlue);
        Assert.Equal(ColorComponents.RedGreenBlue, decoded.SourceComp);
        Assert.Equal(rgb, decoded.Data);
        var picture = ImageCodec.Decode(png)!;
        // The first two pixels, red and green, each gain an alpha of 255.
        Assert.Equal([255, 0, 0, 255, 0, 255, 0, 255], picture.Rgba[..8]);
    }

    [Fact]
    public void Chunk_checksums_are_standard_crc32()
    {
        // CBF43926 is the usual check value of CRC-32 for the digits 1 to 9.
        Assert.Equal(0xCBF43926u, Crc32.Finish(Crc32.Update(Crc32.Initial, "123456789"u8)));
        // Every PNG ends with the same IEND chunk, whose CRC is fixed.
        var png = PngEncoder.EncodeRgba(Gradient(2, 2));
        // Twelve bytes: a length of zero, the type IEND and its checksum.
        Assert.Equal(Convert.FromHexString("0000000049454E44AE426082"), png[^12..]);
    }

    [Fact]
    public void A_jpeg_decodes_to_rgba()
    {
        var picture = ImageCodec.Decode(Convert.FromBase64String(GreyJpeg));

        Assert.NotNull(picture);
        Assert.Equal((8, 8), (picture.Width, picture.Height));
        Assert.All(picture.Rgba.Chunk(4), pixel => Assert.Equal([200, 200, 200, 255], pixel));
    }

    public static TheoryData<string, byte[]> Unreadable()
    {
        // A sound PNG to be damaged below. Its first 33 bytes are the signature (8) and the whole
        // IHDR chunk (25), so the garbage case keeps a good header, then declares 40 bytes of IDAT
        // and supplies 44 zeros, enough for the data and a four-byte checksum.
        var png = PngEncoder.EncodeRgba(Gradient(20, 20));
        return new()
        {
            { "empty", [] },
            { "text", Encoding.UTF8.GetBytes("null") },
            { "png signature only", png[..8] },
            { "png cut in the pixel data", png[..(png.Length / 2)] },
            { "png with garbage pixel data", [.. png[..33], .. new byte[] { 0, 0, 0, 40, 0x49, 0x44, 0x41, 0x54 }, .. new byte[44]] },
            { "jpeg cut in its tables", Convert.FromBase64String(GreyJpeg)[..60] },
            { "a bitmap, a format we are not sent", [(byte)'B', (byte)'M', .. new byte[60]] },
        };
    }

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void Unreadable_bytes_give_no_picture(string _, byte[] bytes)
    {
        Assert.Null(ImageCodec.Decode(bytes));
    }

    [Fact]
    public void A_header_claiming_a_huge_size_gives_no_picture()
    {
        // A real 1×1 PNG whose header is rewritten to 60000×60000 (3.6 gigapixels, 14 GB of RGBA).
        var png = PngEncoder.EncodeRgba(Gradient(1, 1));
        // Width sits at offset 16 and height at 20, both big-endian, right after the signature and
        // the chunk's length and type.
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 60000);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), 60000);

        // This bound lets 3.6 gigapixels through, so the refusal must come from another limit: the
        // RGBA would take 14.4 billion bytes, more than one byte array can hold. The second call
        // goes by the default bound.
        Assert.Null(ImageCodec.Decode(png, maxPixels: long.MaxValue / 2));
        Assert.Null(ImageCodec.Decode(png));
    }

    [Fact]
    public async Task A_jpeg_whose_segment_runs_past_the_end_gives_no_picture_instead_of_hanging()
    {
        // APP0 declaring 258 bytes with 5 present: the decoder seeks past the end and, unguarded, never stops.
        byte[] truncated = [0xFF, 0xD8, 0xFF, 0xE0, 0x01, 0x02, 1, 2, 3];
        var decoding = Task.Run(() => ImageCodec.Decode(truncated));
        // The decode runs on the pool, so WaitAsync can give up on it: a decoder that never stops
        // becomes a TimeoutException after ten seconds and not a stuck test run.
        Assert.Null(await decoding.WaitAsync(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void A_png_whose_pixel_data_inflates_past_its_size_gives_no_picture()
    {
        // One pixel in the header, 64 MB of zeros in the data: compressed to some 64 KB.
        using var inflated = new MemoryStream();
        using (var zlib = new ZLibStream(inflated, CompressionLevel.Fastest, leaveOpen: true))
        {
            // 1 MiB, written 64 times.
            var zeros = new byte[1 << 20];
            for (var i = 0; i < 64; i++)
                zlib.Write(zeros);
        }
        var onePixel = PngEncoder.EncodeRgba(Gradient(1, 1));
        var bomb = WithIdat(onePixel, inflated.ToArray());
        // The control case: one RGBA pixel takes a filter byte and four samples, five bytes in
        // all. As the same splice decodes with the right amount, the null below is due to the
        // excess data and not to how the PNG was put together.
        Assert.NotNull(ImageCodec.Decode(WithIdat(onePixel, ZlibOf([0, 1, 2, 3, 4]))));

        Assert.Null(ImageCodec.Decode(bomb));
    }

    private static byte[] ZlibOf(byte[] raw)
    {
        using var output = new MemoryStream();
        // The stream has to be closed before the bytes are taken, because closing writes the last
        // block and the checksum; leaveOpen keeps that from closing the output as well.
        using (var zlib = new ZLibStream(output, CompressionLevel.Fastest, leaveOpen: true))
            zlib.Write(raw);
        return output.ToArray();
    }

    // The PNG's signature and IHDR, then one IDAT with the given data, then IEND.
    private static byte[] WithIdat(byte[] png, byte[] idat)
    {
        var output = new MemoryStream();
        output.Write(png, 0, 33);
        var word = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, idat.Length);
        output.Write(word);
        output.Write("IDAT"u8);
        output.Write(idat);
        // A PNG checksum covers the chunk's type and data but not its length, so the running CRC
        // takes "IDAT" first and then the data.
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.Finish(Crc32.Update(Crc32.Update(Crc32.Initial, "IDAT"u8), idat)));
        output.Write(word);
        output.Write(png, png.Length - 12, 12);
        return output.ToArray();
    }

    [Theory]
    [InlineData(99, false)]
    [InlineData(100, true)]
    public void The_pixel_bound_is_inclusive(long maxPixels, bool decodes)
    {
        // 10 × 10 is 100 pixels, so a bound of 99 refuses the picture and 100 admits it.
        var png = PngEncoder.EncodeRgba(Gradient(10, 10));
        Assert.Equal(decodes, ImageCodec.Decode(png, maxPixels) is not null);
    }

    [Fact]
    public void A_cache_file_is_written_whole_and_private_and_replaced_by_the_next()
    {
        var folder = Path.Combine(_scratch.Path, "cache", "portico");

        var path = CacheFiles.WriteAtomically(folder, "shared img.png", [1, 2, 3]);
        Assert.Equal(Path.Combine(folder, "shared img.png"), path);
        // Shorter than the first content on purpose: writing over the old file without cutting it
        // would leave 4, 5, 3.
        CacheFiles.WriteAtomically(folder, "shared img.png", [4, 5]);

        Assert.Equal([4, 5], File.ReadAllBytes(path));
        // The target is the one file in the folder, so no temporary file may stay beside it.
        Assert.Equal([path], Directory.GetFiles(folder));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
    }

    [Fact]
    public async Task Racing_writers_never_show_a_reader_a_mixed_file()
    {
        var folder = _scratch.Path;
        // The versions differ in length and in content, 64 KiB of zeros and 96 KiB of sevens, so a
        // cut or mixed file equals neither.
        var versions = new[] { new byte[64 * 1024], Enumerable.Repeat((byte)7, 96 * 1024).ToArray() };
        // Written before the race, so the reader finds a file at its first read.
        CacheFiles.WriteAtomically(folder, "shared img.png", versions[0]);
        var path = Path.Combine(folder, "shared img.png");

        var writers = Enumerable.Range(0, 2).Select(w => Task.Run(() =>
        {
            // The two writers start with different versions and alternate, so they keep competing
            // with opposite contents.
            for (var i = 0; i < 40; i++)
                CacheFiles.WriteAtomically(folder, "shared img.png", versions[(w + i) % 2]);
        })).ToArray();
        while (!Task.WhenAll(writers).IsCompleted)
        {
            var seen = File.ReadAllBytes(path);
            Assert.True(seen.AsSpan().SequenceEqual(versions[0]) || seen.AsSpan().SequenceEqual(versions[1]));
        }
        // The loop above also ends when a writer has failed; awaiting here brings its exception
        // out.
        await Task.WhenAll(writers);
        Assert.Equal([path], Directory.GetFiles(folder));
    }

    [Theory]
    [InlineData("../escape.png")]
    [InlineData("sub/file.png")]
    [InlineData("..")]
    [InlineData("")]
    public void Names_that_leave_the_folder_are_refused(string name)
    {
        Assert.Throws<ArgumentException>(() => CacheFiles.WriteAtomically(_scratch.Path, name, [1]));
        // A refusal must leave nothing behind, neither in the folder nor, for "../escape.png", in
        // its parent.
        Assert.Empty(Directory.GetFileSystemEntries(_scratch.Path));
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(_scratch.Path)!, "escape.png")));
    }
}
