namespace Portico.Platform.Ui;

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

    /// <summary>A user's tap.</summary>
    public bool Press()
    {
        if (!Interactable || ReadOnly || !Object.ActiveInHierarchy) return false;
        IsOn = !IsOn;
        return true;
    }
}
