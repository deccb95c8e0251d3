using Portico.App.Notifications;

namespace Portico.App.App;

// The screen's single push bridge.
public sealed partial class ScriptManager
{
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
}
