using Portico.Platform.Ui;

namespace Portico.Platform.Ui.Widgets;

/// <summary>
/// Marks an overlay that the Esc key closes (message panels, the pass, dialogs): the last shown one in
/// tree order goes first. While one is shown the keyboard stays inside it.
/// </summary>
public sealed class DismissOnEscape : Component
{
    /// <summary>What closing it does, when that is more than hiding it (going back a step, say).</summary>
    public Action? Dismiss { get; set; }

    protected internal override void CopyFrom(Component source, TemplateMap map) { }

    public void Close()
    {
        if (Dismiss != null) Dismiss();
        else Object.SetActive(false);
    }
}

/// <summary>An overlay that keeps the keyboard inside it while shown but is not closed by Esc (work in progress).</summary>
public sealed class Modal : Component { }

/// <summary>
/// Marks the ground behind an overlay (a dimmed backdrop): a tap on it, where no control of the overlay lies,
/// dismisses the overlay, as a click outside a dialog does on the desktop. It takes no focus and shows no press.
/// </summary>
public sealed class DismissOnTap : Component
{
    public Action? Dismiss { get; set; }

    protected internal override void CopyFrom(Component source, TemplateMap map) { }

    public void Tap() => Dismiss?.Invoke();
}
