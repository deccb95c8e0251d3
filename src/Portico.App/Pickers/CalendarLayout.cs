using Portico.App.Layout;
using Portico.App.Texts;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.App.Pickers;

/// <summary>The calendar panel with its clocks: a card over the invitation form.</summary>
internal static class CalendarLayout
{
    private const float CardWidth = 392;
    private const float CardHeight = 710;
    private const float Inner = 16;
    private const float CellWidth = 48;
    private const float CellHeight = 40;
    private const float CellGap = 4;
    private const float GridWidth = 7 * CellWidth + 6 * CellGap;   // 360
    private const float GridHeight = 6 * CellHeight + 5 * CellGap; // 260

    public static void Build(UiKit kit, ScriptManager sm, UiObject panel)
    {
        // Esc closes the calendar as a tap beside a dialog would; the arrow keys move the chosen day.
        panel.AddComponent(new DismissOnEscape());
        panel.AddComponent(new ArrowKeys { Pressed = sm.MoveChosenDay });
        UiKit.Describe(panel, Words.Current.Calendar, AccessibleRole.Dialog);
        var card = kit.Panel(panel, "CalendarCard",
            new Rect((Screen.ReferenceWidth - CardWidth) / 2, (Screen.ReferenceHeight - CardHeight) / 2, CardWidth, CardHeight),
            Palette.Surface, 16);

        BuildHeader(kit, sm, card);
        BuildGrid(kit, sm, card);
        BuildClocks(kit, sm, card);

        var ini = kit.Panel(card, "CalenIni", new Rect(Inner, 590, GridWidth, 48));
        kit.Button(ini, "AplicarInicio", new Rect(0, 0, GridWidth, 48), Words.Current.ApplyStart, sm.CalendarH);
        sm.Picker.Handles.CalenIni = ini;
        var fin = kit.Panel(card, "CalenFin", new Rect(Inner, 590, GridWidth, 48));
        kit.Button(fin, "AplicarTermino", new Rect(0, 0, GridWidth, 48), Words.Current.ApplyEnd, sm.CalendarHF);
        sm.Picker.Handles.CalenFin = fin;

        kit.Button(card, "CerrarCalendario", new Rect(Inner, 650, GridWidth, 44), Words.Current.Close, sm.CancelarCalendario,
            ButtonStyle.Secondary);
    }

    // The month as a heading, and under it one control to change it: the arrows either side of the selectors.
    private static void BuildHeader(UiKit kit, ScriptManager sm, UiObject card)
    {
        sm.Picker.Handles.mesText = kit.Text(card, ObjectNames.Pickers.mesText, new Rect(Inner, 8, 176, 30), "", TextSize.CardTitle, Palette.Text, TextAlign.Right, bold: true);
        sm.Picker.Handles.anText = kit.Text(card, ObjectNames.Pickers.anText, new Rect(Inner + 184, 8, 176, 30), "", TextSize.CardTitle, Palette.Text, bold: true);

        const float top = 44;
        var back = kit.Button(card, "BackCalendar", new Rect(Inner, top, 44, 40), "‹", sm.BackCalendar, ButtonStyle.Secondary);
        UiKit.Describe(back.Object, Words.Current.PreviousMonth);
        var month = Selector(kit, sm, card, ObjectNames.Pickers.DropdownMonth, new Rect(Inner + 52, top, 160, 40));
        var year = Selector(kit, sm, card, ObjectNames.Pickers.DropdownYear, new Rect(Inner + 220, top, 88, 40));
        (month.Month, month.Year, year.Month, year.Year) = (month, year, month, year);
        (sm.Picker.Handles.MonthSelector, sm.Picker.Handles.YearSelector) = (month, year);
        var next = kit.Button(card, "NextCalendar", new Rect(Inner + 316, top, 44, 40), "›", sm.NextCalendar, ButtonStyle.Secondary);
        UiKit.Describe(next.Object, Words.Current.NextMonth);
    }

    // The options come from the selector's own component when the screen starts.
    private static YearDropDown Selector(UiKit kit, ScriptManager sm, UiObject card, string name, Rect rect)
    {
        var dropdown = kit.Dropdown(card, name, rect, Array.Empty<string>());
        var selector = dropdown.Object.AddComponent(new YearDropDown { sm = sm });
        dropdown.ValueChanged += _ => selector.ChangeCalendar();
        return selector;
    }

