using Portico.Platform.Ui;

namespace Portico.Platform.Ui.Widgets;

/// <summary>An on/off switch. Changing <see cref="IsOn"/> raises the change events, as a flip does.</summary>
public sealed class Toggle : Component
{
    private bool _isOn;
    private bool _interactable = true;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            Changed();
            ValueChanged?.Invoke(value);
            Flipped?.Invoke();
            _boundFlip.Invoke();
        }
    }

    public bool Interactable
    {
        get => _interactable;
        set { _interactable = value; Changed(); }
    }

    /// <summary>Display only: the user cannot flip it (day marks of a pass).</summary>
    public bool ReadOnly { get; set; }

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        Changed();
    }

    public event Action<bool>? ValueChanged;
    public event Action? Flipped;

    /// <summary>Binds each flip to an operation of a component, the way a template copy can follow (see <see cref="Button.Bind"/>).</summary>
    public void BindFlipped<T>(T target, Action<T> action) where T : Component => _boundFlip = BoundAction.Of(target, action);

    private BoundAction _boundFlip;

    /// <summary>A user's tap.</summary>
    public bool Press()
    {
        if (!Interactable || ReadOnly || !Object.ActiveInHierarchy) return false;
        IsOn = !IsOn;
        return true;
    }

    protected internal override void CopyFrom(Component source, TemplateMap map)
    {
        ValueChanged = map.MapHandlers(ValueChanged);
        Flipped = map.MapHandlers(Flipped);
        _boundFlip = _boundFlip.MapTo(map);
    }
}
