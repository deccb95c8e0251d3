namespace Portico.Desktop.Input;

/// <summary>
/// Keyboard input and the primary button's presses and releases, in the order the window system
/// reported them, handed out poll by poll. Each poll gets the keys typed before its button change ahead
/// of it and the rest after; keys that follow a button change the window has not reported yet wait
/// for the poll that reports it, so they never reach a field ahead of the click that chose it.
/// </summary>
public sealed class KeyboardOrder
{
    private readonly LinkedList<Entry> _pending = new();

    private sealed class Entry(KeyInput? key)
    {
        public KeyInput? Key { get; } = key;
        public bool Held { get; set; }
    }

    public int Count => _pending.Count;

    public void Add(KeyInput item) => _pending.AddLast(new Entry(item));

    /// <summary>A press or release of the primary button, heard ahead of (or together with) the window.</summary>
    public void AddButton() => _pending.AddLast(new Entry(null));

    /// <summary>Moves what this poll may apply into the frame, whose button fields are already final.</summary>
    public void TakeInto(InputFrame frame)
    {
        var pointer = frame.LeftPressed || frame.LeftReleased;
        var placed = false;
        while (_pending.First is { } node)
        {
            var entry = node.Value;
            if (entry.Key is { } key)
            {
                frame.Ordered.Add(key);
                _pending.RemoveFirst();
                continue;
            }
            if (pointer)
            {
                if (!placed) frame.BeforePointer = frame.Ordered.Count;
                placed = true;
                _pending.RemoveFirst();
                continue;
            }
            // The window reports a change at the latest one poll after it was heard here; one it never
            // reports was a click on something else (raw button events cover the whole screen).
            if (entry.Held)
            {
                _pending.RemoveFirst();
                continue;
            }
            entry.Held = true;
            break;
        }
        // A click not heard here yet came after everything that was.
        if (pointer && !placed) frame.BeforePointer = frame.Ordered.Count;
    }
}
