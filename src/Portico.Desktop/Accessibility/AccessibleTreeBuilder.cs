using System.Globalization;
using System.Runtime.CompilerServices;
using Portico.Desktop.Input;
using Portico.Desktop.Shared;
using Portico.Desktop.Window;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.Desktop.Accessibility;

/// <summary>
/// Takes the shown screen as a screen reader sees it: the application "Portico" with one frame, and in it the
/// panels, controls and texts the window shows, in drawing order. Decoration (backgrounds, icons, cards that only
/// group) leaves no node of its own: what it holds belongs to the nearest node above. A control is one node,
/// named by the words on its face. Runs on the interface thread; each object keeps its node's number for as long
/// as it lives, so a path read once stays good.
/// </summary>
internal sealed class AccessibleTreeBuilder
{
    public const string ApplicationName = "Portico";

    private readonly ConditionalWeakTable<UiObject, StrongBox<int>> _ids = new();
    private readonly CharacterBoxes? _characters;
    private readonly Func<InputField, float> _scrollOf;

    /// <param name="characters">Where characters lie; null leaves texts without their characters' places.</param>
    /// <param name="scrollOf">How far a field's text is scrolled.</param>
    public AccessibleTreeBuilder(CharacterBoxes? characters = null, Func<InputField, float>? scrollOf = null)
    {
        _characters = characters;
        _scrollOf = scrollOf ?? (_ => 0);
    }
    private int _nextId = AccessibleNode.FrameId + 1;

    private Dictionary<int, AccessibleNode> _nodes = null!;
    private Dictionary<UiObject, AccessibleNode> _holders = null!;
    private Dictionary<UiObject, LaidOut> _laid = null!;
    private ViewTransform _view;

    /// <summary>The tree of what was last laid out (<paramref name="items"/>, in drawing order).</summary>
    public AccessibleTree Build(IReadOnlyList<LaidOut> items, UiObject? focused, ViewTransform view, WindowPlace window, long stamp)
    {
        _nodes = new Dictionary<int, AccessibleNode>();
        _holders = new Dictionary<UiObject, AccessibleNode>(ReferenceEqualityComparer.Instance);
        _laid = new Dictionary<UiObject, LaidOut>(items.Count, ReferenceEqualityComparer.Instance);
        _view = view;
        foreach (var item in items) _laid[item.Object] = item;

        var application = Add(new AccessibleNode
        {
            Id = AccessibleNode.ApplicationId, Role = Atspi.Role.Application, Name = ApplicationName,
            States = default,
        }, null);
        var frame = Add(new AccessibleNode
        {
            Id = AccessibleNode.FrameId, Role = Atspi.Role.Frame, Name = ApplicationName, AccessibleId = "window",
            Bounds = new PixelRect(0, 0, window.Width, window.Height),
            States = Everything(default(StateSet)).With(Atspi.State.Resizable).With(Atspi.State.Active, window.Active),
        }, application);

        var focusedId = -1;
        foreach (var item in items)
        {
            var o = item.Object;
            if (o.Parent == null)
            {
                _holders[o] = frame;
                continue;
            }
            // The parts of a control (its word, its icon) are the control's face, not nodes of their own; what a reader
            // reaches another way (a spin button's steps) is left out with all it holds.
            if (!_holders.TryGetValue(o.Parent, out var holder) || o.GetComponent<Accessible>()?.Role == AccessibleRole.Hidden) continue;
            var node = Make(o, item, holder);
            if (node != null && o.GetComponent<Accessible>() is { } said) Apply(node, said);
            if (node == null)
            {
                _holders[o] = holder;
                continue;
            }
            Add(node, holder);
            if (o.GetComponent<Dropdown>() is { } dropdown) AddOptions(node, dropdown, item);
            if (ReferenceEquals(o, focused)) focusedId = node.Id;
            if (HoldsOthers(node.Role)) _holders[o] = node;
        }

        LeaveOutCovered(frame);
        Prune(frame);
        foreach (var node in _nodes.Values)
        {
            for (var i = 0; i < node.Children.Count; i++) _nodes[node.Children[i]].IndexInParent = i;
            // A group with neither a name of its own nor a title goes by the first words it shows (a gate's zone,
            // the pass's heading, a request's caption).
            if (HoldsOthers(node.Role) && node.Role != Atspi.Role.ScrollPane && node.Name.Length == 0
                && node.Children.Select(id => _nodes[id]).FirstOrDefault(c => c.Role == Atspi.Role.Label) is { } first)
                node.Name = first.Name;
        }
        if (focusedId >= 0 && _nodes.TryGetValue(focusedId, out var f)) f.States = f.States.With(Atspi.State.Focused);
        else focusedId = -1;
        var tree = new AccessibleTree(_nodes, focusedId, window, stamp);
        _nodes = null!;
        _holders = null!;
        _laid = null!;
        return tree;
    }

