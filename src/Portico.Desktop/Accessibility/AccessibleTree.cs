using System.Globalization;
using Portico.Platform.Ui;

namespace Portico.Desktop.Accessibility;

/// <summary>A rect in whole pixels.</summary>
internal readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public bool Contains(int x, int y) => x >= X && y >= Y && x < X + Width && y < Y + Height;
}

/// <summary>Where the window is on the screen and whether it has the keyboard.</summary>
public readonly record struct WindowPlace(int X, int Y, int Width, int Height, bool Active);

/// <summary>A range of values a slider takes.</summary>
internal readonly record struct ValueRange(double Minimum, double Maximum, double Current, double Step);

/// <summary>
/// One object as a screen reader sees it, as it was when its tree was taken. Never changed once the tree is
/// published: the bus threads read it while the interface thread goes on.
/// </summary>
internal sealed class AccessibleNode
{
    public const int ApplicationId = 0;
    public const int FrameId = 1;

    public required int Id { get; init; }
    public required Atspi.Role Role { get; init; }
    public int Parent { get; set; } = -1;
    public List<int> Children { get; } = new();
    public int IndexInParent { get; set; }
    public string Name { get; set; } = "";
    public string Description { get; set; } = "";
    /// <summary>The screen object's own name, so a test or a script can find it again.</summary>
    public string AccessibleId { get; init; } = "";
    public StateSet States { get; set; }
    /// <summary>Its place in the window, in the window's pixels.</summary>
    public PixelRect Bounds { get; set; }
    /// <summary>What the Text interface reads (for a password, only its bullets); null where there is none.</summary>
    public string? Text { get; init; }
    /// <summary>Where each character of <see cref="Text"/> lies in the window, in its pixels; null where unknown.</summary>
    public PixelRect[]? Characters { get; init; }
    /// <summary>The caret as a character offset into <see cref="Text"/>, or -1.</summary>
    public int Caret { get; init; } = -1;
    public bool Editable { get; init; }
    /// <summary>Whether its one action, "click", does something a tap does.</summary>
    public bool Clickable { get; init; }
    public ValueRange? Value { get; init; }
    /// <summary>For an option of a selector, its place among the options (what its "click" chooses); otherwise -1.</summary>
    public int Option { get; init; } = -1;
    public int LabelledBy { get; set; } = -1;
    public int LabelFor { get; set; } = -1;
    /// <summary>What an action works on. Touched only on the interface thread.</summary>
    public UiObject? Target { get; init; }

    public string Path => PathOf(Id);

    public static string PathOf(int id) => id == ApplicationId
        ? Atspi.RootPath
        : Atspi.ObjectPrefix + "/" + id.ToString(CultureInfo.InvariantCulture);

    /// <summary>The node an object path names, or -1.</summary>
    public static int IdOf(string path)
    {
        if (path == Atspi.RootPath) return ApplicationId;
        if (!path.StartsWith(Atspi.ObjectPrefix + "/", StringComparison.Ordinal)) return -1;
        return int.TryParse(path.AsSpan(Atspi.ObjectPrefix.Length + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var id)
            ? id : -1;
    }

    public IEnumerable<string> Interfaces()
    {
        yield return Atspi.Accessible;
        if (Id == ApplicationId)
        {
            yield return Atspi.Application;
            yield break;
        }
        yield return Atspi.Component;
        if (Clickable) yield return Atspi.Action;
        if (Text != null) yield return Atspi.Text;
        if (Editable) yield return Atspi.EditableText;
        if (Value != null) yield return Atspi.Value;
    }
}

/// <summary>The set of AT-SPI states, as the two 32-bit words the wire carries.</summary>
internal readonly record struct StateSet(ulong Bits)
{
    public bool Has(Atspi.State state) => (Bits & (1UL << (int)state)) != 0;

    public StateSet With(Atspi.State state, bool on = true) => on ? new StateSet(Bits | (1UL << (int)state)) : this;

    public uint Low => (uint)Bits;
    public uint High => (uint)(Bits >> 32);
}

/// <summary>The whole tree at one moment: what every answer on the bus is read from.</summary>
internal sealed class AccessibleTree
{
    public AccessibleTree(IReadOnlyDictionary<int, AccessibleNode> nodes, int focused, WindowPlace window, long stamp)
    {
        Nodes = nodes;
        Focused = focused;
        Window = window;
        Stamp = stamp;
    }

    public IReadOnlyDictionary<int, AccessibleNode> Nodes { get; }
    /// <summary>The node with the keyboard, or -1.</summary>
    public int Focused { get; }
    public WindowPlace Window { get; }
    /// <summary>Which change of the screen it shows (see <see cref="AccessibilityBridge"/>).</summary>
    public long Stamp { get; }

    public AccessibleNode? Get(int id) => Nodes.TryGetValue(id, out var node) ? node : null;

    public AccessibleNode? Find(string path) => Get(AccessibleNode.IdOf(path));

    /// <summary>A node's place on the screen, or in the window, or inside its parent.</summary>
    public PixelRect Extents(AccessibleNode node, uint coords)
    {
        var b = node.Bounds;
        switch (coords)
        {
            case Atspi.ScreenCoords:
                return b with { X = b.X + Window.X, Y = b.Y + Window.Y };
            case Atspi.ParentCoords when Get(node.Parent) is { Id: not AccessibleNode.ApplicationId } parent:
                return b with { X = b.X - parent.Bounds.X, Y = b.Y - parent.Bounds.Y };
            default:
                return b;
        }
    }

    /// <summary>The deepest shown node at a point, searching the topmost (last drawn) first.</summary>
    public AccessibleNode? At(AccessibleNode from, int x, int y, uint coords)
    {
        var point = coords switch
        {
            Atspi.ScreenCoords => (X: x - Window.X, Y: y - Window.Y),
            Atspi.ParentCoords => (X: x + from.Bounds.X, Y: y + from.Bounds.Y),
            _ => (X: x, Y: y),
        };
        for (var i = from.Children.Count - 1; i >= 0; i--)
        {
            if (Get(from.Children[i]) is not { } child || !child.States.Has(Atspi.State.Showing)) continue;
            if (!child.Bounds.Contains(point.X, point.Y)) continue;
            return At(child, point.X, point.Y, Atspi.WindowCoords) ?? child;
        }
        return null;
    }
}
