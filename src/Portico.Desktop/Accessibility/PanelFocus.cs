using Portico.Desktop.Input;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.Desktop.Accessibility;

/// <summary>
/// Moves the keyboard into the view that comes to the top (a panel reached by navigation, a sheet, a dialog, a request
/// that waits), as a desktop toolkit's views do, so a screen reader says where the user now is: its chosen control
/// (a selected day), else its first one. When such a view goes again, the keyboard goes back where it was before it
/// came. Run on the interface thread after each drawn frame while a reader listens: without a reader the keyboard
/// stays where the user put it.
/// </summary>
internal sealed class PanelFocus
{
    private readonly Screen _screen;
    private readonly LayoutEngine _layout;
    private readonly InputRouter _input;
    private List<UiObject> _shown = new();
    // Each view the keyboard was moved into, with where the keyboard was before.
    private readonly List<(UiObject View, UiObject? Before)> _opened = new();

    public PanelFocus(Screen screen, LayoutEngine layout, InputRouter input)
    {
        _screen = screen;
        _layout = layout;
        _input = input;
    }

    public void Follow()
    {
        if (_screen.Dirty) _layout.Update();
        var views = _screen.Root.Children.Where(o => o.ActiveInHierarchy && IsView(o) && InView(o)).ToList();
        var came = views.LastOrDefault(v => !_shown.Contains(v));
        _shown = views;

        var focused = _screen.Focused is { ActiveInHierarchy: true } f && _screen.IsLive(f) ? f : null;
        var went = false;
        for (var i = _opened.Count - 1; i >= 0; i--)
        {
            var (view, before) = _opened[i];
            if (views.Contains(view)) continue;
            _opened.RemoveAt(i);
            went = true;
            // Back where it was, unless the user has put it somewhere since.
            if (came == null && (focused == null || IsInside(focused, view)) && before is { ActiveInHierarchy: true }
                && _screen.IsLive(before) && _input.FocusOrder().Contains(before))
            {
                _input.Focus(before);
                focused = before;
            }
        }

        // Gone with nowhere to go back to, the keyboard goes into the view that is on top again.
        if (came == null && went && focused == null) came = views.LastOrDefault();
        if (came == null || (focused != null && IsInside(focused, came))) return;
        var order = _input.FocusOrder();
        var inside = order.Where(o => IsInside(o, came)).ToList();
        var target = inside.FirstOrDefault(o => o.GetComponent<Accessible>() is { Selected: true }) ?? inside.FirstOrDefault()
            // A ground with nothing of its own to press (under a waiting request) hands the keyboard to what it holds up.
            ?? (Holds(came) ? order.FirstOrDefault() : null);
        if (target == null) return;
        // Where the keyboard goes back to: where it was, or else the button that opened the view.
        var opener = _input.LastPressed is { ActiveInHierarchy: true } pressed && !IsInside(pressed, came) ? pressed : null;
        _opened.Add((came, focused ?? opener));
        _input.Focus(target);
    }

    // What the user goes to: a panel that fills most of the screen, an overlay that holds the keyboard, a request
    // that waits. The name bar, the bottom bar and the notices are beside what the user does, not places of their own.
    private bool IsView(UiObject o) =>
        Holds(o) || o.GetComponent<Accessible>()?.Role is AccessibleRole.Alert or AccessibleRole.Dialog
        || (_layout.BoundsOf(o) is { } b && b.Height >= Screen.ReferenceHeight / 2f && o.Children.Count > 0);

    private static bool Holds(UiObject o) =>
        o.GetComponent<DismissOnEscape>() != null || o.GetComponent<Modal>() != null || o.GetComponent<DismissOnTap>() != null;

    // A request parked out of view, waiting its turn, has not come.
    private bool InView(UiObject o) =>
        _layout.BoundsOf(o) is not { } b || (b.X < Screen.ReferenceWidth && b.Right > 0 && b.Y < Screen.ReferenceHeight && b.Bottom > 0);

    private static bool IsInside(UiObject o, UiObject scope)
    {
        for (var a = o; a != null; a = a.Parent)
            if (ReferenceEquals(a, scope)) return true;
        return false;
    }
}
