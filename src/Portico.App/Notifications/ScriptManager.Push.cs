using Portico.App.Notifications;
using Portico.Platform.Logging;

namespace Portico.App;

// The screen's single push bridge.
public sealed partial class ScriptManager
{
    // Set by the layout: the bridge beside the controller on "ControlSytem".
    internal PushBridge? notificacion;

    private PushBridge? pushBridge;

    /// <summary>Makes <paramref name="bridge"/> the screen's bridge; false when another live one already is.</summary>
    internal bool ClaimPushBridge(PushBridge bridge)
    {
        if (pushBridge != null && !ReferenceEquals(pushBridge, bridge) && !pushBridge.Object.Destroyed) return false;
        pushBridge = bridge;
        return true;
    }

    internal void ReleasePushBridge(PushBridge bridge)
    {
        if (ReferenceEquals(pushBridge, bridge)) pushBridge = null;
    }

    /// <summary>
    /// True while a sign-in waits for its token. A registration sent then would carry the token of an
    /// earlier sign-in (or none) and be refused, or land on the wrong account; the bridge keeps it until
    /// <see cref="OnTokenStored"/> sends it.
    /// </summary>
    internal bool TokenPending { get; private set; }

    private void OnTokenRequested() => TokenPending = true;

    private void OnTokenRefused() => TokenPending = false;

    private void OnTokenStored()
    {
        TokenPending = false;
        try { notificacion?.SendNotification(); }
        catch (Exception e) { Log.Error("notifications: " + e.Message); }
    }
}
