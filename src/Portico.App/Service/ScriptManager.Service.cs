namespace Portico.App.App;

// Discovery, sign-in, profile and the request conventions.
public sealed partial class ScriptManager
{
    public void LoginFase() { }

    private void GetUser() { }
}
