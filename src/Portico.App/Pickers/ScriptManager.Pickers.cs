namespace Portico.App.App;

// The month calendar and the clocks of the invitation period.
public sealed partial class ScriptManager
{
    public void ChangeCalendario(int mes, int year) { }

    public void NextCalendar() { }

    public void BackCalendar() { }

    public void CancelarCalendario() { }

    public void ChangeCalendarState(bool calen) { Show(CalendarPanel); }

    public void CalendarH() { }

    public void CalendarHF() { }

    public void CancelH() { }
}
