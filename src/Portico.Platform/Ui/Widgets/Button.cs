using Portico.Platform.Ui;

namespace Portico.Platform.Ui.Widgets;

/// <summary>A pressable area. A press while not interactable does nothing.</summary>
public sealed class Button : Component
{
    private bool _interactable = true;
    private BoundAction _bound;

    public bool Interactable
    {
        get => _interactable;
        set { _interactable = value; Changed(); }
    }

    /// <summary>The panel's main action: Enter presses it while the keyboard is on a control of its panel that is not a button.</summary>
    public bool Default { get; set; }

    public event Action? Clicked;

    /// <summary>
    /// Binds the press to an operation of a component. A template copy's button calls the copy's component,
    /// without looking inside the handler, which is why rows of templates bind this way.
    /// </summary>
    public void Bind<T>(T target, Action<T> action) where T : Component => _bound = BoundAction.Of(target, action);

    /// <summary>A user's press: only when the button is shown and interactable.</summary>
    public bool Press()
    {
        if (!Interactable || !Object.ActiveInHierarchy) return false;
        Clicked?.Invoke();
        _bound.Invoke();
        return true;
    }

    protected internal override void CopyFrom(Component source, TemplateMap map)
    {
        Clicked = map.MapHandlers(Clicked);
        _bound = _bound.MapTo(map);
    }
}

/// <summary>An operation of a component held as the component and a static call, so a copy can swap the component.</summary>
internal readonly struct BoundAction
{
    private readonly Component? _target;
    private readonly Action<Component>? _call;

    private BoundAction(Component target, Action<Component> call)
    {
        _target = target;
        _call = call;
    }

    public static BoundAction Of<T>(T target, Action<T> action) where T : Component
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(action);
        return new BoundAction(target, c => action((T)c));
    }

    public void Invoke()
    {
        if (_target != null) _call!(_target);
    }

    public BoundAction MapTo(TemplateMap map) => _target == null ? this : new BoundAction(map.Map(_target)!, _call!);
}
