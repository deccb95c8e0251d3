using Portico.Platform.Ui;

namespace Portico.Platform.Ui.Widgets;

public enum TextAlign { Left, Center, Right }

/// <summary>A text label. Text wraps inside the object's rect when <see cref="Wrap"/> is on.</summary>
public sealed class Label : Component
{
    private string _text = "";
    private Colour _colour = Palette.Text;

    public string Text
    {
        get => _text;
        set { _text = value ?? ""; Changed(); }
    }

    public Colour Colour
    {
        get => _colour;
        set { _colour = value; Changed(); }
    }

    /// <summary>
    /// How the text is put before the reader (a RUT with its dots, a time without seconds); the text itself,
    /// which code reads back, stays as it was set.
    /// </summary>
    public Func<string, string>? Format { get; set; }

    /// <summary>The text as drawn.</summary>
    public string Shown => Format is { } format ? format(_text) : _text;

    public float FontSize { get; set; } = 18;
    public TextAlign Align { get; set; } = TextAlign.Left;
    public bool Wrap { get; set; }
    public bool Bold { get; set; }

    /// <summary>
    /// The object's height follows its wrapped text, where the layout can measure text: a long text in a scroll
    /// view then ends where the text ends, whatever the font draws.
    /// </summary>
    public bool FitsText { get; set; }

    protected internal override void CopyFrom(Component source, TemplateMap map) { }
}
