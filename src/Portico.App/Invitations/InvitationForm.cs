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

/// <summary>The invitation form's parts, handed over by the layout as it builds them.</summary>
public sealed class InvitationHandles
{
    /// <summary>The area of the weekday toggles, shown while the visit repeats weekly.</summary>
    public UiObject? Periodica { get; set; }
    public InputField? RutInput { get; set; }
    public Label? RutEstado { get; set; }
    public InputField? NombresInput { get; set; }
    public InputField? ApellidosInput { get; set; }
    public InputField? FechaInput { get; set; }
    public InputField? FechaInput1 { get; set; }
    public InputField? HoraInput { get; set; }
    public InputField? HoraInput1 { get; set; }
    /// <summary>Beside the weekday toggles: the ticked days the period does not hold.</summary>
    public Label? DiasFueraAviso { get; set; }
    public Toggle? TogglePeriodica { get; set; }
    public Label? ZonasCaption { get; set; }
    public UiObject? Zonas { get; set; }
    public UiObject? ZonasVacio { get; set; }

    /// <summary>The weekday toggles, Monday first.</summary>
    public List<Toggle> Days { get; } = new();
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

        SetFormText(Handles.FechaInput, TodayText());
        SetFormText(Handles.FechaInput1, TodayText());
        SetFormText(Handles.HoraInput, WholeDayFrom);
        SetFormText(Handles.HoraInput1, WholeDayTo);

        foreach (var toggle in Handles.Days) toggle.IsOn = false;
        if (Handles.TogglePeriodica is { } periodic) periodic.IsOn = false;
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
        var typedRut = Handles.RutInput?.Text ?? "";
        var firstNames = Collapse(Handles.NombresInput?.Text);
        var surnames = Collapse(Handles.ApellidosInput?.Text);
        var name = Session.FullName(firstNames, surnames);

        var weekly = Handles.Periodica is { ActiveInHierarchy: true };
        var days = new bool[WeekdayNames.Length];
        if (weekly)
            for (var i = 0; i < days.Length; i++)
                days[i] = i < Handles.Days.Count && Handles.Days[i].IsOn;

        // The pass panel reads the four "V" keys together: they are saved as one.
        using var saving = Store.Batch();
        Store.SetString(PrefKeys.Vnombre, name);
        Store.SetString(PrefKeys.Vrut, typedRut.Length == 0 ? "-" : typedRut);

