using Portico.Platform.Ui;

namespace Portico.App.Notifications;

/// <summary>The bridge to the device's notification service; it sits on "ControlSytem" beside the controller.</summary>
public sealed class PushBridge : Component
{
    public void Initialize() { }

    public void SendNotification() { }
}
