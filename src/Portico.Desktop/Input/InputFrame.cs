namespace Portico.Desktop.Input;

/// <summary>Editing and navigation keys, each reported once per press and again on every key repeat.</summary>
public enum EditKey { Backspace, Delete, Left, Right, Home, End, Tab, Enter, Escape, Paste, Copy }

/// <summary>Everything the window reported since the last poll, in window units.</summary>
public sealed class InputFrame
{
    public float PointerX { get; set; }
    public float PointerY { get; set; }
    public bool PointerMoved { get; set; }
    public bool LeftPressed { get; set; }
    public bool LeftDown { get; set; }
    public bool LeftReleased { get; set; }

    /// <summary>Wheel notches; positive scrolls towards the top.</summary>
    public float Wheel { get; set; }

    /// <summary>Text typed since the last poll, every codepoint as the keyboard gave it.</summary>
    public string Typed { get; set; } = "";

    public List<EditKey> Keys { get; } = new();
    public bool Shift { get; set; }

    public bool HasAnything => LeftPressed || LeftReleased || LeftDown || PointerMoved || Wheel != 0 || Typed.Length > 0 || Keys.Count > 0;
}
