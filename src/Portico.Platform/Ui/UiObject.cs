using Portico.Platform.Ui.Widgets;

namespace Portico.Platform.Ui;

/// <summary>
/// A named object of the screen tree. Layout is data on the object: a rect relative to the parent in
/// logical units of the reference screen, and an optional container layout for its children.
/// </summary>
public sealed class UiObject
{
    private readonly List<UiObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private Rect _rect;
    private ContainerLayout? _layout;

    internal UiObject(Screen screen, string name)
    {
        Screen = screen;
        Name = name;
    }

    public Screen Screen { get; }
    public string Name { get; set; }
    public string? Tag { get; set; }
    public UiObject? Parent { get; private set; }
    public IReadOnlyList<UiObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    public bool Destroyed { get; internal set; }

    /// <summary>Where the object sits inside its parent (ignored when the parent lays out its children).</summary>
    public Rect Rect
    {
        get => _rect;
        set { _rect = value; Screen.MarkDirty(); }
    }

    /// <summary>How this object arranges its children, if it does.</summary>
    public ContainerLayout? Layout
    {
        get => _layout;
        set { _layout = value; Screen.MarkDirty(); }
    }

    /// <summary>Content outside the rect is not drawn (scroll areas, panels).</summary>
    public bool ClipChildren { get; set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o.Parent)
                if (!o._activeSelf || o.Destroyed) return false;
            return true;
        }
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        Screen.MarkDirty();
        Screen.RaiseActiveChanged(this);
        ActiveChanged?.Invoke(active);
    }

    /// <summary>Raised after <see cref="SetActive"/> changed this object's own shown state.</summary>
    public event Action<bool>? ActiveChanged;

    public UiObject AddChild(string name)
    {
        var child = new UiObject(Screen, name);
        AppendChild(child);
        return child;
    }

    internal void AppendChild(UiObject child)
    {
        child.Parent = this;
        _children.Add(child);
        Screen.MarkDirty();
    }

    internal void RemoveChild(UiObject child)
    {
        _children.Remove(child);
        child.Parent = null;
        Screen.MarkDirty();
    }

    // The same children in another order (a virtual list keeps its rows in list order).
    internal void ReplaceChildOrder(List<UiObject> order)
    {
        if (order.Count != _children.Count) throw new InvalidOperationException("A new order must hold the same children.");
        _children.Clear();
        _children.AddRange(order);
        Screen.MarkDirty();
    }

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.Object != null) throw new InvalidOperationException("A component belongs to one object.");
        component.Object = this;
        _components.Add(component);
        Screen.ComponentAdded(component);
        return component;
    }

    internal void AttachCopiedComponent(Component component) => _components.Add(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Finds a descendant by name whether or not it is shown.</summary>
    public UiObject? FindDescendant(string name)
    {
        foreach (var child in _children)
        {
            if (child.Name == name) return child;
            var found = child.FindDescendant(name);
            if (found != null) return found;
        }
        return null;
    }

    public IEnumerable<UiObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in _children)
            foreach (var o in child.SelfAndDescendants())
                yield return o;
    }

    public override string ToString() => Name;
}
