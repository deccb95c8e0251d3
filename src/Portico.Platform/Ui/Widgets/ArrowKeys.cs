using Portico.Platform.Ui;

namespace Portico.Platform.Ui.Widgets;

/// <summary>
/// Takes the arrow keys for the object it sits on: on a text field only Up and Down (Left and Right move the
/// caret); on any other object every arrow, while no field has the keyboard and it is the last shown taker.
/// </summary>
public sealed class ArrowKeys : Component
{
    /// <summary>Called with the step across (-1 left, 1 right) and down (-1 up, 1 down); returns whether it was used.</summary>
    public Func<int, int, bool>? Pressed { get; set; }

    public bool Press(int across, int down) => Pressed?.Invoke(across, down) ?? false;
}
