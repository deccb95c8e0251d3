using Portico.App.Notifications;
using Portico.App.Records;
using Portico.App.Service;
using Portico.Platform.Logging;
using Portico.Platform.Net;

namespace Portico.App.App;

// Requests that the service holds for the user.
public sealed partial class ScriptManager
{
    private void GetINNotification()
    {
        var request = new ServiceRequest(HttpVerb.Get, ServiceUrl("/api/InNotificacion"))
            .SignedInEmail(Store)
            .JsonContentType()
            .Bearer(Store);
        Services.Frames.Run(() => WaitForInNoti(request), nameof(WaitForInNoti));
    }

    private async Task WaitForInNoti(ServiceRequest data)
    {
        var outcome = await Services.Client.SendAsync(data);
        if (outcome.Failed)
        {
            Log.Warn("error en el servidor: " + outcome.Error);
            return;
        }
        var text = InNotification.Clean(outcome.Text);
        if (InNotification.MeansNothing(text)) return;
        // Cards already on screen are answered first; the next fetch brings whatever is still waiting.
        if (Screen.FindWithTag(InNotification.CardTag) != null) return;
        CreateNotifChannel(text);
    }

    private void CreateNotifChannel(string notifmesaje)
    {
        var canvas = Screen.Find("Canvas");
        if (canvas == null || InNotiTemplate == null) return;
        var made = 0;
        foreach (var item in notifmesaje.Split('|'))
        {
            if (!InNotification.IsCard(item)) continue;
            var card = Screen.Instantiate(InNotiTemplate, canvas);
            // Each further card sits a little lower, so the user sees that more are waiting.
            card.Rect = card.Rect.Offset(0, made * 14);
            card.GetComponent<InNotification>()?.SetNoti(item);
            made++;
        }
    }
}
