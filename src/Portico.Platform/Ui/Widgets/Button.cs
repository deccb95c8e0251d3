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

    public event Action? Clicked;

    /// <summary>A user's press: only when the button is shown and interactable.</summary>
    public bool Press()
    {
        if (!Interactable || !Object.ActiveInHierarchy) return false;
        Clicked?.Invoke();
        return true;
    }
}
