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
    /// A copy for a template copy. The default shallow copy is enough for fields of plain values;
    /// references into the template are re-pointed to the copy by <see cref="Screen.Instantiate"/>.
    /// Override <see cref="CopyFrom"/> for owned collections.
    /// </summary>
    internal Component CloneForCopy()
    {
        var copy = (Component)MemberwiseClone();
        copy.Object = null!;
        copy.Awoken = false;
        copy.Started = false;
        copy.CopyFrom(this);
        return copy;
    }

    /// <summary>Gives the copy its own instances of mutable collections.</summary>
    protected virtual void CopyFrom(Component source) { }

    protected void Changed() => Object?.Screen.MarkDirty();
}