    private static void BuildGrid(UiKit kit, ScriptManager sm, UiObject card)
    {
        // The one set of day names, Monday first; the grid's weeks run from Sunday.
        for (var k = 0; k < ObjectNames.Pickers.WeekHeadings.Length; k++)
            kit.Text(card, ObjectNames.Pickers.WeekHeadings[k], new Rect(Inner + k * (CellWidth + CellGap), 100, CellWidth, 20),
                Words.Current.WeekdayShort[(k + 6) % 7], TextSize.Small, Palette.MutedText, TextAlign.Center, bold: true);

        // A light ground: dark day numbers read on it, and the chosen day's primary colour stands out.
        var ground = kit.Panel(card, "CalendarGround", new Rect(Inner - 4, 122, GridWidth + 8, GridHeight + 8), Palette.Background, 10);
        var grid = ground.AddChild(ObjectNames.Pickers.CalendarBase);
        grid.Rect = new Rect(4, 4, GridWidth, GridHeight);
        grid.Layout = new GridLayout(7, CellWidth, CellHeight, CellGap);
        // The grid is one stop of Tab, on the chosen day; the arrows move the day within it.
        grid.AddComponent(new OneTabStop { Current = sm.Picker.KeyboardCell });

        for (var i = 1; i <= 42; i++)
        {
            var cell = grid.AddChild("Cell" + i);
            cell.Rect = new Rect(0, 0, CellWidth, CellHeight);
            cell.AddComponent(new Image { Colour = CalendarActive.Unselected, Radius = 8 });
            var texto = kit.Text(cell, "texto", new Rect(0, 0, CellWidth, CellHeight), "", TextSize.Lead, Palette.Text, TextAlign.Center);
            var button = cell.AddComponent(new Button());
            var day = cell.AddComponent(new CalendarActive { texto = texto, sm = sm });
            sm.Picker.Handles.Days.Add(day);
            button.Clicked += day.ClickButton;
        }
    }

    private static void BuildClocks(UiKit kit, ScriptManager sm, UiObject card)
    {
        kit.Text(card, "HorarioTitulo", new Rect(Inner, 408, GridWidth, 20), Words.Current.VisitHours, TextSize.Caption, Palette.Text, bold: true);
        var colWidth = (GridWidth - 8) / 2;
        Clock(kit, card, ObjectNames.Pickers.HoraI, Words.Current.StartHour, new Rect(Inner, 432, colWidth, 68), hm: true, fin: false, f => sm.Picker.Handles.HoraI = f);
        Clock(kit, card, ObjectNames.Pickers.MinutoI, Words.Current.StartMinute, new Rect(Inner + colWidth + 8, 432, colWidth, 68), hm: false, fin: false, f => sm.Picker.Handles.MinutoI = f);
        Clock(kit, card, ObjectNames.Pickers.HoraF, Words.Current.EndHour, new Rect(Inner, 508, colWidth, 68), hm: true, fin: true, f => sm.Picker.Handles.HoraF = f);
        Clock(kit, card, ObjectNames.Pickers.MinutoF, Words.Current.EndMinute, new Rect(Inner + colWidth + 8, 508, colWidth, 68), hm: false, fin: true, f => sm.Picker.Handles.MinutoF = f);
    }

    // A caption, the two-digit field that carries the clock, and its plus and minus: every clock steps the same way.
    private static void Clock(UiKit kit, UiObject card, string name, string caption, Rect rect, bool hm, bool fin, Action<InputField> handOver)
    {
        var box = kit.Panel(card, name + "Reloj", rect);
        kit.Text(box, name + "Titulo", new Rect(0, 0, rect.Width, 18), caption, TextSize.Small, Palette.MutedText);

        var field = kit.Input(box, name, new Rect(0, 22, 64, 44), "", InputContent.Integer);
        handOver(field);
        field.MaxLength = 2;
        field.FontSize = TextSize.CardTitle;

        var clock = new NewClock { HM = hm, Fin = fin, keepActivate = true };
        var step = (rect.Width - 72 - 8) / 2;
        clock.Minus = kit.Button(box, name + "Menos", new Rect(72, 22, step, 44), "-", hm ? clock.MenosH : clock.MenosM,
            ButtonStyle.Secondary);
        clock.Plus = kit.Button(box, name + "Mas", new Rect(72 + step + 8, 22, step, 44), "+", hm ? clock.MasH : clock.MasM,
            ButtonStyle.Secondary);
        UiKit.Describe(clock.Minus.Object, Words.Current.Less(caption));
        UiKit.Describe(clock.Plus.Object, Words.Current.More(caption));
        // A reader meets the clock as one spin button with its value, stepped by Up and Down, as a toolkit's is.
        field.Object.AddComponent(new Accessible
            { Role = AccessibleRole.SpinButton, Range = new AccessibleRange(0, hm ? 23 : 59, hm ? 1 : 5) });
        clock.Minus.Object.GetComponent<Accessible>()!.Role = AccessibleRole.Hidden;
        clock.Plus.Object.GetComponent<Accessible>()!.Role = AccessibleRole.Hidden;
        field.Object.AddComponent(clock);
        // Up and Down in the field step the clock as plus and minus do.
        field.Object.AddComponent(new ArrowKeys { Pressed = (_, down) => { clock.StepBy(-down); return true; } });
    }
}