    // What the layout or the form says of an object beyond its widgets: required, chosen, at fault and why.
    private static void Apply(AccessibleNode node, Accessible said)
    {
        node.States = node.States.With(Atspi.State.Required, said.Required).With(Atspi.State.Selected, said.Selected)
            .With(Atspi.State.InvalidEntry, said.Fault != null);
        // What is wrong comes before any hint; a part at fault says only that.
        if (said.Fault is { Length: > 0 } fault) node.Description = fault;
        else if (said.Description is { Length: > 0 } about) node.Description = about;
    }

    private static bool HoldsOthers(Atspi.Role role) =>
        role is Atspi.Role.Panel or Atspi.Role.Notification or Atspi.Role.Alert or Atspi.Role.Dialog or Atspi.Role.ScrollPane;

    /// <summary>Whether a node is read out as it appears: a notice, or a request that waits for an answer.</summary>
    public static bool Announced(Atspi.Role role) => role is Atspi.Role.Notification or Atspi.Role.Alert;

    // What lies under an overlay in view (a sheet, a dialog, the ground under a waiting request) is as out of reach
    // for a reader as it is for a finger: it leaves the tree until the overlay goes.
    private void LeaveOutCovered(AccessibleNode frame)
    {
        var top = frame.Children.Select(id => _nodes[id]).ToList();
        for (var i = top.Count - 1; i > 0; i--)
        {
            var cover = top[i];
            if (!_nodes.ContainsKey(cover.Id) || !cover.States.Has(Atspi.State.Showing) || cover.Target is not { } o) continue;
            if (o.GetComponent<DismissOnEscape>() == null && o.GetComponent<Modal>() == null && o.GetComponent<DismissOnTap>() == null) continue;
            for (var j = 0; j < i; j++)
                if (_nodes.ContainsKey(top[j].Id) && Covers(cover.Bounds, top[j].Bounds)) Remove(frame, top[j]);
        }
    }

    private static bool Covers(PixelRect over, PixelRect under) =>
        under.X >= over.X - 1 && under.Y >= over.Y - 1 && under.X + under.Width <= over.X + over.Width + 1
        && under.Y + under.Height <= over.Y + over.Height + 1;

