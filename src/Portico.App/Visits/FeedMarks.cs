using Portico.Platform.Imaging;

namespace Portico.App.Visits;

/// <summary>
/// The live feed's direction marks, drawn in code: a green disc with an arrow pointing in for an entry,
/// an amber disc with an arrow pointing out for an exit, and a grey disc with a bar for an event whose
/// direction the service did not say. Colour and arrow differ, so neither is needed alone to tell them apart.
/// </summary>
public static class FeedMarks
{
    public const int Size = 48;
    private const int Samples = 4; // per axis, for smooth edges

    private static readonly (byte R, byte G, byte B) EntryColour = (0x2E, 0x7D, 0x32);
    private static readonly (byte R, byte G, byte B) ExitColour = (0xE8, 0xA3, 0x3D);
    private static readonly (byte R, byte G, byte B) UnknownColour = (0x9A, 0xA3, 0xAE);

    public static Picture Entry() => Draw(EntryColour, Glyph.ArrowRight);

    public static Picture Exit() => Draw(ExitColour, Glyph.ArrowLeft);

    public static Picture Unknown() => Draw(UnknownColour, Glyph.Bar);

    /// <summary>The same discs without their glyph, for an icon drawn over them.</summary>
    public static Picture EntryDisc() => Draw(EntryColour, Glyph.None);

    public static Picture ExitDisc() => Draw(ExitColour, Glyph.None);

    public static Picture UnknownDisc() => Draw(UnknownColour, Glyph.None);

    private enum Glyph { ArrowRight, ArrowLeft, Bar, None }

    private static Picture Draw((byte R, byte G, byte B) colour, Glyph glyph)
    {
        var rgba = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
        for (var x = 0; x < Size; x++)
        {
            int inDisc = 0, onGlyph = 0;
            for (var sy = 0; sy < Samples; sy++)
            for (var sx = 0; sx < Samples; sx++)
            {
                // Coordinates from -1 to 1 across the picture.
                var u = (x + (sx + 0.5f) / Samples) / Size * 2 - 1;
                var v = (y + (sy + 0.5f) / Samples) / Size * 2 - 1;
                if (u * u + v * v > 0.96f) continue;
                inDisc++;
                if (OnGlyph(glyph, u, v)) onGlyph++;
            }
            const int all = Samples * Samples;
            var i = (y * Size + x) * 4;
            // White where the glyph is, the disc's colour elsewhere, blended at the glyph's edges.
            var white = inDisc == 0 ? 0f : (float)onGlyph / inDisc;
            rgba[i] = Mix(colour.R, white);
            rgba[i + 1] = Mix(colour.G, white);
            rgba[i + 2] = Mix(colour.B, white);
            rgba[i + 3] = (byte)(255 * inDisc / all);
        }
        return new Picture(Size, Size, rgba);
    }

    private static byte Mix(byte channel, float white) => (byte)(channel + (255 - channel) * white);

    private static bool OnGlyph(Glyph glyph, float u, float v)
    {
        switch (glyph)
        {
            case Glyph.None:
                return false;
            case Glyph.Bar:
                return Math.Abs(v) < 0.12f && Math.Abs(u) < 0.5f;
            case Glyph.ArrowLeft:
                return Arrow(-u, v);
            default:
                return Arrow(u, v);
        }
    }

    // An arrow pointing towards +u: a shaft and a triangular head.
    private static bool Arrow(float u, float v)
    {
        var shaft = u > -0.55f && u < 0.1f && Math.Abs(v) < 0.12f;
        var head = u >= 0.05f && u < 0.55f && Math.Abs(v) < (0.55f - u) * 0.9f;
        return shaft || head;
    }
}
