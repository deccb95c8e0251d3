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

/// <summary>Carried by the layout; it has no behaviour of its own.</summary>
public sealed class NotificationManager : Component { }
