namespace Portico.Platform.Ui;

/// <summary>
/// A scrolling area: its object clips, and <see cref="Content"/> (a child laid out as a stack) moves by
/// <see cref="Offset"/>. The renderer keeps the offset within the content's height.
/// </summary>
public sealed class ScrollView : Component
{
    private float _offset;

    public UiObject? Content { get; set; }

    public float Offset
    {
        get => _offset;
        set { _offset = Math.Max(0, value); Changed(); }
    }
}
