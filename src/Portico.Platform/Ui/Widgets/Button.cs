namespace Portico.Platform.Ui;

/// <summary>A pressable area. A press while not interactable does nothing.</summary>
public sealed class Button : Component
{
    private bool _interactable = true;

    public bool Interactable
    {
        get => _interactable;
        set { _interactable = value; Changed(); }
    }

    /// <summary>The panel's main action: Enter presses it while the keyboard is on a control of its panel that is not a button.</summary>
    public bool Default { get; set; }

    public event Action? Clicked;

    /// <summary>A user's press: only when the button is shown and interactable.</summary>
    public bool Press()
    {
        if (!Interactable || !Object.ActiveInHierarchy) return false;
        Clicked?.Invoke();
        return true;
    }
}
