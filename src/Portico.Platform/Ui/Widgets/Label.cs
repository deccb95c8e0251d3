namespace Portico.Platform.Ui;

public enum TextAlign { Left, Center, Right }

/// <summary>A text label. Text wraps inside the object's rect when <see cref="Wrap"/> is on.</summary>
public sealed class Label : Component
{
    private string _text = "";
    private Colour _colour = Colour.Black;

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

    public float FontSize { get; set; } = 18;
    public TextAlign Align { get; set; } = TextAlign.Left;
    public bool Wrap { get; set; }
    public bool Bold { get; set; }

    protected internal override void CopyFrom(Component source, TemplateMap map) { }
}
