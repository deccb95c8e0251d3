using Portico.Platform.Frames;
using Portico.Platform.Logging;

using Portico.Platform.Ui.Widgets;

namespace Portico.Platform.Ui;

/// <summary>
/// The screen tree. Look-ups by name and tag see shown objects only; templates live outside the tree
/// (made with <see cref="CreateDetached"/>) until copied in with <see cref="Instantiate"/>.
/// </summary>
public sealed class Screen
{
    public const float ReferenceWidth = 420;
    public const float ReferenceHeight = 860;

    private readonly List<Component> _pendingStarts = new();
    private readonly List<UiObject> _pendingDestroys = new();

    public Screen(FrameLoop frames, string rootName = "Canvas")
    {
        Frames = frames;
        Root = new UiObject(this, rootName) { Rect = new Rect(0, 0, ReferenceWidth, ReferenceHeight) };
        frames.Attach(this);
    }

    public FrameLoop Frames { get; }
    public UiObject Root { get; }

    /// <summary>Set by every change that shows; the renderer clears it after drawing.</summary>
    public bool Dirty { get; private set; } = true;
    public void MarkDirty() => Dirty = true;
    public void ClearDirty() => Dirty = false;

    /// <summary>An object was shown or hidden (by itself; its children follow it).</summary>
    public event Action<UiObject>? ActiveChanged;

    /// <summary>The app's stack of what lies over the current panel, when it keeps one.</summary>
    public IOverlayStack? Overlays { get; set; }

    internal void RaiseActiveChanged(UiObject obj) => ActiveChanged?.Invoke(obj);

    /// <summary>A template copy was placed in the tree, or an object was destroyed.</summary>
    public event Action? TreeChanged;

    /// <summary>The object that has the keyboard, if any.</summary>
    public UiObject? Focused { get; private set; }

    /// <summary>Gives the keyboard to an object (or to none); the field that loses it finishes editing.</summary>
    public void Focus(UiObject? target)
    {
        if (Focused == target) return;
        var previous = Focused;
        Focused = target;
        MarkDirty();
        previous?.GetComponent<Widgets.InputField>()?.FinishEditing();
    }

    /// <summary>A template: an object outside the tree whose components do not run.</summary>
    public UiObject CreateDetached(string name)
    {
        var detached = new UiObject(this, name);
        _templates.Add(detached);
        return detached;
    }

    private readonly List<UiObject> _templates = new();

    /// <summary>Every object made with <see cref="CreateDetached"/>: the templates rows and cards are copied from.</summary>
    public IReadOnlyList<UiObject> Templates => _templates;

    public bool IsLive(UiObject obj)
    {
        var o = obj;
        while (o.Parent != null) o = o.Parent;
        return ReferenceEquals(o, Root) && !obj.Destroyed;
    }

    public UiObject? Find(string name) => Shown().FirstOrDefault(o => o.Name == name);

    public UiObject? FindWithTag(string tag) => Shown().FirstOrDefault(o => o.Tag == tag);

    public IReadOnlyList<UiObject> FindAllWithTag(string tag) => Shown().Where(o => o.Tag == tag).ToList();

    /// <summary>Shown objects in tree order.</summary>
    public IEnumerable<UiObject> Shown()
    {
        var stack = new Stack<UiObject>();
        stack.Push(Root);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (!o.ActiveSelf || o.Destroyed) continue;
            yield return o;
            for (var i = o.Children.Count - 1; i >= 0; i--) stack.Push(o.Children[i]);
        }
    }

    /// <summary>How many parts of this screen's template copies so far went the slow way (see <see cref="TemplateMap"/>).</summary>
    internal int SlowCopyParts { get; private set; }

    /// <summary>
    /// Deep copy of a template, appended as the last child of <paramref name="parent"/>. Each component copies
    /// itself and re-points its own references to the template (<see cref="Component.CopyFrom"/>).
    /// </summary>
    public UiObject Instantiate(UiObject template, UiObject parent)
    {
        var map = new TemplateMap();
        var copy = CopyTree(template, map);
        foreach (var (source, copied) in map.Components) copied.CopyFrom(source, map);
        SlowCopyParts += map.SlowParts;
        parent.AppendChild(copy);
        if (IsLive(copy)) Awaken(copy);
        TreeChanged?.Invoke();
        return copy;
    }

    private void Awaken(UiObject o)
    {
        foreach (var c in o.Components) ComponentAdded(c);
        foreach (var child in o.Children) Awaken(child);
    }

    /// <summary>Hides the object at once and removes it from the tree at the end of the frame.</summary>
    public void Destroy(UiObject obj)
    {
        if (obj.Destroyed) return;
        foreach (var o in obj.SelfAndDescendants())
        {
            o.Destroyed = true;
            if (Focused == o) Focused = null;
            foreach (var c in o.Components) c.OnDestroy();
        }
        _pendingDestroys.Add(obj);
        MarkDirty();
        TreeChanged?.Invoke();
    }

    private int _loading;
    private readonly List<Component> _pendingAwakes = new();

    /// <summary>While the screen is being built, components wake only once the whole tree exists.</summary>
    public IDisposable BeginLoad()
    {
        _loading++;
        return new LoadScope(this);
    }

    private sealed class LoadScope(Screen screen) : IDisposable
    {
        private bool _done;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            if (--screen._loading > 0) return;
            var batch = screen._pendingAwakes.ToArray();
            screen._pendingAwakes.Clear();
            foreach (var c in batch) screen.Guarded(c, "Awake", () => screen.ComponentAdded(c));
        }
    }

    internal void ComponentAdded(Component component)
    {
        if (!IsLive(component.Object)) return;
        if (_loading > 0)
        {
            _pendingAwakes.Add(component);
            return;
        }
        if (!component.Awoken)
        {
            component.Awoken = true;
            component.Awake();
        }
        if (!component.Started) _pendingStarts.Add(component);
    }

    internal void RunPendingStarts()
    {
        if (_pendingStarts.Count == 0) return;
        var batch = _pendingStarts.ToArray();
        _pendingStarts.Clear();
        foreach (var c in batch)
        {
            if (c.Started || c.Object.Destroyed) continue;
            c.Started = true;
            Guarded(c, "Start", c.Start);
        }
    }

    // One component's fault must not keep the others of its batch from waking or starting.
    private void Guarded(Component component, string step, Action action)
    {
        try { action(); }
        catch (Exception e)
        {
            Frames.Log.Error($"{step} of {component.GetType().Name} on {component.Object.Name}: {e.GetType().Name}: {e.Message}");
        }
    }

    internal bool HasPendingStarts => _pendingStarts.Count > 0;

    internal void RunPendingDestroys()
    {
        if (_pendingDestroys.Count == 0) return;
        foreach (var o in _pendingDestroys) o.Parent?.RemoveChild(o);
        _pendingDestroys.Clear();
    }

    private UiObject CopyTree(UiObject source, TemplateMap map)
    {
        var copy = new UiObject(this, source.Name)
        {
            Tag = source.Tag,
            Rect = source.Rect,
            Layout = source.Layout,
            ClipChildren = source.ClipChildren,
        };
        copy.SetActive(source.ActiveSelf);
        map.Add(source, copy);
        foreach (var c in source.Components)
        {
            var cc = c.CloneForCopy();
            map.Add(c, cc);
            cc.Object = copy;
            copy.AttachCopiedComponent(cc);
        }
        foreach (var child in source.Children)
            copy.AppendChild(CopyTree(child, map));
        return copy;
    }
}
