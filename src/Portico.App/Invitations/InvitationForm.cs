using Portico.App.Gates;
using Portico.App.Layout;
using Portico.App.Records;
using Portico.App.Service;
using Portico.App.Shell;
using Portico.App.Texts;
using Portico.Platform.Imaging;
using Portico.Platform.Logging;
using Portico.Platform.Storage;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.App.Invitations;

/// <summary>The invitation form's part set by the layout: the area of the weekday toggles.</summary>
public sealed class InvitationHandles
{
    public UiObject? Periodica { get; set; }
}

/// <summary>The invitation form, its registration request and the RUT check.</summary>
public sealed class InvitationForm
{
    /// <summary>The weekdays as the form's toggles and the pass's marks are named, Monday first.</summary>
    public static readonly string[] WeekdayNames = { "Lunes", "Martes", "Miercoles", "Jueves", "Viernes", "Sabado", "Domingo" };

    private const string WholeDayFrom = "00:00";
    private const string WholeDayTo = "23:59";

    private readonly AppShell _shell;
    private readonly ZoneList _zones;
    private readonly VisitorPass _pass;

    // What the pass of the last registration sent will show.
    private PassDetails? _sentPass;

    // The fields the last refused send marked, with the look each had before.
    private readonly Dictionary<UiObject, Action> _formMarks = new(ReferenceEqualityComparer.Instance);

    public InvitationForm(AppShell shell, ZoneList zones, VisitorPass pass)
    {
        _shell = shell;
        _zones = zones;
        _pass = pass;
        // A half-filled form and the last pass sent are the account's.
        shell.AccountLeft += () =>
        {
            _sentPass = null;
            ClearFormMarks();
            if (RegisterPanel == null) return;
            foreach (var field in RegisterPanel.SelfAndDescendants().Select(o => o.GetComponent<InputField>()).OfType<InputField>())
                field.Text = "";
        };
    }

    public InvitationHandles Handles { get; } = new();

    private UiObject? RegisterPanel => _shell.Panels.RegisterPanel;
    private IPreferenceStore Store => _shell.Store;

    /// <summary>Today as "dd/MM/yy", with "/" whatever the device's own separator, as the calendar writes a day.</summary>
    private string TodayText() => PeriodText.Day(_shell.Services.Clock.Now);

    public void AgregarVisita()
    {
        _shell.Go(Destination.InvitationForm);
        ClearFormMarks();
        _zones.PopulateZona();
        FitZoneList();

        SetFormText(ObjectNames.Invitations.FechaInput, TodayText());
        SetFormText(ObjectNames.Invitations.FechaInput1, TodayText());
        SetFormText(ObjectNames.Invitations.HoraInput, WholeDayFrom);
        SetFormText(ObjectNames.Invitations.HoraInput1, WholeDayTo);

        // The weekday toggles can be reached by name only while their area is shown.
        _shell.Show(Handles.Periodica);
        foreach (var day in WeekdayNames)
            if (_shell.Screen.Find(ObjectNames.Invitations.DayToggle(day))?.GetComponent<Toggle>() is { } toggle) toggle.IsOn = false;
        _shell.Hide(Handles.Periodica);

        if (FormObject(ObjectNames.Invitations.TogglePeriodica)?.GetComponent<Toggle>() is { } periodic) periodic.IsOn = false;
        RememberDays();
        CheckWeekdays();
    }

