using Portico.App.Invitations;
using Portico.App.Layout;
using Portico.App.Records;
using Portico.App.Service;
using Portico.Platform.Logging;
using Portico.Platform.Net;
using Portico.Platform.Ui;

namespace Portico.App.App;

// The invitation form, its registration request and the RUT check.
public sealed partial class ScriptManager
{
    internal static readonly string[] WeekdayNames = { "Lunes", "Martes", "Miercoles", "Jueves", "Viernes", "Sabado", "Domingo" };

    private const string DayPattern = "dd/MM/yy";
    private const string WholeDayFrom = "00:00";
    private const string WholeDayTo = "23:59";

    /// <summary>Today as the device writes it; "/" stands for the language's own date separator.</summary>
    private string TodayText() => Services.Clock.Now.ToString(DayPattern, Services.Settings.Culture);

    public void AgregarVisita()
    {
        Show(RegisterPanel);
        PopulateZona();
        FitZoneList();

        SetFormText("FechaInput", TodayText());
        SetFormText("FechaInput1", TodayText());
        SetFormText("HoraInput", WholeDayFrom);
        SetFormText("HoraInput1", WholeDayTo);

        // The weekday toggles can be reached by name only while their area is shown.
        Show(Periodica);
        foreach (var day in WeekdayNames)
            if (Screen.Find("T" + day)?.GetComponent<Toggle>() is { } t) t.IsOn = false;
        Hide(Periodica);

        if (FormObject("TogglePeriodica")?.GetComponent<Toggle>() is { } periodic) periodic.IsOn = false;

        Show(BottonPanel);
        Hide(HomePanel);
    }

    public const string VisitorNameMissing = "Escribe el nombre de la visita.";
    public const string VisitorRutUnreadable = "El RUT de la visita no tiene números ni letras.";

    public void Registrar()
    {
        var typedRut = FormField("RutInput")?.Text ?? "";
        var name = FormField("NombresInput")?.Text ?? "";

        var days = new bool[WeekdayNames.Length];
        if (Periodica is { ActiveInHierarchy: true })
            for (var i = 0; i < days.Length; i++)
                days[i] = Screen.Find("T" + WeekdayNames[i])?.GetComponent<Toggle>()?.IsOn ?? false;

        Store.SetString(PrefKeys.Vnombre, name);
        Store.SetString(PrefKeys.Vrut, typedRut.Length == 0 ? "-" : typedRut);

        var record = new Invitaciones { Id = 0, Estado = true };
        if (typedRut.Length == 0)
        {
            if (name.Length == 0)
            {
                Notify(VisitorNameMissing, NoticeTone.Error);
                return;
            }
            // Without a RUT the service identifies the visitor by the name with "@" for the spaces.
            var id = name.Replace(' ', '@');
            if (!id.Contains('@')) id += "@";
            record.Rut = id;
            record.Email = id;
        }
        else
        {
            var rut = Rut.Normalise(typedRut);
            if (rut.Length == 0 || name.Length == 0)
            {
                Notify(name.Length == 0 ? VisitorNameMissing : VisitorRutUnreadable, NoticeTone.Error);
                return;
            }
            record.Rut = rut;
            record.Email = "-";
        }

        Show(sending);

        var pieces = name.Split(' ');
        record.Nombre = pieces[0];
        record.Apellido = pieces.Length > 1 ? pieces[1] : "";

        // No day chosen means every day.
        var anyDay = days.Any(d => d);
        record.Lunes = !anyDay || days[0];
        record.Martes = !anyDay || days[1];
        record.Miercoles = !anyDay || days[2];
        record.Jueves = !anyDay || days[3];
        record.Viernes = !anyDay || days[4];
        record.Sabado = !anyDay || days[5];
        record.Domingo = !anyDay || days[6];

        var period = (FormField("FechaInput")?.Text ?? "") + "-" + (FormField("FechaInput1")?.Text ?? "") + ","
                     + (FormField("HoraInput")?.Text ?? "") + "-" + (FormField("HoraInput1")?.Text ?? "");
        record.Propiedad0 = period;

        var today = TodayText();
        if (period == today + "-" + today + "," + WholeDayFrom + "-" + WholeDayTo)
        {
            record.Propiedad1 = "0";
            Store.SetString(PrefKeys.Vduracion, today + "-" + today);
            Store.SetString(PrefKeys.Vhorario, WholeDayFrom + " - " + WholeDayTo);
        }
        else
        {
            record.Propiedad1 = "1";
            var parts = period.Split(',');
            Store.SetString(PrefKeys.Vduracion, parts[0]);
            Store.SetString(PrefKeys.Vhorario, parts.Length > 1 ? parts[1] : "");
        }

        record.Propiedad2 = Store.GetString(PrefKeys.NewZonas);
        record.Propiedad3 = Store.GetString(PrefKeys.Empresa);

        Request(() => Api.RegisterInvitation(record), WaitForRegistros, nameof(WaitForRegistros));
    }

    public void ActivarPersonalizada()
    {
        if (FormObject("ButtonCalendar")?.GetComponent<Button>() is { } b) b.Interactable = !b.Interactable;
    }

    /// <summary>Kept for the layout to bind; it has nothing to do.</summary>
    public void Visitas() { }

    private bool ValidaRut(string? rut) => Rut.IsValid(rut);

    /// <summary>Checks the typed RUT and says so beside the field; the send does not depend on it.</summary>
    public void ValidarRut()
    {
        var text = FormField("RutInput")?.Text ?? "";
        var valid = ValidaRut(text);
        if (FormObject("RutEstado")?.GetComponent<Label>() is not { } verdict) return;
        if (text.Length == 0)
        {
            verdict.Text = "";
            return;
        }
        verdict.Text = valid ? RutValidText : RutInvalidText;
        verdict.Colour = valid ? Theme.Success : Theme.Danger;
    }

    internal const string RutValidText = "RUT válido";
    internal const string RutInvalidText = "Revisa el RUT";

    // The form's objects are reached by name while it is shown, and directly inside it when an answer
    // arrives after the user has moved on, so nothing the answer should change is missed.
    private UiObject? FormObject(string name) => PartOf(RegisterPanel, name);

    private InputField? FormField(string name) => FormObject(name)?.GetComponent<InputField>();

    private void SetFormText(string name, string text)
    {
        if (FormField(name) is { } field) field.Text = text;
    }

    /// <summary>The zone list sits in the scrolling form, so it takes the height of the toggles it holds.</summary>
    private void FitZoneList()
    {
        var zonas = FormObject("Zonas");
        if (zonas == null) return;
        var rows = zonas.Children.Where(c => !c.Destroyed && c.ActiveSelf).ToList();
        var spacing = zonas.Layout is VerticalStack s ? s.Spacing : 0;
        var padding = zonas.Layout is VerticalStack p ? p.Padding : 0;
        var height = rows.Sum(r => r.Rect.Height) + spacing * Math.Max(0, rows.Count - 1) + 2 * padding;
        zonas.Rect = zonas.Rect with { Height = height };
        if (RegisterPanel?.FindDescendant("ZonasVacio") is { } empty) empty.SetActive(rows.Count == 0);
    }
}
