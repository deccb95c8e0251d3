/*
 * Brings up OcrPanel with BottonPanel, and hides EsperaPanel, HeaderPanel and HomePanel.
 */
namespace Portico.App.App;

// The visitor photo panel.
public sealed partial class ScriptManager
{
    public void Invitaciones()
    {
        Hide(EsperaPanel);
        Show(OcrPanel);
        Hide(HeaderPanel, HomePanel);
        Show(BottonPanel);
    }
}
