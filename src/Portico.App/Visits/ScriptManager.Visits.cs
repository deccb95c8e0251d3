namespace Portico.App.App;

// The visit list and the live feed.
public sealed partial class ScriptManager
{
    public void VerVisitas()
    {
        Show(HeaderPanel, VisitaPanel);
        Hide(HomePanel);
        Show(BottonPanel);
    }

    public void VerTiempoReal()
    {
        Show(HeaderPanel, RealPanel);
        Hide(HomePanel);
        Show(BottonPanel);
    }
}
