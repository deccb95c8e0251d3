using Portico.Platform.Imaging;
using Portico.Platform.Logging;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.App.Shell;

/// <summary>Lets its button be pressed exactly while its toggle is on (the terms' "I accept" switch).</summary>
public sealed class DeactivatedBotton : Component
{
    public Toggle? toggle;
    public Button? loginB;

    public void ActivateBotton()
    {
        if (toggle != null && loginB != null) loginB.Interactable = toggle.IsOn;
    }
}

/// <summary>Shows the flag of the language chosen in its selector.</summary>
public sealed class CambiarBandera : Component
{
    public Image? myImagen;
    public Picture? bandera1, bandera2;
    public Dropdown? dp;

    public void ChangeBandera()
    {
        if (dp == null) return;
        var sm = Screen.Find(ObjectNames.ControlSytem)?.GetComponent<ScriptManager>();
        sm?.Services.Log.Log(dp.Value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (myImagen == null) return;
        if (dp.Value == 1) myImagen.Picture = bandera2;
        else if (dp.Value == 0) myImagen.Picture = bandera1;
    }
}

/// <summary>Carried by the layout; it has no behaviour of its own.</summary>
public sealed class NotificationManager : Component { }
