using Portico.Platform.Imaging;
using Portico.Platform.Ui;

namespace Portico.Platform.Ui.Widgets;

/// <summary>A filled area of a colour, or a picture tinted by the colour.</summary>
public sealed class Image : Component
{
    private Colour _colour = Palette.Surface;
    private Picture? _picture;

    public Colour Colour
    {
        get => _colour;
        set { _colour = value; Changed(); }
    }

    public Picture? Picture
    {
        get => _picture;
        set { _picture = value; Changed(); }
    }

    /// <summary>Corner radius in logical units.</summary>
    public float Radius { get; set; }

    /// <summary>Outline colour, drawn when its alpha is above zero.</summary>
    public Colour Outline { get; set; } = Palette.Clear;

    protected internal override void CopyFrom(Component source, TemplateMap map) { }
}

/// <summary>Shows a decoded picture scaled to fit its rect, keeping its aspect ratio.</summary>
public sealed class RawImage : Component
{
    private Picture? _picture;

    public Picture? Picture
    {
        get => _picture;
        set { _picture = value; Changed(); }
    }

    protected internal override void CopyFrom(Component source, TemplateMap map) { }
}
