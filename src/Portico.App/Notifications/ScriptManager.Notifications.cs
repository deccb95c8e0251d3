namespace Portico.App.App;

// Requests that the service holds for the user.
public sealed partial class ScriptManager
{
    private void GetINNotification() { }
}
