using Portico.Platform.Ui;

namespace Portico.Platform.Ui.Widgets;

/// <summary>
/// One glyph of the interface's icon font, centred in the object's rect. The glyph is the font's
/// codepoint; what it pictures is the layout's business.
/// </summary>
public sealed class Icon : Component
{
    private int _glyph;
    private Colour _colour = Palette.Text;

    public int Glyph
    {
        get => _glyph;
        set { _glyph = value; Changed(); }
    }

    public Colour Colour
    {
        get => _colour;
        set { _colour = value; Changed(); }
    }

    /// <summary>Height of the glyph in logical units.</summary>
    public float Size { get; set; } = 24;

    // A glyph, a colour and a size: nothing that points into a template.
    protected internal override void CopyFrom(Component source, TemplateMap map) { }
}