    private void Remove(AccessibleNode parent, AccessibleNode node)
    {
        parent.Children.Remove(node.Id);
        var stack = new Stack<AccessibleNode>([node]);
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            _nodes.Remove(n.Id);
            foreach (var child in n.Children) stack.Push(_nodes[child]);
        }
    }

    private AccessibleNode Add(AccessibleNode node, AccessibleNode? parent)
    {
        _nodes[node.Id] = node;
        if (parent != null)
        {
            node.Parent = parent.Id;
            parent.Children.Add(node.Id);
        }
        return node;
    }

    // A group with nothing in it to read says nothing: the background, the controller's object, an empty panel.
    private void Prune(AccessibleNode node)
    {
        for (var i = node.Children.Count - 1; i >= 0; i--)
        {
            var child = _nodes[node.Children[i]];
            Prune(child);
            if (HoldsOthers(child.Role) && child.Children.Count == 0 && !Announced(child.Role))
            {
                node.Children.RemoveAt(i);
                _nodes.Remove(child.Id);
            }
        }
    }

    private readonly ConditionalWeakTable<UiObject, List<int>> _optionIds = new();

    // A selector's options, as a toolkit's combo box holds them: a menu under it with one item for each, the chosen
    // one selected; shown while its list is open.
    private void AddOptions(AccessibleNode combo, Dropdown dropdown, LaidOut item)
    {
        var ids = _optionIds.GetOrCreateValue(dropdown.Object);
        while (ids.Count < dropdown.Options.Count + 1) ids.Add(_nextId++);
        var open = dropdown.Expanded && combo.States.Has(Atspi.State.Showing);
        var states = default(StateSet).With(Atspi.State.Enabled).With(Atspi.State.Sensitive).With(Atspi.State.Visible)
            .With(Atspi.State.Showing, open);
        var menu = Add(new AccessibleNode
        {
            Id = ids[0], Role = Atspi.Role.Menu, Name = combo.Name, Bounds = combo.Bounds, States = states, Target = dropdown.Object,
        }, combo);
        var list = DropdownPopup.ListRect(item.Bounds, dropdown.Options.Count);
        var row = DropdownPopup.RowHeight(item.Bounds);
        for (var i = 0; i < dropdown.Options.Count; i++)
        {
            var at = open ? Pixels(new Rect(list.X, list.Y + i * row, list.Width, row)) : combo.Bounds;
            Add(new AccessibleNode
            {
                Id = ids[i + 1], Role = Atspi.Role.MenuItem, Name = dropdown.Options[i], Bounds = at, Target = dropdown.Object,
                States = states.With(Atspi.State.Selectable).With(Atspi.State.Selected, i == dropdown.Value), Clickable = true, Option = i,
            }, menu);
        }
    }

    private int IdFor(UiObject o)
    {
        if (_ids.TryGetValue(o, out var box)) return box.Value;
        var id = _nextId++;
        _ids.Add(o, new StrongBox<int>(id));
        return id;
    }

    /// <summary>The node an object is, or null for an object that only decorates or groups.</summary>
    private AccessibleNode? Make(UiObject o, LaidOut item, AccessibleNode holder)
    {
        var said = o.GetComponent<Accessible>();
        if (said?.Role == AccessibleRole.Notification) return Group(o, item, Atspi.Role.Notification, said.Name);
        if (said?.Role == AccessibleRole.Alert) return Group(o, item, Atspi.Role.Alert, said.Name);
        if (said?.Role == AccessibleRole.Dialog) return Group(o, item, Atspi.Role.Dialog, said.Name);
        if (said?.Role == AccessibleRole.Panel || IsPanel(o)) return Group(o, item, Atspi.Role.Panel, said?.Name);

        if (o.GetComponent<Button>() is { } button)
        {
            var (name, description) = FaceWords(o);
            return Control(o, item, Atspi.Role.PushButton, said?.Name ?? name, description, button.Interactable,
                states: button.Default ? default(StateSet).With(Atspi.State.IsDefault) : default);
        }
        if (o.GetComponent<Toggle>() is { } toggle)
        {
            var states = default(StateSet).With(Atspi.State.Checkable).With(Atspi.State.Checked, toggle.IsOn)
                .With(Atspi.State.ReadOnly, toggle.ReadOnly);
            return Control(o, item, Atspi.Role.CheckBox, said?.Name ?? FaceWords(o).Name, "", toggle.Interactable, states,
                clickable: !toggle.ReadOnly);
        }
        if (o.GetComponent<InputField>() is { } field) return Field(o, item, field, said);
        if (o.GetComponent<Dropdown>() is { } dropdown)
        {
            var caption = Caption(o, item);
            return Control(o, item, Atspi.Role.ComboBox, said?.Name ?? caption?.Name ?? "", "", true, default,
                text: dropdown.SelectedText ?? "", labelledBy: caption);
        }
        if (o.GetComponent<Slider>() is { } slider)
        {
            var caption = Caption(o, item);
            var step = slider.WholeNumbers ? 1 : (slider.Max - slider.Min) / 100;
            return Control(o, item, Atspi.Role.Slider, said?.Name ?? caption?.Name ?? "", "", true, default,
                value: new ValueRange(slider.Min, slider.Max, slider.Value, step), labelledBy: caption);
        }
        if (o.GetComponent<ScrollView>() != null) return Group(o, item, Atspi.Role.ScrollPane, said?.Name);

        // A card with a title of its own names the panel it lies in, or, where that has a name already, is a panel too.
        if (TitleOf(o) is { } title)
        {
            if (holder.Role == Atspi.Role.Panel && holder.Name.Length == 0)
            {
                holder.Name = title;
                return null;
            }
            if (!Announced(holder.Role)) return Group(o, item, Atspi.Role.Panel, title);
        }
        if (o.GetComponent<RawImage>() is { Picture: not null })
            return Leaf(o, item, Atspi.Role.Image, said?.Name ?? "");
        if (o.GetComponent<Label>() is { } label && (label.Shown.Length > 0 || said?.Name != null))
        {
            var node = Leaf(o, item, Atspi.Role.Label, said?.Name ?? label.Shown, text: label.Shown,
                characters: _characters is { } boxes ? Pixels(boxes.Label(label, item.Bounds), item.Bounds) : null);
            return node;
        }
        return null;
    }

    // The screen's own panels (its direct children), overlays that hold the keyboard, and what the layout calls one.
    private static bool IsPanel(UiObject o) =>
        o.Parent?.Parent == null || o.GetComponent<DismissOnEscape>() != null || o.GetComponent<Modal>() != null;

    private AccessibleNode Group(UiObject o, LaidOut item, Atspi.Role role, string? name)
    {
        var states = Shown(item).With(Atspi.State.Modal, o.GetComponent<Modal>() != null || (role is Atspi.Role.Panel or Atspi.Role.Alert
            or Atspi.Role.Dialog && o.GetComponent<DismissOnEscape>() != null));
        return new AccessibleNode
        {
            Id = IdFor(o), Role = role, Name = name ?? TitleOf(o) ?? "", AccessibleId = o.Name, Bounds = Pixels(item.Bounds),
            States = states, Target = o,
            // A notice that goes away when tapped says so through its one action.
            Clickable = o.GetComponent<Button>() != null,
        };
    }

    private AccessibleNode Leaf(UiObject o, LaidOut item, Atspi.Role role, string name, string? text = null,
        PixelRect[]? characters = null) => new()
    {
        Id = IdFor(o), Role = role, Name = name, AccessibleId = o.Name, Bounds = Pixels(item.Bounds), States = Shown(item),
        Text = text, Target = o, Characters = characters,
    };

    // Character boxes in a rect's own units as the window's pixels.
    private PixelRect[] Pixels(Rect[] boxes, Rect origin)
    {
        var pixels = new PixelRect[boxes.Length];
        for (var i = 0; i < boxes.Length; i++)
        {
            var b = boxes[i];
            pixels[i] = Pixels(new Rect(origin.X + b.X, origin.Y + b.Y, b.Width, b.Height));
        }
        return pixels;
    }

    private AccessibleNode Control(UiObject o, LaidOut item, Atspi.Role role, string name, string description, bool usable,
        StateSet states, bool clickable = true, string? text = null, ValueRange? value = null, AccessibleNode? labelledBy = null)
    {
        var node = new AccessibleNode
        {
            Id = IdFor(o), Role = role, Name = name, Description = description, AccessibleId = o.Name,
            Bounds = Pixels(item.Bounds), States = Usable(Shown(item), usable, states).With(Atspi.State.Focusable, InputRouter.Focusable(o)),
            Clickable = clickable, Text = text, Value = value, Target = o,
        };
        Relate(node, labelledBy);
        return node;
    }

    private AccessibleNode Field(UiObject o, LaidOut item, InputField field, Accessible? accessible)
    {
        var said = accessible?.Name;
        // A clock: a number between its bounds, stepped up and down.
        ValueRange? value = accessible is { Role: AccessibleRole.SpinButton, Range: { } range }
            ? new ValueRange(range.Minimum, range.Maximum,
                double.TryParse(field.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number) ? number : range.Minimum, range.Step)
            : null;
        var caption = Caption(o, item);
        var password = field.Content == InputContent.Password;
        // A password is read as the bullets the screen shows, never as what was typed.
        var shown = field.DisplayText;
        var caret = password
            ? new StringInfo(field.Text[..field.Caret]).LengthInTextElements
            : TextOffsets.ToOffset(field.Text, field.Caret);
        var states = default(StateSet).With(Atspi.State.SingleLine).With(Atspi.State.Editable, field.Interactable);
        var node = new AccessibleNode
        {
            Id = IdFor(o), Role = password ? Atspi.Role.PasswordText : value != null ? Atspi.Role.SpinButton : Atspi.Role.Entry,
            Name = said ?? caption?.Name ?? field.Placeholder,
            Description = caption != null || said != null ? field.Placeholder : "",
            AccessibleId = o.Name, Bounds = Pixels(item.Bounds),
            States = Usable(Shown(item), field.Interactable, states).With(Atspi.State.Focusable, InputRouter.Focusable(o)),
            Text = shown, Caret = caret, Editable = true, Clickable = true, Target = o, Value = value,
            Characters = _characters is { } boxes ? Pixels(boxes.Field(field, item.Bounds, _scrollOf(field)), item.Bounds) : null,
        };
        Relate(node, caption);
        return node;
    }

    private static void Relate(AccessibleNode node, AccessibleNode? label)
    {
        if (label == null) return;
        node.LabelledBy = label.Id;
        label.LabelFor = node.Id;
    }

    /// <summary>
    /// The words on a control's face: the part the layout calls its text first, then every other word on it, which
    /// together describe it (a home tile's hint).
    /// </summary>
    private (string Name, string Description) FaceWords(UiObject o)
    {
        var words = new List<(string Name, string Text)>();
        foreach (var part in o.SelfAndDescendants())
        {
            if (ReferenceEquals(part, o) || !_laid.ContainsKey(part)) continue;
            if (part.GetComponent<Label>() is { Shown.Length: > 0 } label) words.Add((part.Name, label.Shown));
        }
        if (o.GetComponent<Label>() is { Shown.Length: > 0 } own) words.Insert(0, ("", own.Shown));
        var main = words.FindIndex(w => w.Name == Portico.App.ObjectNames.Parts.Text);
        if (main < 0) return (string.Join(" ", words.Select(w => w.Text)), "");
        var name = words[main].Text;
        words.RemoveAt(main);
        return (name, string.Join(" ", words.Select(w => w.Text)));
    }

    /// <summary>The text of a title the object holds directly, if it does.</summary>
    private string? TitleOf(UiObject o)
    {
        foreach (var child in o.Children)
            if (child.Name == Portico.App.ObjectNames.Parts.Title && _laid.ContainsKey(child)
                && child.GetComponent<Label>() is { Shown.Length: > 0 } title)
                return title.Shown;
        return null;
    }

    /// <summary>
    /// The label that names a field: the shown one just above it, beside it in the same row or card, as a caption
    /// sits over its field.
    /// </summary>
    private AccessibleNode? Caption(UiObject o, LaidOut item)
    {
        if (o.Parent == null) return null;
        AccessibleNode? best = null;
        var bestGap = float.MaxValue;
        var b = item.Bounds;
        foreach (var sibling in o.Parent.Children)
        {
            if (ReferenceEquals(sibling, o)) break;
            if (!_laid.TryGetValue(sibling, out var laid) || sibling.GetComponent<Label>() == null) continue;
            var l = laid.Bounds;
            var gap = b.Y - l.Bottom;
            var overlaps = l.X < b.Right && b.X < l.Right;
            // A panel's title over a search field names the panel, not the field.
            if (!overlaps || gap < -4 || gap > 8 || gap >= bestGap || sibling.Name == Portico.App.ObjectNames.Parts.Title) continue;
            if (!_nodes.TryGetValue(IdFor(sibling), out var node) || node.Role != Atspi.Role.Label) continue;
            best = node;
            bestGap = gap;
        }
        return best;
    }

    private static StateSet Usable(StateSet shown, bool usable, StateSet extra) =>
        new StateSet((usable ? shown.Bits : shown.Bits & ~((1UL << (int)Atspi.State.Enabled) | (1UL << (int)Atspi.State.Sensitive))) | extra.Bits);

    private static StateSet Everything(StateSet states) =>
        states.With(Atspi.State.Enabled).With(Atspi.State.Sensitive).With(Atspi.State.Visible).With(Atspi.State.Showing);

    // Visible: shown in the tree. Showing: some of it is on screen (a card parked out of view is not).
    private static StateSet Shown(LaidOut item)
    {
        var states = default(StateSet).With(Atspi.State.Enabled).With(Atspi.State.Sensitive).With(Atspi.State.Visible);
        var b = item.Bounds;
        var onScreen = b.X < Screen.ReferenceWidth && b.Right > 0 && b.Y < Screen.ReferenceHeight && b.Bottom > 0
            && (item.Clip is not { } c || (b.X < c.Right && c.X < b.Right && b.Y < c.Bottom && c.Y < b.Bottom));
        return states.With(Atspi.State.Showing, onScreen);
    }

    private PixelRect Pixels(Rect logical)
    {
        var r = _view.ToWindow(logical);
        var x = (int)MathF.Round(r.X);
        var y = (int)MathF.Round(r.Y);
        return new PixelRect(x, y, (int)MathF.Round(r.X + r.Width) - x, (int)MathF.Round(r.Y + r.Height) - y);
    }
}