        var record = new Invitaciones { Id = 0, Estado = true };
        var faults = new List<(UiObject? Part, string Message)>();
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
            if (rut.Length == 0) faults.Add((Handles.RutInput?.Object, Words.Current.VisitorRutUnreadable));
            else if (!Rut.IsValid(rut)) faults.Add((Handles.RutInput?.Object, Words.Current.VisitorRutInvalid));
            record.Rut = rut;
            record.Email = "-";
        }
        if (firstNames.Length == 0) faults.Add((Handles.NombresInput?.Object, Words.Current.VisitorNameMissing));

        // A weekly visit on no day at all is a slip, not every day.
        if (ReadSendableForm(faults, weeklyWithoutDays: weekly && !days.Any(d => d)) is not { } form) return;

        _shell.Open(Panel.sending);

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
        _shell.Close(Panel.sending);
        if (data.Failed)
        {
            // The form keeps its entries, so the same invitation can be sent again.
            _shell.Notify(AnswerTexts.Failure(Words.Current.InvitationNotRegistered, data), NoticeTone.Error);
            return;
        }

        var answer = data.Value ?? "";
        SetFormText(Handles.NombresInput, answer);
        if (_sentPass == null || !_pass.ShowFor(answer, _sentPass)) return;

        SetFormText(Handles.RutInput, "");
        SetFormText(Handles.NombresInput, "");
        SetFormText(Handles.ApellidosInput, "");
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
    private (string Period, string Zones)? ReadSendableForm(List<(UiObject? Part, string Message)> faults, bool weeklyWithoutDays)
    {
        ClearFormMarks();
        var culture = _shell.Services.Settings.Culture;

        (DateTime Day, string Text)? Day(InputField? field, string what)
        {
            var text = field?.Text ?? "";
            if (PeriodText.ReadDay(text, culture) is { } read) return read;
            faults.Add((field?.Object, UnreadableDay(what, text)));
            return null;
        }

        (int Minutes, string Text)? Time(InputField? field, string what)
        {
            var text = field?.Text ?? "";
            if (PeriodText.ReadTime(text) is { } read) return read;
            faults.Add((field?.Object, UnreadableTime(what, text)));
            return null;
        }

        var from = Day(Handles.FechaInput, Words.Current.StartDayField);
        var to = Day(Handles.FechaInput1, Words.Current.EndDayField);
        if (from is { } first && to is { } last && last.Day < first.Day) faults.Add((Handles.FechaInput1?.Object, Words.Current.EndDayBeforeStart));
        var start = Time(Handles.HoraInput, Words.Current.StartTimeField);
        var end = Time(Handles.HoraInput1, Words.Current.EndTimeField);
        if (start is { } opens && end is { } closes && closes.Minutes < opens.Minutes) faults.Add((Handles.HoraInput1?.Object, Words.Current.EndTimeBeforeStart));
        if (weeklyWithoutDays) faults.Add((Handles.TogglePeriodica?.Object, Words.Current.NoWeekdayChosen));

        var zones = _zones.TickedZones();
        if (zones.Count == 0)
            faults.Add((Handles.ZonasCaption?.Object, Handles.Zonas?.Children.Any(c => !c.Destroyed && c.GetComponent<Toggle>() != null) == true
                ? Words.Current.NoZoneChosen
                : Words.Current.NoZoneToOffer));

        if (faults.Count > 0)
        {
            foreach (var fault in faults) MarkFormPart(fault.Part, fault.Message);
            _shell.Log.Log($"registration not sent: {faults.Count} part(s) of the form at fault");
            FocusFault(faults[0].Part);
            _shell.Notify(faults[0].Message, NoticeTone.Error);
            return null;
        }

        // What is sent is what the form shows: the read values go back in their two-digit form.
        SetFormText(Handles.FechaInput, from!.Value.Text);
        SetFormText(Handles.FechaInput1, to!.Value.Text);
        SetFormText(Handles.HoraInput, start!.Value.Text);
        SetFormText(Handles.HoraInput1, end!.Value.Text);
        var period = from.Value.Text + "-" + to.Value.Text + "," + start.Value.Text + "-" + end.Value.Text;
        return (period, string.Join(';', zones));
    }

    /// <summary>
    /// Marks a field (its outline) or a caption or switch (its text's colour) until it is edited or flipped, or
    /// the form opens again; the weekly switch's mark also goes when a day is chosen.
    /// </summary>
    private void MarkFormPart(UiObject? part, string message)
    {
        if (part == null || _formMarks.ContainsKey(part)) return;
        // A screen reader hears the mark as well: the part (for the zones' caption, the zones it heads) is an invalid
        // entry, and says why.
        var said = Said(ReferenceEquals(part, Handles.ZonasCaption?.Object) ? Handles.Zonas ?? part : part);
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
        else if ((part.GetComponent<Label>() ?? (part.GetComponent<Toggle>() is { } labelled ? UiKit.CaptionOf(labelled) : null)) is { } caption)
        {
            var colour = caption.Colour;
            caption.Colour = Palette.Danger;
            var switches = new List<Toggle>();
            if (part.GetComponent<Toggle>() is { } own) switches.Add(own);
            if (ReferenceEquals(part, Handles.TogglePeriodica?.Object)) switches.AddRange(Handles.Days);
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
    private void FocusFault(UiObject? fault)
    {
        var part = ReferenceEquals(fault, Handles.ZonasCaption?.Object)
            ? Handles.Zonas?.SelfAndDescendants().FirstOrDefault(o => o.GetComponent<Toggle>() != null)
            : fault;
        if (part?.GetComponent<InputField>() is { Interactable: true } || part?.GetComponent<Toggle>() is { Interactable: true })
            _shell.Screen.Focus(part);
    }

    /// <summary>The zones' caption loses its mark once a zone is ticked.</summary>
    internal void ClearZonesMark()
    {
        if (Handles.ZonasCaption is { } caption) ClearFormMark(caption.Object);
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
    internal bool IsMarked(string name) => _formMarks.Keys.Any(part => part.Name == name);

    /// <summary>
    /// Writes a date of the period, and moves the other end with it when the period would otherwise run backwards:
    /// by as many days as this end moved, so the period keeps its length (or to the same day when that cannot be told).
    /// </summary>
    internal void SetDate(InputField? field, string text)
    {
        SetFormText(field, text);
        DateEdited(field);
    }

    // The days each end of the period last held, to tell how far an end moved.
    private readonly Dictionary<InputField, DateTime> _knownDays = new(ReferenceEqualityComparer.Instance);

    /// <summary>One end of the period was typed or chosen: the other follows when they crossed.</summary>
    public void DateEdited(InputField? changed)
    {
        if (changed == null) return;
        KeepPeriodInOrder(changed, _knownDays.TryGetValue(changed, out var was) ? was : null);
        RememberDays();
    }

    private void RememberDays()
    {
        foreach (var field in new[] { Handles.FechaInput, Handles.FechaInput1 })
            if (field != null && ReadDay(field) is { } day) _knownDays[field] = day;
    }

    // After one end of the period changed from `before`: the other end follows when they crossed.
    private void KeepPeriodInOrder(InputField changed, DateTime? before)
    {
        var isStart = ReferenceEquals(changed, Handles.FechaInput);
        var other = isStart ? Handles.FechaInput1 : Handles.FechaInput;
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

    private DateTime? ReadDay(InputField? field) => PeriodText.ReadDay(field?.Text ?? "", _shell.Services.Settings.Culture)?.Day;

    /// <summary>
    /// Says beside the weekday toggles when a ticked day is not in the period at all: the pass would never let the
    /// visitor in on it. Empty when the period holds every ticked day, or cannot be read yet.
    /// </summary>
    internal void CheckWeekdays()
    {
        if (Handles.DiasFueraAviso is { } warning) warning.Text = WeekdaysOutside() ?? "";
    }

    private string? WeekdaysOutside()
    {
        if (ReadDay(Handles.FechaInput) is not { } first || ReadDay(Handles.FechaInput1) is not { } last || last < first) return null;
        var held = new bool[7];
        for (var day = first; day <= last && day < first.AddDays(7); day = day.AddDays(1)) held[((int)day.DayOfWeek + 6) % 7] = true;
        var ticked = Enumerable.Range(0, Handles.Days.Count).Where(i => Handles.Days[i].IsOn).ToList();
        var outside = ticked.Where(i => !held[i]).ToList();
        if (outside.Count == 0) return null;
        return outside.Count == ticked.Count
            ? Words.Current.NoTickedDayInPeriod(PeriodText.Day(first), PeriodText.Day(last))
            : Words.Current.TickedDaysOutsidePeriod(outside.Select(i => Words.Current.WeekdayShort[i]).ToList());
    }

    private bool ValidaRut(string? rut) => Rut.IsValid(rut);

    /// <summary>Checks the typed RUT and says so beside the field; the send does not depend on it.</summary>
    public void ValidarRut()
    {
        var text = Handles.RutInput?.Text ?? "";
        var valid = ValidaRut(text);
        if (Handles.RutEstado is not { } verdict) return;
        if (text.Length == 0)
        {
            verdict.Text = "";
            return;
        }
        verdict.Text = valid ? Words.Current.RutValid : Words.Current.RutInvalid;
        verdict.Colour = valid ? Palette.Success : Palette.Danger;
    }


    /// <summary>Writes a field of the form, shown or not.</summary>
    internal static void SetFormText(InputField? field, string text)
    {
        if (field != null) field.Text = text;
    }

    /// <summary>The zone list sits in the scrolling form, so it takes the height of the toggles it holds.</summary>
    private void FitZoneList()
    {
        if (Handles.Zonas is not { } zonas) return;
        var rows = zonas.Children.Where(c => !c.Destroyed && c.ActiveSelf).ToList();
        var spacing = zonas.Layout is VerticalStack column ? column.Spacing : 0;
        var padding = zonas.Layout is VerticalStack stack ? stack.Padding : 0;
        var height = rows.Sum(r => r.Rect.Height) + spacing * Math.Max(0, rows.Count - 1) + 2 * padding;
        zonas.Rect = zonas.Rect with { Height = height };
        Handles.ZonasVacio?.SetActive(rows.Count == 0);
    }

    /// <summary>Fills the visitor's RUT and names, as a document photo read them: the document's names win.</summary>
    internal void FillVisitor(string rut, string firstNames, string surnames)
    {
        SetFormText(Handles.RutInput, Rut.IsValid(rut) ? DisplayText.Rut(rut) : rut);
        // A document that carries no names leaves the names typed.
        if (firstNames.Trim().Length == 0 && surnames.Trim().Length == 0) return;
        SetFormText(Handles.NombresInput, firstNames.Trim());
        SetFormText(Handles.ApellidosInput, surnames.Trim());
    }
}
