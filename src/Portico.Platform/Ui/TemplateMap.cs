using System.Reflection;
using System.Runtime.CompilerServices;

using Portico.Platform.Ui.Widgets;

namespace Portico.Platform.Ui;

/// <summary>
/// What a template copy knows while it is being made: which object and component of the copy stands for
/// which part of the template. Components use it in <see cref="Component.CopyFrom"/>.
/// </summary>
public sealed class TemplateMap
{
    private readonly Dictionary<UiObject, UiObject> _objects = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Component, Component> _components = new(ReferenceEqualityComparer.Instance);

    internal void Add(UiObject source, UiObject copy) => _objects[source] = copy;
    internal void Add(Component source, Component copy) => _components[source] = copy;
    internal IEnumerable<KeyValuePair<Component, Component>> Components => _components;

    /// <summary>How many components or handler lists of this copy were re-pointed the slow way, by reflection.</summary>
    internal int SlowParts { get; private set; }

    /// <summary>The copy's part for a template part; anything outside the template is kept as it is.</summary>
    public T? Map<T>(T? part) where T : Component =>
        part != null && _components.TryGetValue(part, out var copy) ? (T)copy : part;

    public UiObject? Map(UiObject? part) => part != null && _objects.TryGetValue(part, out var copy) ? copy : part;

    /// <summary>
    /// A handler list for the copy. Handlers bound through a widget's Bind methods never come here; a plain
    /// handler is kept unless it belongs to the template (a method of a template part, or a lambda that
    /// captured anything), which is re-pointed the slow way; a method of a component outside the template (the
    /// controller, say) is kept as it is.
    /// </summary>
    public TDelegate? MapHandlers<TDelegate>(TDelegate? handlers) where TDelegate : Delegate
    {
        if (handlers == null) return null;
        foreach (var part in handlers.GetInvocationList())
            if (part.Target is { } target && (target is Component c && _components.ContainsKey(c)
                    || target is UiObject o && _objects.ContainsKey(o) || IsClosure(target)))
            {
                SlowParts++;
                return (TDelegate)MapDelegate(handlers);
            }
        return handlers;
    }

    // Components that do not say which of their fields point into the template: every field is looked at.
    internal void RemapFields(object target)
    {
        SlowParts++;
        for (var type = target.GetType(); type != null && type != typeof(object); type = type.BaseType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.DeclaringType == typeof(Component)) continue;
                var value = field.GetValue(target);
                if (value == null) continue;
                var mapped = MapValue(value);
                if (!ReferenceEquals(mapped, value)) field.SetValue(target, mapped);
            }
        }
    }

    private object MapValue(object value)
    {
        switch (value)
        {
            case UiObject o when _objects.TryGetValue(o, out var oc): return oc;
            case Component c when _components.TryGetValue(c, out var cc): return cc;
            case Delegate d: return MapDelegate(d);
            // A lambda inside a nested scope reaches the outer scope's captures through another closure.
            case var closure when IsClosure(closure): return MapClosure(closure);
            default: return value;
        }
    }

    private Delegate MapDelegate(Delegate d)
    {
        var parts = d.GetInvocationList();
        var changed = false;
        for (var i = 0; i < parts.Length; i++)
        {
            var target = parts[i].Target;
            if (target == null) continue;
            object? newTarget = null;
            if (target is Component c && _components.TryGetValue(c, out var cc)) newTarget = cc;
            else if (target is UiObject o && _objects.TryGetValue(o, out var oc)) newTarget = oc;
            else if (IsClosure(target)) newTarget = MapClosure(target);
            if (newTarget == null || ReferenceEquals(newTarget, target)) continue;
            parts[i] = Delegate.CreateDelegate(parts[i].GetType(), newTarget, parts[i].Method);
            changed = true;
        }
        return changed ? Delegate.Combine(parts)! : d;
    }

    // A lambda's captured variables live in a compiler-made object; copy it when it captured template parts.
    private object MapClosure(object closure)
    {
        var fields = closure.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        object? copy = null;
        foreach (var field in fields)
        {
            var value = field.GetValue(closure);
            if (value == null) continue;
            var mapped = MapValue(value);
            if (ReferenceEquals(mapped, value)) continue;
            copy ??= MemberwiseCloneMethod.Invoke(closure, null)!;
            field.SetValue(copy, mapped);
        }
        return copy ?? closure;
    }

    private static bool IsClosure(object value) =>
        value.GetType() is { IsClass: true } type && type.IsDefined(typeof(CompilerGeneratedAttribute), false);

    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;
}
