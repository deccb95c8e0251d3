namespace Portico.App.App;

// Zone list, gate buttons, zone toggles and gate opening.
public sealed partial class ScriptManager
{
    public void VerEntradas()
    {
        Show(HeaderPanel, Entradas);
        Hide(HomePanel);
        Show(BottonPanel);
    }

    private void PopulateZona() { }

    public void OpenGateI(string s) { }

    public void OpenGateO(string s) { }
}
