namespace Portico.Platform.Ui;

/// <summary>
/// A colour with channels from 0 to 1. One taken from the <see cref="Palette"/> carries its role, so each
/// scheme can draw it in its own value; the channels are then the light scheme's.
/// </summary>
public readonly record struct Colour(float R, float G, float B, float A = 1)
{
    public ColourRole Role { get; init; }

    public static Colour FromHex(string hex)
    {
        var h = hex.TrimStart('#');
        float C(int i) => Convert.ToInt32(h.Substring(i, 2), 16) / 255f;
        return new Colour(C(0), C(2), C(4), h.Length >= 8 ? C(6) : 1);
    }

    public Colour WithAlpha(float a) => this with { A = a };
}
