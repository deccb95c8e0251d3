using Portico.App.Notifications;
using Portico.App.Records;
using Portico.App.Service;
using Portico.App.Shell;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.App;

// Requests that the service holds for the user.
public sealed partial class ScriptManager
{
    // Set by the layout: the request card that each incoming request is copied from.
    internal UiObject? InNotiTemplate;

    /// <summary>More requests than a person answers at once: the rest wait for the next fetch.</summary>
    public const int MaxCards = 100;

    // Cards made in one frame; more are made in the frames after, so the window never stalls.
    private const int CardsPerFrame = 20;

    public static string CardsCut(int shown, int total) =>
        $"Se muestran {shown} de {total} solicitudes. Respóndelas para ver las demás.";

    private void GetINNotification() => RequestThen(Api.IncomingRequests, WaitForInNoti, nameof(WaitForInNoti));

    private async Task WaitForInNoti(Answer<string> data)
    {
        // A failed fetch runs in the background (start, focus, push); the next one tries again.
        if (!data.IsUsable) return;
        // Cards already on screen are answered first; the next fetch brings whatever is still waiting.
        if (Screen.FindWithTag(ObjectNames.Notifications.NotiTag) != null) return;
        await CreateNotifChannel(data.Value!);
    }

    private async Task CreateNotifChannel(string notifmesaje)
    {
        var canvas = Screen.Find(ObjectNames.Notifications.Canvas);
        if (canvas == null || InNotiTemplate == null) return;
        var items = Cards(notifmesaje, MaxCards, out var total);
        for (var i = 0; i < items.Count; i++)
        {
            if (i > 0 && i % CardsPerFrame == 0)
            {
                await Services.Frames.EndOfFrame();
                if (canvas.Destroyed) return;
            }
            var card = Screen.Instantiate(InNotiTemplate, canvas);
            // Each further card sits a little lower, so the user sees that more are waiting.
            card.Rect = card.Rect.Offset(0, Math.Min(i, 10) * 14);
            card.GetComponent<InNotification>()?.SetNoti(items[i]);
        }
        if (total > items.Count) Notify(CardsCut(items.Count, total), NoticeTone.Info);
    }

    /// <summary>
    /// The first <paramref name="max"/> items that make a card, and how many make one in all. Walks the text once
    /// without splitting it whole: an answer of a million items costs no more than its length.
    /// </summary>
    internal static List<string> Cards(string text, int max, out int total)
    {
        var items = new List<string>();
        total = 0;
        var start = 0;
        while (start <= text.Length)
        {
            var bar = text.IndexOf('|', start);
            var end = bar < 0 ? text.Length : bar;
            var item = text.AsSpan(start, end - start);
            if (IsCardItem(item))
            {
                total++;
                if (items.Count < max) items.Add(item.ToString());
            }
            if (bar < 0) break;
            start = bar + 1;
        }
        return items;
    }

    // The same test as InNotification.IsCard, on a span: an identifier before the first ";" and a second field.
    private static bool IsCardItem(ReadOnlySpan<char> item)
    {
        var semi = item.IndexOf(';');
        return semi >= 0 && !item[..semi].Trim().IsEmpty;
    }
}
