using Portico.Platform.Ui.Widgets;

namespace Portico.Platform.Ui;

/// <summary>A colour with channels from 0 to 1.</summary>
public readonly record struct Colour(float R, float G, float B, float A = 1)
{
    public static Colour FromHex(string hex)
    {
        var h = hex.TrimStart('#');
        float C(int i) => Convert.ToInt32(h.Substring(i, 2), 16) / 255f;
        return new Colour(C(0), C(2), C(4), h.Length >= 8 ? C(6) : 1);
    }

    public Colour WithAlpha(float a) => this with { A = a };

    public static readonly Colour White = new(1, 1, 1);
    public static readonly Colour Black = new(0, 0, 0);
    public static readonly Colour Transparent = new(0, 0, 0, 0);
}
