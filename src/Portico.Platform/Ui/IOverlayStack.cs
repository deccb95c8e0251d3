namespace Portico.Platform.Ui;

/// <summary>What lies over the screen's current panel, as the app keeps it; the input asks it what Esc closes.</summary>
public interface IOverlayStack
{
    /// <summary>The overlay on top (a card, a message, the calendar, a dialog); null when nothing lies over the panel.</summary>
    UiObject? TopOverlay { get; }
}
