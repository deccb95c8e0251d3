using System.Reflection;
using System.Runtime.CompilerServices;
using Portico.Platform.Frames;
using Portico.Platform.Logging;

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

    internal void RaiseActiveChanged(UiObject obj) => ActiveChanged?.Invoke(obj);

    /// <summary>The object that has the keyboard, if any.</summary>
    public UiObject? Focused { get; private set; }

    public void Focus(UiObject? target)
    {
        if (Focused == target) return;
        Focused = target;
        MarkDirty();
    }

    /// <summary>A template: an object outside the tree whose components do not run.</summary>
    public UiObject CreateDetached(string name) => new(this, name);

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

    /// <summary>Deep copy of a template, appended as the last child of <paramref name="parent"/>.</summary>
    public UiObject Instantiate(UiObject template, UiObject parent)
    {
        var objects = new Dictionary<UiObject, UiObject>(ReferenceEqualityComparer.Instance);
        var components = new Dictionary<Component, Component>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(template, objects, components);
        foreach (var c in components.Values) Remap(c, objects, components);
        parent.AppendChild(copy);
        if (IsLive(copy))
            foreach (var o in copy.SelfAndDescendants())
                foreach (var c in o.Components) ComponentAdded(c);
        return copy;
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

    private UiObject CopyTree(UiObject source, Dictionary<UiObject, UiObject> objects, Dictionary<Component, Component> components)
    {
        var copy = new UiObject(this, source.Name)
        {
            Tag = source.Tag,
            Rect = source.Rect,
            Layout = source.Layout,
            ClipChildren = source.ClipChildren,
        };
        copy.SetActive(source.ActiveSelf);
        objects[source] = copy;
        foreach (var c in source.Components)
        {
            var cc = c.CloneForCopy();
            components[c] = cc;
            cc.Object = copy;
            copy.AttachCopiedComponent(cc);
        }
        foreach (var child in source.Children)
            copy.AppendChild(CopyTree(child, objects, components));
        return copy;
    }

    // Re-points a copied component's references (objects, components and event handlers bound to them)
    // from the template's parts to the copy's parts, the way a template copy is expected to behave.
    private static void Remap(object target, Dictionary<UiObject, UiObject> objects, Dictionary<Component, Component> components)
    {
        for (var type = target.GetType(); type != null && type != typeof(object); type = type.BaseType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.DeclaringType == typeof(Component)) continue;
                var value = field.GetValue(target);
                if (value == null) continue;
                var mapped = MapValue(value, objects, components);
                if (!ReferenceEquals(mapped, value)) field.SetValue(target, mapped);
            }
        }
    }

    private static object MapValue(object value, Dictionary<UiObject, UiObject> objects, Dictionary<Component, Component> components)
    {
        switch (value)
        {
            case UiObject o when objects.TryGetValue(o, out var oc): return oc;
            case Component c when components.TryGetValue(c, out var cc): return cc;
            case Delegate d: return MapDelegate(d, objects, components);
            // A lambda inside a nested scope reaches the outer scope's captures through another closure.
            case var closure when IsClosure(closure): return MapClosure(closure, objects, components);
            default: return value;
        }
    }

    private static Delegate MapDelegate(Delegate d, Dictionary<UiObject, UiObject> objects, Dictionary<Component, Component> components)
    {
        var parts = d.GetInvocationList();
        var changed = false;
        for (var i = 0; i < parts.Length; i++)
        {
            var target = parts[i].Target;
            if (target == null) continue;
            object? newTarget = null;
            if (target is Component c && components.TryGetValue(c, out var cc)) newTarget = cc;
            else if (target is UiObject o && objects.TryGetValue(o, out var oc)) newTarget = oc;
            else if (IsClosure(target))
                newTarget = MapClosure(target, objects, components);
            if (newTarget == null || ReferenceEquals(newTarget, target)) continue;
            parts[i] = Delegate.CreateDelegate(parts[i].GetType(), newTarget, parts[i].Method);
            changed = true;
        }
        return changed ? Delegate.Combine(parts)! : d;
    }

    // A lambda's captured variables live in a compiler-made object; copy it when it captured template parts.
    private static object MapClosure(object closure, Dictionary<UiObject, UiObject> objects, Dictionary<Component, Component> components)
    {
        var fields = closure.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        object? copy = null;
        foreach (var field in fields)
        {
            var value = field.GetValue(closure);
            if (value == null) continue;
            var mapped = MapValue(value, objects, components);
            if (ReferenceEquals(mapped, value)) continue;
            copy ??= ShallowCopy(closure);
            field.SetValue(copy, mapped);
        }
        return copy ?? closure;
    }

    private static bool IsClosure(object value) =>
        value.GetType() is { IsClass: true } type && type.IsDefined(typeof(CompilerGeneratedAttribute), false);

    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static object ShallowCopy(object o) => MemberwiseCloneMethod.Invoke(o, null)!;
}