    // A field's text trimmed, runs of spaces as one: a name of spaces alone is no name.
    private static string Collapse(string? text) =>
        string.Join(' ', (text ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

    public void Registrar()
    {
        // One registration at a time: Enter in a field while one is under way must not send it twice.
        if (_shell.Panels.sending is { ActiveSelf: true }) return;
        var typedRut = FormField(ObjectNames.Invitations.RutInput)?.Text ?? "";
        var firstNames = Collapse(FormField(ObjectNames.Invitations.NombresInput)?.Text);
        var surnames = Collapse(FormField(ObjectNames.Invitations.ApellidosInput)?.Text);
        var name = Session.FullName(firstNames, surnames);

        var weekly = Handles.Periodica is { ActiveInHierarchy: true };
        var days = new bool[WeekdayNames.Length];
        if (weekly)
            for (var i = 0; i < days.Length; i++)
                days[i] = _shell.Screen.Find(ObjectNames.Invitations.DayToggle(WeekdayNames[i]))?.GetComponent<Toggle>()?.IsOn ?? false;

        // The pass panel reads the four "V" keys together: they are saved as one.
        using var saving = Store.Batch();
        Store.SetString(PrefKeys.Vnombre, name);
        Store.SetString(PrefKeys.Vrut, typedRut.Length == 0 ? "-" : typedRut);

        var record = new Invitaciones { Id = 0, Estado = true };
        var faults = new List<(string Field, string Message)>();
        if (typedRut.Length == 0)
        {
            // Without a RUT the service identifies the visitor by the name with "@" for the spaces.
            var id = name.Replace(' ', '@');
            if (!id.Contains('@')) id += "@";
            record.Rut = id;
            record.Email = id;
        }
        else
        {
            // A RUT the check digit refutes would be stored as typed and shown nowhere as a RUT: it is not sent.
            var rut = Rut.Normalise(typedRut);
            if (rut.Length == 0) faults.Add((ObjectNames.Invitations.RutInput, Words.Current.VisitorRutUnreadable));
            else if (!Rut.IsValid(rut)) faults.Add((ObjectNames.Invitations.RutInput, Words.Current.VisitorRutInvalid));
            record.Rut = rut;
            record.Email = "-";
        }
        if (firstNames.Length == 0) faults.Add((ObjectNames.Invitations.NombresInput, Words.Current.VisitorNameMissing));

        // A weekly visit on no day at all is a slip, not every day.
        if (ReadSendableForm(faults, weeklyWithoutDays: weekly && !days.Any(d => d)) is not { } form) return;

        _shell.Show(_shell.Panels.sending);

        // Each field as typed: compound first names and surnames reach the service whole.
        record.Nombre = firstNames;
        record.Apellido = surnames;

        // Not weekly: every day.
        var anyDay = days.Any(d => d);
        for (var i = 0; i < days.Length; i++) days[i] = !anyDay || days[i];
        record.Lunes = days[0];
        record.Martes = days[1];
        record.Miercoles = days[2];
        record.Jueves = days[3];
        record.Viernes = days[4];
        record.Sabado = days[5];
        record.Domingo = days[6];

        var period = form.Period;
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

        // The zones ticked right now, whole entries in the profile's order.
        Store.SetString(PrefKeys.NewZonas, form.Zones);
        record.Propiedad2 = form.Zones;
        record.Propiedad3 = _shell.Account.Empresa;
        _sentPass = PassDetails.ForInvitation(record, _shell.Account);

        _shell.Request(() => _shell.Api.RegisterInvitation(record), WaitForRegistros, nameof(WaitForRegistros));
    }

    private void WaitForRegistros(Answer<string> data)
    {
        _shell.Hide(_shell.Panels.sending);
        if (data.Failed)
        {
            // The form keeps its entries, so the same invitation can be sent again.
            _shell.Notify(AnswerTexts.Failure(Words.Current.InvitationNotRegistered, data), NoticeTone.Error);
            return;
        }

        var answer = data.Value ?? "";
        SetFormText(ObjectNames.Invitations.NombresInput, answer);
        if (_sentPass == null || !_pass.ShowFor(answer, _sentPass)) return;

        SetFormText(ObjectNames.Invitations.RutInput, "");
        SetFormText(ObjectNames.Invitations.NombresInput, "");
        SetFormText(ObjectNames.Invitations.ApellidosInput, "");
        // The pass panel is the answer; a notice would only cover its share button.
    }


    internal static string UnreadableDay(string field, string text) => Words.Current.UnreadableDay(field, text);

    internal static string UnreadableTime(string field, string text) => Words.Current.UnreadableTime(field, text);

    // A field at fault: a pale wash of the danger colour behind its text, and its outline in that colour.
    private static readonly Colour MarkedGround = Palette.MarkedGround;

    /// <summary>
    /// The period text and the chosen zones when the form can be sent; otherwise every field at fault is
    /// marked, the first fault is named in a notice, and null comes back.
    /// </summary>
    private (string Period, string Zones)? ReadSendableForm(List<(string Field, string Message)> faults, bool weeklyWithoutDays)
    {
        ClearFormMarks();
        var culture = _shell.Services.Settings.Culture;

        (DateTime Day, string Text)? Day(string field, string what)
        {
            var text = FormField(field)?.Text ?? "";
            if (PeriodText.ReadDay(text, culture) is { } read) return read;
            faults.Add((field, UnreadableDay(what, text)));
            return null;
        }

        (int Minutes, string Text)? Time(string field, string what)
        {
            var text = FormField(field)?.Text ?? "";
            if (PeriodText.ReadTime(text) is { } read) return read;
            faults.Add((field, UnreadableTime(what, text)));
            return null;
        }

        var from = Day(ObjectNames.Invitations.FechaInput, Words.Current.StartDayField);
        var to = Day(ObjectNames.Invitations.FechaInput1, Words.Current.EndDayField);
        if (from is { } first && to is { } last && last.Day < first.Day) faults.Add((ObjectNames.Invitations.FechaInput1, Words.Current.EndDayBeforeStart));
        var start = Time(ObjectNames.Invitations.HoraInput, Words.Current.StartTimeField);
        var end = Time(ObjectNames.Invitations.HoraInput1, Words.Current.EndTimeField);
        if (start is { } opens && end is { } closes && closes.Minutes < opens.Minutes) faults.Add((ObjectNames.Invitations.HoraInput1, Words.Current.EndTimeBeforeStart));
        if (weeklyWithoutDays) faults.Add((ObjectNames.Invitations.TogglePeriodica, Words.Current.NoWeekdayChosen));

        var zones = _zones.TickedZones();
        if (zones.Count == 0)
            faults.Add((ObjectNames.Invitations.ZonasCaption, FormObject(ObjectNames.Invitations.Zonas)?.Children.Any(c => !c.Destroyed && c.GetComponent<Toggle>() != null) == true
                ? Words.Current.NoZoneChosen
                : Words.Current.NoZoneToOffer));

        if (faults.Count > 0)
        {
            foreach (var fault in faults) MarkFormPart(fault.Field, fault.Message);
            _shell.Log.Log($"registration not sent: {faults.Count} part(s) of the form at fault");
            FocusFault(faults[0].Field);
            _shell.Notify(faults[0].Message, NoticeTone.Error);
            return null;
        }

        // What is sent is what the form shows: the read values go back in their two-digit form.
        SetFormText(ObjectNames.Invitations.FechaInput, from!.Value.Text);
        SetFormText(ObjectNames.Invitations.FechaInput1, to!.Value.Text);
        SetFormText(ObjectNames.Invitations.HoraInput, start!.Value.Text);
        SetFormText(ObjectNames.Invitations.HoraInput1, end!.Value.Text);
        var period = from.Value.Text + "-" + to.Value.Text + "," + start.Value.Text + "-" + end.Value.Text;
        return (period, string.Join(';', zones));
    }

    /// <summary>
    /// Marks a field (its outline) or a caption or switch (its text's colour) until it is edited or flipped, or
    /// the form opens again; the weekly switch's mark also goes when a day is chosen.
    /// </summary>
    private void MarkFormPart(string name, string message)
    {
        var part = FormObject(name);
        if (part == null || _formMarks.ContainsKey(part)) return;
        // A screen reader hears the mark as well: the part (for the zones' caption, the zones it heads) is an invalid
        // entry, and says why.
        var said = Said(name == ObjectNames.Invitations.ZonasCaption ? FormObject(ObjectNames.Invitations.Zonas) ?? part : part);
        said.Fault = message;
        if (part.GetComponent<InputField>() is { } field && part.GetComponent<Image>() is { } frame)
        {
            var (ground, outline) = (frame.Colour, frame.Outline);
            Action<string> edited = _ => ClearFormMark(part);
            frame.Colour = MarkedGround;
            frame.Outline = Palette.Danger;
            field.ValueChanged += edited;
            _formMarks[part] = () =>
            {
                (frame.Colour, frame.Outline) = (ground, outline);
                field.ValueChanged -= edited;
                said.Fault = null;
            };
        }
        else if ((part.GetComponent<Label>() ?? part.FindDescendant("Label")?.GetComponent<Label>()) is { } caption)
        {
            var colour = caption.Colour;
            caption.Colour = Palette.Danger;
            var switches = new List<Toggle>();
            if (part.GetComponent<Toggle>() is { } own) switches.Add(own);
            if (name == ObjectNames.Invitations.TogglePeriodica && Handles.Periodica != null)
                switches.AddRange(Handles.Periodica.SelfAndDescendants().Select(o => o.GetComponent<Toggle>()).OfType<Toggle>());
            Action<bool> flipped = _ => ClearFormMark(part);
            foreach (var toggle in switches) toggle.ValueChanged += flipped;
            _formMarks[part] = () =>
            {
                caption.Colour = colour;
                foreach (var toggle in switches) toggle.ValueChanged -= flipped;
                said.Fault = null;
            };
        }
        else said.Fault = null;
    }

    private static Accessible Said(UiObject part) => part.GetComponent<Accessible>() ?? part.AddComponent(new Accessible());

    // The keyboard goes to the part the notice names: the field, the switch, or the first of the zones it heads.
    private void FocusFault(string name)
    {
        var part = name == ObjectNames.Invitations.ZonasCaption
            ? FormObject(ObjectNames.Invitations.Zonas)?.SelfAndDescendants().FirstOrDefault(o => o.GetComponent<Toggle>() != null)
            : FormObject(name);
        if (part?.GetComponent<InputField>() is { Interactable: true } || part?.GetComponent<Toggle>() is { Interactable: true })
            _shell.Screen.Focus(part);
    }

    internal void ClearFormMark(string name)
    {
        if (FormObject(name) is { } part) ClearFormMark(part);
    }

    private void ClearFormMark(UiObject part)
    {
        if (_formMarks.Remove(part, out var restore)) restore();
    }

    private void ClearFormMarks()
    {
        foreach (var restore in _formMarks.Values.ToList()) restore();
        _formMarks.Clear();
    }

    /// <summary>Whether a part of the form carries the mark of a refused send.</summary>
    internal bool IsMarked(string name) => FormObject(name) is { } part && _formMarks.ContainsKey(part);

    /// <summary>
    /// Writes a date of the period, and moves the other end with it when the period would otherwise run backwards:
    /// by as many days as this end moved, so the period keeps its length (or to the same day when that cannot be told).
    /// </summary>
    internal void SetDate(string field, string text)
    {
        SetFormText(field, text);
        DateEdited(field);
    }

    // The days each end of the period last held, to tell how far an end moved.
    private readonly Dictionary<string, DateTime> _knownDays = new();

    /// <summary>One end of the period was typed or chosen: the other follows when they crossed.</summary>
    public void DateEdited(string changed)
    {
        _knownDays.TryGetValue(changed, out var was);
        KeepPeriodInOrder(changed, _knownDays.ContainsKey(changed) ? was : null);
        RememberDays();
    }

    private void RememberDays()
    {
        foreach (var field in new[] { ObjectNames.Invitations.FechaInput, ObjectNames.Invitations.FechaInput1 })
            if (ReadDay(field) is { } day) _knownDays[field] = day;
    }

    // After one end of the period changed from `before`: the other end follows when they crossed.
    private void KeepPeriodInOrder(string changed, DateTime? before)
    {
        var isStart = changed == ObjectNames.Invitations.FechaInput;
        var other = isStart ? ObjectNames.Invitations.FechaInput1 : ObjectNames.Invitations.FechaInput;
        if (ReadDay(changed) is not { } now || ReadDay(other) is not { } then) return;
        var crossed = isStart ? then < now : then > now;
        if (crossed)
        {
            var moved = before is { } was ? then.AddDays((now - was).Days) : now;
            // Moved by the same days, it must still end on or after the new start (and start on or before the new end).
            if (isStart ? moved < now : moved > now) moved = now;
            SetFormText(other, PeriodText.Day(moved));
        }
        CheckWeekdays();
    }

    private DateTime? ReadDay(string field) => PeriodText.ReadDay(FormField(field)?.Text ?? "", _shell.Services.Settings.Culture)?.Day;

    /// <summary>
    /// Says beside the weekday toggles when a ticked day is not in the period at all: the pass would never let the
    /// visitor in on it. Empty when the period holds every ticked day, or cannot be read yet.
    /// </summary>
    internal void CheckWeekdays()
    {
        if (FormObject(ObjectNames.Invitations.DiasFueraAviso)?.GetComponent<Label>() is not { } warning) return;
        warning.Text = WeekdaysOutside() is { } text ? text : "";
    }

    private string? WeekdaysOutside()
    {
        if (ReadDay(ObjectNames.Invitations.FechaInput) is not { } first || ReadDay(ObjectNames.Invitations.FechaInput1) is not { } last
            || last < first)
            return null;
        var held = new bool[7];
        for (var day = first; day <= last && day < first.AddDays(7); day = day.AddDays(1)) held[((int)day.DayOfWeek + 6) % 7] = true;
        var ticked = Enumerable.Range(0, 7).Where(i => DayToggle(i)?.IsOn == true).ToList();
        var outside = ticked.Where(i => !held[i]).ToList();
        if (outside.Count == 0) return null;
        var names = outside.Select(i => Words.Current.WeekdayShort[i]).ToList();
        return outside.Count == ticked.Count
            ? Words.Current.NoTickedDayInPeriod(PeriodText.Day(first), PeriodText.Day(last))
            : Words.Current.TickedDaysOutsidePeriod(names);
    }

    private Toggle? DayToggle(int i) =>
        Handles.Periodica?.FindDescendant(ObjectNames.Invitations.DayToggle(WeekdayNames[i]))?.GetComponent<Toggle>();

    /// <summary>Kept for the layout to bind; it has nothing to do.</summary>
    public void Visitas() { }

    private bool ValidaRut(string? rut) => Rut.IsValid(rut);

    /// <summary>Checks the typed RUT and says so beside the field; the send does not depend on it.</summary>
    public void ValidarRut()
    {
        var text = FormField(ObjectNames.Invitations.RutInput)?.Text ?? "";
        var valid = ValidaRut(text);
        if (FormObject(ObjectNames.Invitations.RutEstado)?.GetComponent<Label>() is not { } verdict) return;
        if (text.Length == 0)
        {
            verdict.Text = "";
            return;
        }
        verdict.Text = valid ? Words.Current.RutValid : Words.Current.RutInvalid;
        verdict.Colour = valid ? Palette.Success : Palette.Danger;
    }


    // The form's objects are reached by name while it is shown, and directly inside it when an answer
    // arrives after the user has moved on, so nothing the answer should change is missed.
    private UiObject? FormObject(string name) => _shell.PartOf(RegisterPanel, name);

    private InputField? FormField(string name) => FormObject(name)?.GetComponent<InputField>();

    /// <summary>Writes a field of the form, shown or not.</summary>
    internal void SetFormText(string name, string text)
    {
        if (FormField(name) is { } field) field.Text = text;
    }

    /// <summary>The zone list sits in the scrolling form, so it takes the height of the toggles it holds.</summary>
    private void FitZoneList()
    {
        var zonas = FormObject(ObjectNames.Invitations.Zonas);
        if (zonas == null) return;
        var rows = zonas.Children.Where(c => !c.Destroyed && c.ActiveSelf).ToList();
        var spacing = zonas.Layout is VerticalStack column ? column.Spacing : 0;
        var padding = zonas.Layout is VerticalStack stack ? stack.Padding : 0;
        var height = rows.Sum(r => r.Rect.Height) + spacing * Math.Max(0, rows.Count - 1) + 2 * padding;
        zonas.Rect = zonas.Rect with { Height = height };
        if (RegisterPanel?.FindDescendant(ObjectNames.Invitations.ZonasVacio) is { } empty) empty.SetActive(rows.Count == 0);
    }

    /// <summary>Fills the visitor's RUT and names, as a document photo read them: the document's names win.</summary>
    internal void FillVisitor(string rut, string firstNames, string surnames)
    {
        if (FormField(ObjectNames.Invitations.RutInput) is { } rutField) rutField.Text = Rut.IsValid(rut) ? DisplayText.Rut(rut) : rut;
        // A document that carries no names leaves the names typed.
        if (firstNames.Trim().Length == 0 && surnames.Trim().Length == 0) return;
        if (FormField(ObjectNames.Invitations.NombresInput) is { } nameField) nameField.Text = firstNames.Trim();
        if (FormField(ObjectNames.Invitations.ApellidosInput) is { } surnameField) surnameField.Text = surnames.Trim();
    }
}
