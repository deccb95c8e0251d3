/*
 * Holds a number that the Value setter clamps and optionally rounds, notifying listeners only when
 * the stored result differs.
 */
using Portico.Platform.Ui;

namespace Portico.Platform.Ui.Widgets;

/// <summary>A horizontal slider of whole or fractional values.</summary>
public sealed class Slider : Component
{
    private float _value;

    public float Min { get; set; }
    public float Max { get; set; } = 1;
    public bool WholeNumbers { get; set; }

    public float Value
    {
        get => _value;
        set
        {
            var v = Math.Clamp(value, Min, Max);
            // Halves round to even: 2.5 becomes 2.
            if (WholeNumbers) v = MathF.Round(v);
            // Compared after rounding, so going from 3 to 3.2 in whole numbers raises nothing.
            if (v == _value) return;
            _value = v;
            Changed();
            ValueChanged?.Invoke(v);
        }
    }

    public event Action<float>? ValueChanged;

    protected internal override void CopyFrom(Component source, TemplateMap map) => ValueChanged = map.MapHandlers(ValueChanged);
}
