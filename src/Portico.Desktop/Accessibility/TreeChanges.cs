namespace Portico.Desktop.Accessibility;

/// <summary>What an event carries beside its detail numbers: nothing, a text, or another object.</summary>
internal enum EventDataKind { None, Text, Reference }

/// <summary>One AT-SPI event, as it goes on the wire (interface and member of the signal, its path and arguments).</summary>
internal sealed record AccessibleEvent(string Path, string Interface, string Member, string Detail, int Detail1, int Detail2,
    EventDataKind DataKind = EventDataKind.None, string Data = "")
{
    public override string ToString() => $"{Member}:{Detail}({Detail1},{Detail2}{(Data.Length > 0 ? "," + Data : "")}) {Path}";
}

/// <summary>
/// The events that tell a screen reader how the screen went from one tree to the next: objects that came and went
/// (children-changed, with showing and visible), changed states, names and texts, the caret, and where the keyboard
/// went. A notification that appears, or whose words change, says "showing" again, which is what has it read out.
/// </summary>
internal static class TreeChanges
{
    // States whose change is told; focus is told on its own, and the rest do not change while an object lives.
    private static readonly Atspi.State[] Told =
    [
        Atspi.State.Checked, Atspi.State.Enabled, Atspi.State.Sensitive, Atspi.State.Showing, Atspi.State.Visible,
        Atspi.State.Editable, Atspi.State.Active, Atspi.State.InvalidEntry, Atspi.State.Selected,
    ];

    public static List<AccessibleEvent> Between(AccessibleTree before, AccessibleTree after)
    {
        var events = new List<AccessibleEvent>();
        // What went: told on the parent that is still there, for the topmost object that went only.
        foreach (var old in before.Nodes.Values.OrderBy(n => n.Id))
        {
            if (after.Nodes.ContainsKey(old.Id) || !after.Nodes.ContainsKey(old.Parent) || old.Parent == AccessibleNode.ApplicationId) continue;
            events.Add(State(old.Path, Atspi.State.Showing, false));
            events.Add(State(old.Path, Atspi.State.Visible, false));
            events.Add(Children(after.Nodes[old.Parent].Path, "remove", old.IndexInParent, old.Path));
        }

        var announce = new HashSet<int>();
        foreach (var node in Walk(after))
        {
            if (!before.Nodes.TryGetValue(node.Id, out var old))
            {
                if (!before.Nodes.ContainsKey(node.Parent)) continue;
                events.Add(Children(after.Nodes[node.Parent].Path, "add", node.IndexInParent, node.Path));
                events.Add(State(node.Path, Atspi.State.Visible, true));
                if (node.States.Has(Atspi.State.Showing)) events.Add(State(node.Path, Atspi.State.Showing, true));
                continue;
            }
            foreach (var state in Told)
                if (old.States.Has(state) != node.States.Has(state)) events.Add(State(node.Path, state, node.States.Has(state)));
            // A reader follows the active window by these, not by the state alone.
            if (node.Role == Atspi.Role.Frame && old.States.Has(Atspi.State.Active) != node.States.Has(Atspi.State.Active))
                events.Add(new AccessibleEvent(node.Path, Atspi.WindowEvents, node.States.Has(Atspi.State.Active) ? "Activate" : "Deactivate",
                    "", 0, 0, EventDataKind.Text, node.Name));
            if (old.Name != node.Name)
            {
                events.Add(new AccessibleEvent(node.Path, Atspi.ObjectEvents, "PropertyChange", "accessible-name", 0, 0,
                    EventDataKind.Text, node.Name));
                if (AccessibleTreeBuilder.Announced(node.Role)) announce.Add(node.Id);
            }
            if (old.Description != node.Description)
                events.Add(new AccessibleEvent(node.Path, Atspi.ObjectEvents, "PropertyChange", "accessible-description", 0, 0,
                    EventDataKind.Text, node.Description));
            if (old.Text is { } was && node.Text is { } now && was != now)
            {
                events.AddRange(TextEdits(node.Path, was, now));
                if (after.Get(node.Parent) is { } card && AccessibleTreeBuilder.Announced(card.Role)) announce.Add(card.Id);
            }
            if (node.Caret >= 0 && old.Caret != node.Caret && node.Id == after.Focused)
                events.Add(new AccessibleEvent(node.Path, Atspi.ObjectEvents, "TextCaretMoved", "", node.Caret, 0));
        }
        foreach (var id in announce)
            if (after.Nodes[id].States.Has(Atspi.State.Showing))
                events.Add(State(after.Nodes[id].Path, Atspi.State.Showing, true));

        if (before.Focused != after.Focused)
        {
            if (before.Focused >= 0 && after.Get(before.Focused) is { } left) events.Add(State(left.Path, Atspi.State.Focused, false));
            if (after.Get(after.Focused) is { } gained)
            {
                events.Add(State(gained.Path, Atspi.State.Focused, true));
                events.Add(new AccessibleEvent(gained.Path, Atspi.FocusEvents, "Focus", "", 0, 0));
            }
        }
        return events;
    }

    // Parents before their children, so a new group is told once and what it holds comes with it.
    private static IEnumerable<AccessibleNode> Walk(AccessibleTree tree)
    {
        var stack = new Stack<int>();
        stack.Push(AccessibleNode.FrameId);
        while (stack.Count > 0)
        {
            if (tree.Get(stack.Pop()) is not { } node) continue;
            yield return node;
            for (var i = node.Children.Count - 1; i >= 0; i--) stack.Push(node.Children[i]);
        }
    }

    /// <summary>A text change as what was deleted and what was inserted in its place, in character offsets.</summary>
    public static IEnumerable<AccessibleEvent> TextEdits(string path, string was, string now)
    {
        var a = was.EnumerateRunes().ToArray();
        var b = now.EnumerateRunes().ToArray();
        var head = 0;
        while (head < a.Length && head < b.Length && a[head] == b[head]) head++;
        var tail = 0;
        while (tail < a.Length - head && tail < b.Length - head && a[^(tail + 1)] == b[^(tail + 1)]) tail++;
        var removed = string.Concat(a[head..(a.Length - tail)].Select(r => r.ToString()));
        var added = string.Concat(b[head..(b.Length - tail)].Select(r => r.ToString()));
        if (removed.Length > 0)
            yield return new AccessibleEvent(path, Atspi.ObjectEvents, "TextChanged", "delete", head, a.Length - tail - head,
                EventDataKind.Text, removed);
        if (added.Length > 0)
            yield return new AccessibleEvent(path, Atspi.ObjectEvents, "TextChanged", "insert", head, b.Length - tail - head,
                EventDataKind.Text, added);
    }

    private static AccessibleEvent State(string path, Atspi.State state, bool on) =>
        new(path, Atspi.ObjectEvents, "StateChanged", Atspi.StateName(state), on ? 1 : 0, 0);

    private static AccessibleEvent Children(string parent, string detail, int index, string child) =>
        new(parent, Atspi.ObjectEvents, "ChildrenChanged", detail, index, 0, EventDataKind.Reference, child);
}
