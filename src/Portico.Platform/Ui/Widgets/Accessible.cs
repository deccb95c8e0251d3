using Portico.Platform.Ui;

namespace Portico.Platform.Ui.Widgets;

/// <summary>What an object is to a screen reader when its look alone does not say it.</summary>
public enum AccessibleRole
{
    /// <summary>Whatever its widgets make it (a button, a field, a label, …).</summary>
    Default,
    /// <summary>A group of controls with a name of its own.</summary>
    Panel,
    /// <summary>A message that is read out as soon as it appears (a notice).</summary>
    Notification,
    /// <summary>A message that waits for an answer and holds the keyboard until it has one (a waiting request).</summary>
    Alert,
    /// <summary>A sheet over the screen that holds the keyboard until it is closed (the calendar).</summary>
    Dialog,
    /// <summary>A field that holds a number stepped up and down (a clock); its range is <see cref="Accessible.Range"/>.</summary>
    SpinButton,
    /// <summary>Nothing a reader meets, with all it holds: it is reached another way (a spin button's own steps).</summary>
    Hidden,
}

/// <summary>The values a spin button takes, and its step.</summary>
public readonly record struct AccessibleRange(double Minimum, double Maximum, double Step);

/// <summary>
/// Words for a screen reader where the screen shows none (a button drawn as an icon, a panel without a title),
/// and what an object is when that is more than its widgets say. Nothing is drawn.
/// </summary>
public sealed class Accessible : Component
{
    /// <summary>The name read out in place of the object's visible text; null keeps the visible text.</summary>
    public string? Name { get; set; }

    public AccessibleRole Role { get; set; }

    /// <summary>The chosen one of a set (the chosen day of the month).</summary>
    public bool Selected { get; set; }

    /// <summary>A field the form cannot be sent without.</summary>
    public bool Required { get; set; }

    /// <summary>
    /// What is wrong with this part of a form while the screen marks it so (a refused send); null while nothing is.
    /// A reader hears it as an invalid entry, with these words.
    /// </summary>
    public string? Fault
    {
        get => _fault;
        set
        {
            if (_fault == value) return;
            _fault = value;
            if (Object != null) Screen.MarkDirty();
        }
    }

    private string? _fault;

    /// <summary>More words about the object, read after its name (a day of another month).</summary>
    public string? Description { get; set; }

    /// <summary>What a spin button's number runs between.</summary>
    public AccessibleRange? Range { get; set; }

    // Plain values only: nothing that points into a template.
    protected internal override void CopyFrom(Component source, TemplateMap map) { }
}
