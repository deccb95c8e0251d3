namespace Portico.App.App;

// The invitation form and its registration request.
public sealed partial class ScriptManager
{
    public void AgregarVisita()
    {
        Show(RegisterPanel, BottonPanel);
        Hide(HomePanel);
    }

    public void Registrar() { }

    public void OpenQRPanel() { Show(QRPanel); }

    public void CloseQR() { Hide(QRPanel); }
}
