using Portico.Platform.Logging;

namespace Portico.App;

// "Actividad en vivo" follows the gates by itself while it is looked at.
public sealed partial class ScriptManager
{
    /// <summary>How often the shown feed is fetched again while the window has the focus.</summary>
    public static readonly TimeSpan LiveRefreshInterval = TimeSpan.FromSeconds(10);

    // Each opening of the panel starts its own timer; older ones see the number move on and stop.
    private int liveOpening;

    private bool LiveShown => RealPanel is { ActiveInHierarchy: true };

    private void StartLiveRefresh()
    {
        var opening = ++liveOpening;
        Services.Frames.Run(() => LiveRefresh(opening), nameof(LiveRefresh));
    }

    private async Task LiveRefresh(int opening)
    {
        while (true)
        {
            await Services.Frames.Delay(LiveRefreshInterval);
            if (opening != liveOpening || !LiveShown) return;
            // An unfocused window is not being read; the next round after the focus is back catches up.
            if (Services.Frames.Focused) RefreshLive();
        }
    }

    /// <summary>Something was pushed: a shown feed is fetched again at once.</summary>
    private void OnPushArrived()
    {
        if (LiveShown) RefreshLive();
    }

    private void RefreshLive()
    {
        Log.Write(LogLevel.Debug, "live feed: automatic refresh");
        GetReal(keepRows: true);
    }
}
