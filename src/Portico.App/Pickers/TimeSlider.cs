using System.Globalization;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.App.Pickers;

/// <summary>Mirrors the slider on its own object into a two-digit number field.</summary>
public sealed class TimeSlider : Component
{
    public InputField? Input;

    public void Slider()
    {
        var slider = Object.GetComponent<Portico.Platform.Ui.Widgets.Slider>();
        if (slider == null || Input == null) return;
        Input.Text = slider.Value.ToString("00", CultureInfo.InvariantCulture);
    }
}
