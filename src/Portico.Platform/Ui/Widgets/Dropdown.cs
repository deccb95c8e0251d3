/*
 * Holds option texts and a selected index, which the Value setter clamps to the options present,
 * so options must be added before the value is set.
 */
using Portico.Platform.Ui;

namespace Portico.Platform.Ui.Widgets;

/// <summary>A selector with an option list. Setting <see cref="Value"/> raises <see cref="ValueChanged"/> when it changes.</summary>
public sealed class Dropdown : Component
{
    private List<string> _options = new();
    private int _value;

    public IReadOnlyList<string> Options => _options;

    public int Value
    {
        get => _value;
        set
        {
            // With three options 7 becomes 2; with none every value becomes 0.
            var clamped = _options.Count == 0 ? 0 : Math.Clamp(value, 0, _options.Count - 1);
            if (clamped == _value) return;
            _value = clamped;
            Changed();
            ValueChanged?.Invoke(clamped);
        }
    }

    /// <summary>
    /// Null when the index has no option: SetValueWithoutNotify stores it unchecked and
    /// ClearOptions leaves it as it was.
    /// </summary>
    public string? SelectedText => _value >= 0 && _value < _options.Count ? _options[_value] : null;

    /// <summary>Whether the option list is open over the screen.</summary>
    public bool Expanded { get; set; }

    public event Action<int>? ValueChanged;

    public void ClearOptions()
    {
        _options.Clear();
        Changed();
    }

    public void AddOptions(IEnumerable<string> options)
    {
        _options.AddRange(options);
        Changed();
    }

    public void SetValueWithoutNotify(int value)
    {
        _value = value;
        Changed();
    }

    protected internal override void CopyFrom(Component source, TemplateMap map)
    {
        // A list of its own, so changing the copy's options leaves the source's alone.
        _options = new List<string>(((Dropdown)source)._options);
        ValueChanged = map.MapHandlers(ValueChanged);
    }
}
