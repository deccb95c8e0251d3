using Portico.Platform.Ui.Widgets;

namespace Portico.Platform.Ui;

/// <summary>
/// Behaviour attached to a screen object. <see cref="Awake"/> runs when the component joins the live
/// screen (at once, or when a template copy is placed); <see cref="Start"/> runs once, on the next frame.
/// </summary>
public abstract class Component
{
    public UiObject Object { get; internal set; } = null!;
    public Screen Screen => Object.Screen;
    internal bool Awoken { get; set; }
    internal bool Started { get; set; }

    protected internal virtual void Awake() { }
    protected internal virtual void Start() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>
    /// The first half of a template copy: a shallow copy, fields of plain values and all. References into the
    /// template are re-pointed afterwards by <see cref="CopyFrom"/>, once every part of the copy exists.
    /// </summary>
    internal Component CloneForCopy()
    {
        var copy = (Component)MemberwiseClone();
        copy.Object = null!;
        copy.Awoken = false;
        copy.Started = false;
        return copy;
    }

    /// <summary>
    /// Re-points this copy's references to parts of the template (objects, components, bound handlers) to the
    /// matching parts of the copy, and gives it its own mutable collections. A component that holds such
    /// references overrides this and maps each one through <paramref name="map"/>; the default looks at every
    /// field, which is correct for any component but slow, so components copied in numbers override it.
    /// </summary>
    protected internal virtual void CopyFrom(Component source, TemplateMap map) => map.RemapFields(this);

    protected void Changed() => Object?.Screen.MarkDirty();
}
