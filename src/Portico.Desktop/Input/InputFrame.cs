namespace Portico.Desktop.Input;

/// <summary>
/// Editing and navigation keys, each reported once per press and again on every key repeat. First and Last are
/// Ctrl+Home and Ctrl+End.
/// </summary>
public enum EditKey { Backspace, Delete, Left, Right, Home, End, Tab, Enter, Escape, Paste, Copy, Up, Down, SelectAll, DeleteWord, PageUp, PageDown, First, Last }

/// <summary>One piece of keyboard input: typed text or an editing key (with whether Shift was held).</summary>
public readonly record struct KeyInput(string? Text, EditKey? Key, bool Shift = false)
{
    public static KeyInput Typed(string text) => new(text, null);
    public static KeyInput Edit(EditKey key, bool shift = false) => new(null, key, shift);
}

/// <summary>Everything the window reported since the last poll, in window units.</summary>
public sealed class InputFrame
{
    public float PointerX { get; set; }
    public float PointerY { get; set; }
    public bool PointerMoved { get; set; }
    public bool LeftPressed { get; set; }
    public bool LeftDown { get; set; }
    public bool LeftReleased { get; set; }

    /// <summary>Whole clicks at the pointer after the press and release above: clicks that came faster than polls.</summary>
    public int ExtraClicks { get; set; }

    /// <summary>Wheel notches; positive scrolls towards the top.</summary>
    public float Wheel { get; set; }

    /// <summary>Text typed since the last poll, every codepoint as the keyboard gave it.</summary>
    public string Typed { get; set; } = "";

    public List<EditKey> Keys { get; } = new();
    public bool Shift { get; set; }

    /// <summary>
    /// Keyboard input in the order it happened, where the window system tells that order; the first
    /// <see cref="BeforePointer"/> items came before this poll's button press or release, the rest after.
    /// A key typed just before a click must reach the field it was typed in, not the one clicked.
    /// </summary>
    public List<KeyInput> Ordered { get; } = new();

    public int BeforePointer { get; set; }

    public bool HasAnything => LeftPressed || LeftReleased || LeftDown || PointerMoved || Wheel != 0 || Typed.Length > 0
        || Keys.Count > 0 || Ordered.Count > 0;
}
