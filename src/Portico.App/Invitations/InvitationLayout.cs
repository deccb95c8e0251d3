using Portico.App.Layout;
using Portico.App.Texts;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.App.Invitations;

/// <summary>
/// The invitation form. It is taller than the content area, so it scrolls; each row is an object of its
/// own height in the scroll content's stack, and hidden rows (the weekdays) take no room.
/// </summary>
internal static class InvitationLayout
{
    private const float W = Screen.ReferenceWidth;
    private const float ScrollTop = 56;
    private const float RowWidth = W - 2 * Theme.Margin; // the scroll content's padding is the panels' margin
    private const float Caption = 22;
    private const float Field = Theme.RowHeight;
    private const float IconButton = 48;

    public static void Build(UiKit kit, ScriptManager sm, UiObject panel)
    {
        kit.Title(panel, Words.Current.InviteTitle);
        var scroll = kit.Scroll(panel, "RegisterScroll", new Rect(0, ScrollTop, W, Theme.ContentHeight - ScrollTop), "RegisterContent",
            padding: Theme.Margin);
        var content = scroll.Content!;

        var rutRow = Row(kit, content, "RutRow", Caption + Field + 22);
        kit.Text(rutRow, "RutCaption", new Rect(0, 0, RowWidth, Caption), Words.Current.VisitorRutCaption, TextSize.Caption, Palette.MutedText);
        var form = sm.Form.Handles;
        var rut = form.RutInput = kit.Input(rutRow, ObjectNames.Invitations.RutInput, new Rect(0, Caption, RowWidth, Field), Words.Current.VisitorRutPlaceholder);
        form.RutEstado = kit.Text(rutRow, ObjectNames.Invitations.RutEstado, new Rect(4, Caption + Field + 2, RowWidth - 4, 20), "", TextSize.Small, Palette.MutedText);
        rut.ValueChanged += _ => sm.ValidarRut();
        // Once typed, a valid RUT is written as every RUT reads: "12.345.670-K".
        rut.EndEdit += typed =>
        {
            if (Rut.IsValid(typed) && DisplayText.Rut(typed) is var shown && shown != typed) rut.Text = shown;
        };
        kit.Button(panel, "LeerDocumentoButton", new Rect(W - Theme.Margin - 150, 12, 150, 36), Words.Current.ReadDocument, sm.LeerDocumento,
            ButtonStyle.Secondary);

        // Two fields, sent as typed: a compound first name ("María José") is never split into a surname.
        var nameRow = Row(kit, content, "NombreRow", Caption + Field);
        kit.Text(nameRow, "NombresCaption", new Rect(0, 0, RowWidth, Caption), Words.Current.VisitorFirstNames, TextSize.Caption, Palette.MutedText);
        var nombres = form.NombresInput = kit.Input(nameRow, ObjectNames.Invitations.NombresInput, new Rect(0, Caption, RowWidth, Field),
            Words.Current.VisitorFirstNamesExample);
        nombres.Object.AddComponent(new Accessible { Required = true });
        var surnameRow = Row(kit, content, "ApellidoRow", Caption + Field);
        kit.Text(surnameRow, "ApellidosCaption", new Rect(0, 0, RowWidth, Caption), Words.Current.VisitorSurnames, TextSize.Caption, Palette.MutedText);
        var apellidos = form.ApellidosInput = kit.Input(surnameRow, ObjectNames.Invitations.ApellidosInput, new Rect(0, Caption, RowWidth, Field),
            Words.Current.VisitorSurnamesExample);

        // Each date has its own calendar button: the calendar knows which field it fills by how it was opened.
        var half = (RowWidth - 12) / 2;
        var fieldWidth = half - IconButton - 4;
        var dates = Row(kit, content, "FechasRow", Caption + Field);
        kit.Text(dates, "FechaCaption", new Rect(0, 0, half, Caption), Words.Current.FromDay, TextSize.Caption, Palette.MutedText);
        kit.Text(dates, "FechaCaption1", new Rect(half + 12, 0, half, Caption), Words.Current.ToDay, TextSize.Caption, Palette.MutedText);
        // A day typed in either field moves the other with it when the period would run backwards.
        var fromDay = form.FechaInput = kit.Input(dates, ObjectNames.Invitations.FechaInput, new Rect(0, Caption, fieldWidth, Field), Words.Current.DayPlaceholder);
        fromDay.EndEdit += _ => sm.DateEdited(fromDay);
        CalendarButton(kit, dates, "FechaInicioButton", new Rect(fieldWidth + 4, Caption, IconButton, Field),
            Words.Current.PickFirstDay, () => sm.ChangeCalendarState(false));
        var toDay = form.FechaInput1 = kit.Input(dates, ObjectNames.Invitations.FechaInput1, new Rect(half + 12, Caption, fieldWidth, Field), Words.Current.DayPlaceholder);
        toDay.EndEdit += _ => sm.DateEdited(toDay);
        CalendarButton(kit, dates, "FechaFinButton", new Rect(half + 12 + fieldWidth + 4, Caption, IconButton, Field),
            Words.Current.PickLastDay, () => sm.ChangeCalendarState(true));

        var times = Row(kit, content, "HorasRow", Caption + Field);
        kit.Text(times, "HoraCaption", new Rect(0, 0, half, Caption), Words.Current.FromTime, TextSize.Caption, Palette.MutedText);
        kit.Text(times, "HoraCaption1", new Rect(half + 12, 0, half, Caption), Words.Current.ToTime, TextSize.Caption, Palette.MutedText);
        form.HoraInput = kit.Input(times, ObjectNames.Invitations.HoraInput, new Rect(0, Caption, half, Field), "00:00");
        form.HoraInput1 = kit.Input(times, ObjectNames.Invitations.HoraInput1, new Rect(half + 12, Caption, half, Field), "23:59");

        var periodicRow = Row(kit, content, "PeriodicaRow", 32);
        var periodic = form.TogglePeriodica = kit.Toggle(periodicRow, ObjectNames.Invitations.TogglePeriodica, new Rect(0, 0, RowWidth, 32), Words.Current.RepeatWeekly);

        // The days, and beside them what the period does not hold of them, said before anything is sent.
        var area = Row(kit, content, "Periodica", 32 * 2 + 8 + 44);
        var dayWidth = RowWidth / 4;
        for (var i = 0; i < Words.Current.WeekdayShort.Count; i++)
            form.Days.Add(kit.Toggle(area, ObjectNames.Invitations.DayToggle(InvitationForm.WeekdayNames[i]),
                new Rect(i % 4 * dayWidth, i / 4 * 40, dayWidth, 32), Words.Current.WeekdayShort[i]));
        foreach (var day in form.Days) day.ValueChanged += _ => sm.CheckWeekdays();
        form.DiasFueraAviso = kit.Text(area, ObjectNames.Invitations.DiasFueraAviso, new Rect(0, 80, RowWidth, 40), "", TextSize.Small, Palette.Danger,
            wrap: true);
        area.SetActive(false);
        sm.Form.Handles.Periodica = area;
        periodic.ValueChanged += on =>
        {
            area.SetActive(on);
            sm.CheckWeekdays();
        };

        var zonesCaption = Row(kit, content, "ZonasCaptionRow", Caption);
        form.ZonasCaption = kit.Text(zonesCaption, ObjectNames.Invitations.ZonasCaption, new Rect(0, 0, RowWidth, Caption), Words.Current.ZonesCaption, TextSize.Caption, Palette.MutedText);
        var zonas = Row(kit, content, ObjectNames.Invitations.Zonas, 0);
        sm.Zones.Handles.Zonas = form.Zonas = zonas;
        // The zones' switches are one group, which their caption names.
        UiKit.Describe(zonas, Words.Current.ZonesCaption, AccessibleRole.Panel);
        zonas.Layout = new VerticalStack(4, 0);
        var empty = form.ZonasVacio = Row(kit, content, ObjectNames.Invitations.ZonasVacio, 24);
        kit.Text(empty, "ZonasVacioText", new Rect(0, 0, RowWidth, 24), Words.Current.NoZonesToInvite, TextSize.Caption, Palette.MutedText);
        empty.SetActive(false);

        kit.Button(Row(kit, content, "RegistrarRow", 52), "RegistrarButton", new Rect(0, 0, RowWidth, 52),
            Words.Current.RegisterInvitation, sm.Registrar);
        nombres.Submitted += sm.Registrar;
        apellidos.Submitted += sm.Registrar;
    }

    // A small calendar drawn from two boxes, so it needs no icon font.
    private static void CalendarButton(UiKit kit, UiObject parent, string name, Rect rect, string said, Action open)
    {
        var button = kit.Button(parent, name, rect, "", open, ButtonStyle.Secondary);
        UiKit.Describe(button.Object, said);
        var icon = kit.Panel(button.Object, "Icon", new Rect((rect.Width - 22) / 2, (rect.Height - 20) / 2, 22, 20), Palette.Surface, 3);
        icon.GetComponent<Image>()!.Outline = Palette.Primary;
        kit.Panel(icon, "Top", new Rect(0, 0, 22, 6), Palette.Primary, 2);
    }

    private static UiObject Row(UiKit kit, UiObject content, string name, float height) =>
        kit.Panel(content, name, new Rect(0, 0, RowWidth, height));
}
