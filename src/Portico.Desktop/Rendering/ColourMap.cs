using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.Desktop.Rendering;

/// <summary>
/// How the light design's colours are drawn in a colour scheme: text and icon colours (ink) and filled
/// areas apart, since the same white is a card in one place and text on a blue button in another.
/// Alpha is kept as the design gives it.
/// </summary>
public sealed class ColourMap
{
    private readonly Func<Colour, Colour> _ink;
    private readonly Func<Colour, Colour> _fill;

    public ColourMap(bool isDark, Func<Colour, Colour> ink, Func<Colour, Colour> fill)
    {
        IsDark = isDark;
        _ink = ink;
        _fill = fill;
    }

    public static ColourMap Identity { get; } = new(false, c => c, c => c);

    public bool IsDark { get; }

    public Colour Ink(Colour c) => _ink(c) with { A = c.A };

    public Colour Fill(Colour c) => _fill(c) with { A = c.A };
}
