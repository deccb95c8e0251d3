namespace Portico.App.App;

// The month calendar and the clocks of the invitation period.
public sealed partial class ScriptManager
{
    public void ChangeCalendario(int mes, int year) { }
}
