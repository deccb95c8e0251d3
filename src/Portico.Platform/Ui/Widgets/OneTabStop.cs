using Portico.Platform.Ui;

namespace Portico.Platform.Ui.Widgets;

/// <summary>
/// Makes the controls under the object it sits on one stop of Tab (a month's day cells): Tab reaches only the one
/// <see cref="Current"/> names, and the arrow keys move within the group, the keyboard following.
/// </summary>
public sealed class OneTabStop : Component
{
    /// <summary>The control of the group that Tab reaches now (the chosen day), or null for the group's first.</summary>
    public Func<UiObject?>? Current { get; set; }

    /// <summary>The group's stop: <see cref="Current"/> when it is one of the group's shown controls, else the first of them.</summary>
    public UiObject? Stop(IReadOnlyList<UiObject> shownControls)
    {
        if (Current?.Invoke() is { } current && shownControls.Contains(current)) return current;
        return shownControls.Count > 0 ? shownControls[0] : null;
    }
}
