using System.Globalization;
using Portico.Platform.Logging;
using Portico.Platform.Ui;

namespace Portico.App.Pickers;

/// <summary>
/// A two-digit hour or minute clock with plus and minus buttons, which show once the clock is activated.
/// Hours step by one, minutes by five; only the ends of those steps wrap.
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

    protected override void Start()
    {
        ip = Object.GetComponent<InputField>();
        Show(Plus, keepActivate);
        Show(Minus, keepActivate);
        if (ip != null) ip.Text = HM ? (Fin ? "23" : "00") : "30";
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

    public void MasH() => Step(v => v == 23 ? 0 : v + 1);

    public void MenosH() => Step(v => v == 0 ? 23 : v - 1);

    public void MasM() => Step(v => v == 55 ? 0 : v + 5);

    public void MenosM() => Step(v => v == 0 ? 55 : v - 5);

    private void Step(Func<int, int> next)
    {
        if (ip == null) return;
        if (!int.TryParse(ip.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
        {
            Screen.Frames.Log.Error($"reloj {Object.Name}: \"{ip.Text}\" no es un número entero");
            return;
        }
        ip.Text = next(v).ToString("00", CultureInfo.InvariantCulture);
    }

    private static void Show(Button? button, bool shown) => button?.Object.SetActive(shown);
}
