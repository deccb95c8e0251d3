using Portico.App.Service;
using Portico.App.Shell;
using Portico.Platform.Logging;
using Portico.Platform.Ui;

namespace Portico.App.Notifications;

/// <summary>The inbox's parts, set by the layout: the card template and the push bridge beside the controller.</summary>
public sealed class InboxHandles
{
    /// <summary>The request card that each incoming request is copied from.</summary>
    public UiObject? InNotiTemplate { get; set; }

    /// <summary>The screen's bridge to the device's notification service.</summary>
    public PushBridge? notificacion { get; set; }
}

/// <summary>
/// The requests that the service holds for the user, shown as cards, and the link to the push bridge that
/// announces new ones.
/// </summary>
public sealed class Inbox
{
    /// <summary>More requests than a person answers at once: the rest wait for the next fetch.</summary>
    public const int MaxCards = 100;

    // Cards made in one frame; more are made in the frames after, so the window never stalls.
    private const int CardsPerFrame = 20;

    private readonly AppShell _shell;
    private PushBridge? _pushBridge;

    public Inbox(AppShell shell) => _shell = shell;

    public InboxHandles Handles { get; } = new();

    /// <summary>Something was pushed; whoever shows what a push may change (the live feed) follows.</summary>
    public event Action? PushArrived;

    public static string CardsCut(int shown, int total) =>
        $"Se muestran {shown} de {total} solicitudes. Respóndelas para ver las demás.";

    /// <summary>Fetches the requests waiting for the user and makes their cards.</summary>
    public void GetINNotification() =>
        _shell.RequestThen(_shell.Api.IncomingRequests, WaitForInNoti, nameof(WaitForInNoti));

    private async Task WaitForInNoti(Answer<string> data)
    {
        // A failed fetch runs in the background (start, focus, push); the next one tries again.
        if (!data.IsUsable) return;
        // Cards already on screen are answered first; the next fetch brings whatever is still waiting.
        if (_shell.Screen.FindWithTag(ObjectNames.Notifications.NotiTag) != null) return;
        await CreateNotifChannel(data.Value!);
    }

    private async Task CreateNotifChannel(string notifmesaje)
    {
        var screen = _shell.Screen;
        var canvas = screen.Find(ObjectNames.Notifications.Canvas);
        if (canvas == null || Handles.InNotiTemplate is not { } template) return;
        var items = Cards(notifmesaje, MaxCards, out var total);
        for (var i = 0; i < items.Count; i++)
        {
            if (i > 0 && i % CardsPerFrame == 0)
            {
                await _shell.Services.Frames.EndOfFrame();
                if (canvas.Destroyed) return;
            }
            var card = screen.Instantiate(template, canvas);
            // Each further card sits a little lower, so the user sees that more are waiting.
            card.Rect = card.Rect.Offset(0, Math.Min(i, 10) * 14);
            card.GetComponent<InNotification>()?.SetNoti(items[i]);
        }
        if (total > items.Count) _shell.Notify(CardsCut(items.Count, total), NoticeTone.Info);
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

    // --- The push bridge ---

    /// <summary>Makes <paramref name="bridge"/> the screen's bridge; false when another live one already is.</summary>
    internal bool ClaimPushBridge(PushBridge bridge)
    {
        if (_pushBridge != null && !ReferenceEquals(_pushBridge, bridge) && !_pushBridge.Object.Destroyed) return false;
        _pushBridge = bridge;
        return true;
    }

    internal void ReleasePushBridge(PushBridge bridge)
    {
        if (ReferenceEquals(_pushBridge, bridge)) _pushBridge = null;
    }

    /// <summary>Something was pushed (the bridge has asked for the waiting requests already).</summary>
    internal void OnPushArrived() => PushArrived?.Invoke();

    /// <summary>
    /// True while a sign-in waits for its token. A registration sent then would carry the token of an
    /// earlier sign-in (or none) and be refused, or land on the wrong account; the bridge keeps it until
    /// <see cref="OnTokenStored"/> sends it.
    /// </summary>
    internal bool TokenPending { get; private set; }

    /// <summary>The service address is known: the bridge starts the notification service and re-sends the registration.</summary>
    internal void OnServiceFound()
    {
        // The token request is already on its way; a broken push bridge must not stop the sign-in.
        try { Handles.notificacion?.Initialize(); }
        catch (Exception e) { _shell.Log.Error("notifications: " + e.Message); }
        try { Handles.notificacion?.SendNotification(); }
        catch (Exception e) { _shell.Log.Error("notifications: " + e.Message); }
    }

    internal void OnTokenRequested() => TokenPending = true;

    internal void OnTokenRefused() => TokenPending = false;

    internal void OnTokenStored()
    {
        TokenPending = false;
        try { Handles.notificacion?.SendNotification(); }
        catch (Exception e) { _shell.Log.Error("notifications: " + e.Message); }
    }
}
