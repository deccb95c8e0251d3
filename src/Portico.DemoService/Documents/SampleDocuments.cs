/*
 * Draws sample identity cards as PNG pictures, pixel by pixel and without a graphics library.
 * WriteAll renders each entry of the sample set into a folder, and RenderPng makes one picture: it
 * paints the card in layers on a Canvas, prints the holder's data, adds the chosen barcode and
 * encodes the buffer. Canvas does its drawing through Set, which clips at the picture's edges, and
 * takes its letter shapes from BlockFont. The barcode holds the text of
 * IdentityDocument.ToBarcodeText, the same form that IdentityDocument.Parse reads back.
 */
using StbImageWriteSharp;
using ZXing;
using ZXing.Common;
using ZXing.PDF417;
using ZXing.QrCode;

namespace Portico.DemoService.Documents;

/// <summary>
/// Pictures of the front of demo identity documents, as a phone would photograph one lying on a desk:
/// a card with the holder's data in print and the same data in a QR or PDF417 barcode.
/// </summary>
internal static class SampleDocuments
{
    /// <summary>
    /// None leaves the card without a barcode while its printed data stays, so DocumentReader has
    /// nothing to decode and returns null for such a picture.
    /// </summary>
    public enum Code { Qr, Pdf417, None }

    /// <summary>
    /// FileName is joined to the output folder as it stands, so two samples with the same name
    /// would overwrite each other.
    /// </summary>
    public sealed record Sample(string FileName, IdentityDocument Document, Code Code);

    /// <summary>The set the script writes: known and unknown people, both barcodes, and one without a barcode.</summary>
    public static readonly Sample[] All =
    [
        new("documento-pedro-rojas-qr.png", new IdentityDocument("15234567-4", "PEDRO", "ROJAS"), Code.Qr),
        new("documento-valentina-reyes-pdf417.png", new IdentityDocument("11111111-1", "VALENTINA", "REYES MORALES"), Code.Pdf417),
        new("documento-solo-run-qr.png", new IdentityDocument("10000013-K", "", ""), Code.Qr),
        new("documento-sin-codigo.png", new IdentityDocument("14-0", "TOMÁS", "NÚÑEZ"), Code.None),
    ];

    /// <summary>
    /// 2000 × 1400 is 2.8 million pixels, well below DocumentReader.MaxPixels (25 million); a
    /// larger picture must stay under that limit to be read.
    /// </summary>
    private const int PictureWidth = 2000, PictureHeight = 1400;
    /// <summary>
    /// The card spans x 200 to 1800 and y 200 to 1200, leaving 200 pixels of desk on each side.
    /// Positions in RenderPng are offsets from its top left corner.
    /// </summary>
    private const int CardX = 200, CardY = 200, CardWidth = 1600, CardHeight = 1000;

    public static void WriteAll(string folder)
    {
        // Does nothing when the folder exists; files of the same names in it are replaced, so the
        // set can be written again.
        Directory.CreateDirectory(folder);
        foreach (var sample in All)
            File.WriteAllBytes(Path.Combine(folder, sample.FileName), RenderPng(sample.Document, sample.Code));
    }

