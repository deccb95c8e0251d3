using System.Globalization;
using Portico.Platform.Logging;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.App.Pickers;

/// <summary>
/// A two-digit hour or minute clock with plus and minus buttons, shown while the clock is active (Portico's
/// four clocks always are). Hours step by one, minutes by five, and both go round the clock: the field only
/// ever holds a real time of day (0-23 or 0-59), however it was typed or stepped.
/// </summary>
public sealed class NewClock : Component
{
    public bool keepActivate;
    public Button? Activar;
    public Button? Plus;
    public Button? Minus;
    public InputField? ip;
    public bool HM;
    public bool Fin;

    private int Top => HM ? 23 : 59;

    protected override void Start()
    {
        ip = Object.GetComponent<InputField>();
        Show(Plus, keepActivate);
        Show(Minus, keepActivate);
        if (ip == null) return;
        ip.Text = HM ? (Fin ? "23" : "00") : "30";
        ip.ValueChanged += KeepInRange;
        ip.EndEdit += _ => TwoDigits();
    }

    public void ActivarH()
    {
        Show(Activar, false);
        Show(Plus, true);
        Show(Minus, true);
    }

    public void Desactivar()
    {
        Show(Plus, false);
        Show(Minus, false);
        Show(Activar, true);
    }

    public void MasH() => Step(1);

    public void MenosH() => Step(-1);

    public void MasM() => Step(5);

    public void MenosM() => Step(-5);

    /// <summary>One step up (or down for a negative count) in the clock's own unit, as its plus and minus do.</summary>
    internal void StepBy(int steps) => Step(steps * (HM ? 1 : 5));

    private void Step(int by)
    {
        if (ip == null) return;
        if (!int.TryParse(ip.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
        {
            Screen.Frames.Log.Error($"clock {Object.Name}: \"{ip.Text}\" is not a whole number");
            return;
        }
        var round = Top + 1;
        var next = ((Math.Clamp(v, 0, Top) + by) % round + round) % round;
        ip.Text = next.ToString("00", CultureInfo.InvariantCulture);
    }

    // A typed value past the clock's end becomes its end: 73 in an hour clock reads 23.
    private void KeepInRange(string text)
    {
        if (ip == null || !int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) return;
        if (v < 0 || v > Top) ip.Text = Math.Clamp(v, 0, Top).ToString("00", CultureInfo.InvariantCulture);
    }

    private void TwoDigits()
    {
        if (ip != null && int.TryParse(ip.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
            ip.Text = v.ToString("00", CultureInfo.InvariantCulture);
    }

    private static void Show(Button? button, bool shown) => button?.Object.SetActive(shown);
}
