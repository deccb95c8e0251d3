using Portico.Platform.Ui;

namespace Portico.Platform.Ui.Widgets;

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
        set
        {
            _offset = Math.Max(0, value);
            Changed();
            // A long list makes the rows that come into view.
            Content?.GetComponent<VirtualList>()?.Refresh();
        }
    }

    protected internal override void CopyFrom(Component source, TemplateMap map) => Content = map.Map(Content);
}