    /// <summary>
    /// Does not check the document: a RUN that RutForms.Canonical rejects is still drawn and
    /// encoded, but Parse then returns null for it.
    /// </summary>
    public static byte[] RenderPng(IdentityDocument document, Code code)
    {
        // Later calls paint over earlier ones, so the order is desk, shadow, card, header band,
        // then print. Colours are 0xRRGGBB.
        var canvas = new Canvas(PictureWidth, PictureHeight, 0x5A6470);
        canvas.Fill(CardX + 12, CardY + 16, CardWidth, CardHeight, 0x3C444E); // the card's shadow on the desk
        canvas.Fill(CardX, CardY, CardWidth, CardHeight, 0xF4F7FB);
        canvas.Fill(CardX, CardY, CardWidth, 150, 0x1F4E79);
        canvas.Text(CardX + 60, CardY + 50, "DOCUMENTO DE MUESTRA", 7, 0xFFFFFF);
        canvas.Text(CardX + 1170, CardY + 60, "PORTICO DEMO", 5, 0xE8A33D);

        // The holder's portrait: a silhouette on grey.
        canvas.Fill(CardX + 60, CardY + 200, 380, 480, 0xC9D1DC);
        canvas.Disc(CardX + 250, CardY + 370, 95, 0x8A96A6);
        // The shoulders end at card offset 500 + 180 = 680, flush with the bottom of the grey box
        // (200 + 480).
        canvas.Fill(CardX + 110, CardY + 500, 280, 180, 0x8A96A6);

        // Left edge of the printed data. At scale 7 a character takes 42 pixels, so 26 of them
        // (1092) fit in the 1100 left on the card; longer names are not wrapped and run onto the
        // desk.
        var x = CardX + 500;
        canvas.Text(x, CardY + 200, "APELLIDOS", 4, 0x5B6675);
        canvas.Text(x, CardY + 240, Or(document.Apellidos), 7, 0x1C2430);
        canvas.Text(x, CardY + 330, "NOMBRES", 4, 0x5B6675);
        canvas.Text(x, CardY + 370, Or(document.Nombres), 7, 0x1C2430);
        canvas.Text(x, CardY + 460, "RUN", 4, 0x5B6675);
        canvas.Text(x, CardY + 500, document.Run, 7, 0x1C2430);

        // Code.None matches no case. At the requested sizes both barcodes end at card offset 1160
        // - 200 = 960, clear of the card's bottom at 1000 and of the print above them.
        switch (code)
        {
            case Code.Qr:
                canvas.Barcode(Barcode(document.ToBarcodeText(), BarcodeFormat.QR_CODE, 400, 400), CardX + 1150, CardY + 560);
                break;
            case Code.Pdf417:
                canvas.Barcode(Barcode(document.ToBarcodeText(), BarcodeFormat.PDF_417, 1000, 260), CardX + 500, CardY + 700);
                break;
        }

        using var png = new MemoryStream();
        // The buffer must hold width × height × 4 bytes in RGBA order, as Canvas.Set fills it;
        // here that is 11,200,000 bytes.
        new ImageWriter().WritePng(canvas.Rgba, PictureWidth, PictureHeight, ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }

    /// <summary>
    /// Prints a dash for a missing name. This affects the print only: ToBarcodeText leaves the line
    /// out, so Parse yields an empty name, not "-".
    /// </summary>
    private static string Or(string text) => text.Length > 0 ? text : "-";

    private static ZXing.Rendering.PixelData Barcode(string text, BarcodeFormat format, int width, int height)
    {
        // The declared base type is needed because the two branches have no common type of their
        // own. UTF-8 matches the reader's CharacterSet, so names with accents survive the round
        // trip; the margin keeps light space around the code.
        EncodingOptions options = format == BarcodeFormat.QR_CODE
            ? new QrCodeEncodingOptions { Width = width, Height = height, Margin = 2, CharacterSet = "UTF-8" }
            : new PDF417EncodingOptions { Width = width, Height = height, Margin = 2, CharacterSet = "UTF-8" };
        return new BarcodeWriterPixelData { Format = format, Options = options }.Write(text);
    }

    /// <summary>An RGBA picture to draw boxes, discs, barcodes and block letters on.</summary>
    private sealed class Canvas
    {
        private readonly int _width, _height;

        public Canvas(int width, int height, int background)
        {
            // The size must be set before Fill runs, since Fill and Set clip against it; with
            // zeros nothing would be painted and the background would stay transparent.
            _width = width;
            _height = height;
            Rgba = new byte[width * height * 4];
            Fill(0, 0, width, height, background);
        }

        public byte[] Rgba { get; }

        public void Fill(int x, int y, int w, int h, int rgb)
        {
            // Clips the box before looping: x = -5 with w = 10 paints columns 0 to 4, and a box
            // wholly outside or of zero size paints nothing.
            for (var row = Math.Max(0, y); row < Math.Min(_height, y + h); row++)
                for (var col = Math.Max(0, x); col < Math.Min(_width, x + w); col++)
                    Set(col, row, rgb);
        }

        public void Disc(int cx, int cy, int r, int rgb)
        {
            // Tests each point of the enclosing square against the circle equation, which avoids a
            // square root. The centre and rim count, so radius 95 is 191 pixels across.
            for (var y = -r; y <= r; y++)
                for (var x = -r; x <= r; x++)
                    if (x * x + y * y <= r * r) Set(cx + x, cy + y, rgb);
        }

        // ZXing writes BGRA, dark modules on white.
        public void Barcode(ZXing.Rendering.PixelData code, int left, int top)
        {
            // Uses the size the writer returned, not the one requested, so a barcode of another
            // size is still copied whole, as far as it fits in the picture.
            for (var y = 0; y < code.Height; y++)
                for (var x = 0; x < code.Width; x++)
                {
                    var i = (y * code.Width + x) * 4;
                    Set(left + x, top + y, code.Pixels[i + 2] << 16 | code.Pixels[i + 1] << 8 | code.Pixels[i]);
                }
        }

        /// <summary>Upper-case block letters, <paramref name="scale"/> pixels a dot; accents over their letter.</summary>
        public void Text(int left, int top, string text, int scale, int rgb)
        {
            var x = left;
            foreach (var c in text.ToUpperInvariant())
            {
                var (letter, mark) = BlockFont.Split(c);
                var rows = BlockFont.Glyph(letter);
                // Bit 4 is the leftmost dot, so 0b10000 lights column 0 only. Letters start three
                // dots down: two rows for the accent and one blank. A line is therefore 10 dots
                // high, or 70 pixels at scale 7.
                for (var row = 0; row < rows.Length; row++)
                    for (var col = 0; col < 5; col++)
                        if ((rows[row] >> (4 - col) & 1) == 1) Fill(x + col * scale, top + (row + 3) * scale, scale, scale, rgb);
                if (mark is { } m)
                    for (var row = 0; row < 2; row++)
                        for (var col = 0; col < 5; col++)
                            if ((m[row] >> (4 - col) & 1) == 1) Fill(x + col * scale, top + row * scale, scale, scale, rgb);
                // Five dots of letter and one of spacing; characters without a glyph advance too,
                // leaving a gap.
                x += 6 * scale;
            }
        }

        private void Set(int x, int y, int rgb)
        {
            // Disc, Barcode and Text rely on this check to draw partly outside the picture;
            // without it a column past the right edge would land on the next row.
            if (x < 0 || y < 0 || x >= _width || y >= _height) return;
            var i = (y * _width + x) * 4;
            Rgba[i] = (byte)(rgb >> 16);
            Rgba[i + 1] = (byte)(rgb >> 8);
            Rgba[i + 2] = (byte)rgb;
            Rgba[i + 3] = 255;
        }
    }

    /// <summary>A 5 × 7 dot font for the letters a Chilean document prints, digits and a few signs.</summary>
    private static class BlockFont
    {
        /// <summary>
        /// Seven rows per character, top to bottom, five bits each. Keys are upper case, which is
        /// why Text converts its input first.
        /// </summary>
        private static readonly Dictionary<char, int[]> Glyphs = new()
        {
            ['A'] = [0b01110, 0b10001, 0b10001, 0b11111, 0b10001, 0b10001, 0b10001],
            ['B'] = [0b11110, 0b10001, 0b10001, 0b11110, 0b10001, 0b10001, 0b11110],
            ['C'] = [0b01110, 0b10001, 0b10000, 0b10000, 0b10000, 0b10001, 0b01110],
            ['D'] = [0b11110, 0b10001, 0b10001, 0b10001, 0b10001, 0b10001, 0b11110],
            ['E'] = [0b11111, 0b10000, 0b10000, 0b11110, 0b10000, 0b10000, 0b11111],
            ['F'] = [0b11111, 0b10000, 0b10000, 0b11110, 0b10000, 0b10000, 0b10000],
            ['G'] = [0b01110, 0b10001, 0b10000, 0b10111, 0b10001, 0b10001, 0b01111],
            ['H'] = [0b10001, 0b10001, 0b10001, 0b11111, 0b10001, 0b10001, 0b10001],
            ['I'] = [0b01110, 0b00100, 0b00100, 0b00100, 0b00100, 0b00100, 0b01110],
            ['J'] = [0b00111, 0b00010, 0b00010, 0b00010, 0b00010, 0b10010, 0b01100],
            ['K'] = [0b10001, 0b10010, 0b10100, 0b11000, 0b10100, 0b10010, 0b10001],
            ['L'] = [0b10000, 0b10000, 0b10000, 0b10000, 0b10000, 0b10000, 0b11111],
            ['M'] = [0b10001, 0b11011, 0b10101, 0b10101, 0b10001, 0b10001, 0b10001],
            ['N'] = [0b10001, 0b10001, 0b11001, 0b10101, 0b10011, 0b10001, 0b10001],
            ['O'] = [0b01110, 0b10001, 0b10001, 0b10001, 0b10001, 0b10001, 0b01110],
            ['P'] = [0b11110, 0b10001, 0b10001, 0b11110, 0b10000, 0b10000, 0b10000],
            ['Q'] = [0b01110, 0b10001, 0b10001, 0b10001, 0b10101, 0b10010, 0b01101],
            ['R'] = [0b11110, 0b10001, 0b10001, 0b11110, 0b10100, 0b10010, 0b10001],
            ['S'] = [0b01111, 0b10000, 0b10000, 0b01110, 0b00001, 0b00001, 0b11110],
            ['T'] = [0b11111, 0b00100, 0b00100, 0b00100, 0b00100, 0b00100, 0b00100],
            ['U'] = [0b10001, 0b10001, 0b10001, 0b10001, 0b10001, 0b10001, 0b01110],
            ['V'] = [0b10001, 0b10001, 0b10001, 0b10001, 0b10001, 0b01010, 0b00100],
            ['W'] = [0b10001, 0b10001, 0b10001, 0b10101, 0b10101, 0b10101, 0b01010],
            ['X'] = [0b10001, 0b10001, 0b01010, 0b00100, 0b01010, 0b10001, 0b10001],
            ['Y'] = [0b10001, 0b10001, 0b01010, 0b00100, 0b00100, 0b00100, 0b00100],
            ['Z'] = [0b11111, 0b00001, 0b00010, 0b00100, 0b01000, 0b10000, 0b11111],
            ['0'] = [0b01110, 0b10001, 0b10011, 0b10101, 0b11001, 0b10001, 0b01110],
            ['1'] = [0b00100, 0b01100, 0b00100, 0b00100, 0b00100, 0b00100, 0b01110],
            ['2'] = [0b01110, 0b10001, 0b00001, 0b00010, 0b00100, 0b01000, 0b11111],
            ['3'] = [0b11111, 0b00010, 0b00100, 0b00010, 0b00001, 0b10001, 0b01110],
            ['4'] = [0b00010, 0b00110, 0b01010, 0b10010, 0b11111, 0b00010, 0b00010],
            ['5'] = [0b11111, 0b10000, 0b11110, 0b00001, 0b00001, 0b10001, 0b01110],
            ['6'] = [0b00110, 0b01000, 0b10000, 0b11110, 0b10001, 0b10001, 0b01110],
            ['7'] = [0b11111, 0b00001, 0b00010, 0b00100, 0b01000, 0b01000, 0b01000],
            ['8'] = [0b01110, 0b10001, 0b10001, 0b01110, 0b10001, 0b10001, 0b01110],
            ['9'] = [0b01110, 0b10001, 0b10001, 0b01111, 0b00001, 0b00010, 0b01100],
            ['-'] = [0, 0, 0, 0b11111, 0, 0, 0],
            ['.'] = [0, 0, 0, 0, 0, 0b01100, 0b01100],
            [':'] = [0, 0b01100, 0b01100, 0, 0b01100, 0b01100, 0],
            ['/'] = [0b00001, 0b00001, 0b00010, 0b00100, 0b01000, 0b10000, 0b10000],
            [' '] = [0, 0, 0, 0, 0, 0, 0],
        };

        /// <summary>
        /// Accent marks need exactly two rows, because Text reads indexes 0 and 1.
        /// </summary>
        private static readonly int[] Acute = [0b00010, 0b00100];
        private static readonly int[] Tilde = [0b01101, 0b10110];
        private static readonly int[] Diaeresis = [0, 0b01010];

        /// <summary>
        /// Knows precomposed capitals only. A separate combining accent is returned as a character
        /// of its own and ends up as a blank cell.
        /// </summary>
        public static (char Letter, int[]? Mark) Split(char c) => c switch
        {
            'Á' => ('A', Acute), 'É' => ('E', Acute), 'Í' => ('I', Acute), 'Ó' => ('O', Acute), 'Ú' => ('U', Acute),
            'Ñ' => ('N', Tilde), 'Ü' => ('U', Diaeresis),
            _ => (c, null),
        };

        /// <summary>
        /// Unknown characters become a space, so that entry must stay in the table or the fallback
        /// itself would throw. The array returned is the table's own and must not be changed.
        /// </summary>
        public static int[] Glyph(char c) => Glyphs.TryGetValue(c, out var rows) ? rows : Glyphs[' '];
    }
}
