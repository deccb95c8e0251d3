using Portico.App.Accounts;
using Portico.App.Service;
using Portico.App.Shell;
using Portico.App.Texts;
using Portico.Platform.Logging;
using Portico.Platform.Services;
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
/// announces new ones. The inbox knows every request it holds a card for, in the order they came: one card is
/// in view at a time, over a dimmed ground that says how many wait, and none of it holds the screen. "Más
/// tarde", a tap beside the card or Esc set the requests aside; they wait in the header's chip, which brings
/// them back, and they come back by themselves only when a new request arrives. A fetch of what waits adds
/// the new requests and takes away the cards of those that no longer wait; a pushed request is added as its
/// event carries it, without a fetch.
/// </summary>
public sealed class Inbox
{
    /// <summary>More requests than a person answers at once: the rest wait for the next fetch.</summary>
    public const int MaxCards = 100;

    // Cards made in one frame; more are made in the frames after, so the window never stalls.
    private const int CardsPerFrame = 20;

    private readonly AppShell _shell;
    private readonly List<InNotification> _cards = new();
    private PushBridge? _pushBridge;

    public Inbox(AppShell shell) => _shell = shell;

    public InboxHandles Handles { get; } = new();

    /// <summary>Something was pushed; whoever shows what a push may change (the live feed) follows.</summary>
    public event Action? PushArrived;

    /// <summary>The cards held or their state changed: the view shows them again.</summary>
    public event Action? Changed;

    /// <summary>The cards of the requests waiting, oldest first, whether in view or set aside.</summary>
    public IReadOnlyList<InNotification> Cards => _cards;

    /// <summary>True while the waiting requests are set aside (in the chip) rather than in view.</summary>
    public bool IsSetAside { get; private set; }

    public static string CardsCut(int shown, int total) =>
        Words.Current.CardsCut(shown, total);

    /// <summary>How many wait, as the dimmed ground says it.</summary>
    public static string WaitingText(int count) =>
        Words.Current.Waiting(count);

    /// <summary>How many wait, as the chip says it.</summary>
    public static string ChipText(int count) => Words.Current.WaitingChip(count);

    /// <summary>The card of a request by its key (<see cref="KeyOf"/>), in view or not; null when none is held.</summary>
    public InNotification? CardFor(string key) => _cards.FirstOrDefault(c => c.Key == key && !c.Object.Destroyed);

    /// <summary>
    /// A request's key among every building's: two services number their requests alike, so the key of a request
    /// of any account but the first held is its identifier after the account's slot and a "|" (which no identifier
    /// of a fetch holds: it separates them). With one building, a key is the service's identifier.
    /// </summary>
    public static string KeyOf(Account account, string id) => account.Slot == 0 ? id : $"{account.Slot}|{id}";

    /// <summary>The account a request's key belongs to, among those held, and the service's identifier; null for none held.</summary>
    public (Account Account, string Id)? Parse(string key)
    {
        var bar = key.IndexOf('|');
        var slot = bar > 0 && int.TryParse(key.AsSpan(0, bar), System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 0;
        var id = slot == 0 ? key : key[(bar + 1)..];
        return Signedin().FirstOrDefault(a => a.Slot == slot) is { } account ? (account, id) : null;
    }

    // The accounts whose requests are shown: every one held, and the one shown (signing in, or none held yet: it asks
    // as a lone account always has).
    private List<Account> Signedin()
    {
        var accounts = _shell.Accounts.All.ToList();
        if (!accounts.Contains(_shell.Account) && (_shell.Account.HasToken || accounts.Count == 0)) accounts.Add(_shell.Account);
        return accounts;
    }

    /// <summary>Puts the waiting requests out of the way; the chip keeps them.</summary>
    public void SetAside()
    {
        if (_cards.Count == 0 || IsSetAside) return;
        IsSetAside = true;
        Changed?.Invoke();
    }

    /// <summary>Brings the waiting requests back into view.</summary>
    public void BringBack()
    {
        if (!IsSetAside) return;
        IsSetAside = false;
        Changed?.Invoke();
    }

    /// <summary>
    /// Brings a request's card into view, ahead of the others (its notification was clicked); a request without
    /// a card yet has the service asked, and its card comes up when the answer does.
    /// </summary>
    public void Open(string id)
    {
        if (CardFor(id) is { } card)
        {
            _cards.Remove(card);
            _cards.Insert(0, card);
            IsSetAside = false;
            Changed?.Invoke();
            return;
        }
        BringBack();
        GetINNotification();
    }

    /// <summary>Drops every card of the account: it signed out, and so are its requests gone.</summary>
    public void Clear(Account account)
    {
        foreach (var card in _cards.Where(c => c.Account == account).ToList())
        {
            _cards.Remove(card);
            _shell.Screen.Destroy(card.Object);
        }
        if (_cards.Count == 0) IsSetAside = false;
        Changed?.Invoke();
    }

    /// <summary>A card went (answered, or dropped).</summary>
    internal void Forget(InNotification card)
    {
        if (_cards.Remove(card)) Changed?.Invoke();
    }

    /// <summary>Fetches the requests waiting at every building signed in, each with its own account, and makes their cards.</summary>
    public void GetINNotification()
    {
        foreach (var account in Signedin())
            _shell.RequestBeyondAccount(() => _shell.ApiOf(account).IncomingRequests(), answer => WaitForInNoti(answer, account),
                nameof(WaitForInNoti));
    }

    /// <summary>
    /// What the notification service received. A request the notification carries becomes its card at once;
    /// anything else (or nothing at all) has the service asked what waits.
    /// </summary>
    public void Pushed(IReadOnlyList<PushNotification> notifications)
    {
        var carried = notifications.Where(n => !string.IsNullOrWhiteSpace(n.Data))
            .Select(n => (Parse(n.Data!.Trim()), n.Text)).Where(c => c.Item1 != null).ToList();
        if (carried.Count < notifications.Count || notifications.Count == 0) GetINNotification();
        foreach (var group in carried.GroupBy(c => c.Item1!.Value.Account))
        {
            var items = group.Select(c => (c.Item1!.Value.Id, c.Text)).ToList();
            _shell.Services.Frames.Run(() => Add(items, -1, group.Key), nameof(Pushed));
        }
    }

    private async Task WaitForInNoti(Answer<string> data, Account account)
    {
        // Signed out meanwhile: its requests are not shown.
        if (!Signedin().Contains(account)) return;
        // A failed fetch runs in the background (start, focus, push); the next one tries again.
        if (data.Kind == AnswerKind.Nothing)
        {
            KeepOnly([], account);
            return;
        }
        if (!data.IsUsable) return;
        var items = Items(data.Value!, MaxCards, out var total, out var waiting);
        KeepOnly(waiting, account);
        await Add(items, total, account);
    }

    // The account's cards of requests that no longer wait at its service go, and so does what the desktop shows of them.
    private void KeepOnly(HashSet<string> waiting, Account account)
    {
        foreach (var card in _cards.Where(c => c.Account == account && !waiting.Contains(c.Identifier)).ToList())
        {
            _shell.Services.Notifications.RequestSettled(card.Key);
            _shell.Screen.Destroy(card.Object);
        }
    }

    // Makes the cards of the requests not held yet, after the ones held; any new one brings the inbox into view.
    private async Task Add(IReadOnlyList<(string Id, string Text)> items, int total, Account account)
    {
        var screen = _shell.Screen;
        // The cards lie on the screen's root, over every panel.
        var canvas = screen.Root;
        if (Handles.InNotiTemplate is not { } template) return;
        var made = 0;
        // With several buildings, each card says whose it is.
        var building = _shell.Accounts.All.Count > 1 ? account.BuildingName : null;
        foreach (var (id, text) in items)
        {
            if (_cards.Count >= MaxCards) break;
            var key = KeyOf(account, id);
            if (CardFor(key) != null) continue;
            if (made > 0 && made % CardsPerFrame == 0)
            {
                Changed?.Invoke();
                await _shell.Services.Frames.EndOfFrame();
                if (canvas.Destroyed || !Signedin().Contains(account)) return;
                if (CardFor(key) != null) continue;
            }
            var card = screen.Instantiate(template, canvas).GetComponent<InNotification>();
            if (card == null) continue;
            card.SetNoti(account, id, text, building);
            card.Inbox = this;
            _cards.Add(card);
            made++;
            IsSetAside = false;
        }
        Changed?.Invoke();
        if (total > _cards.Count) _shell.Notify(CardsCut(_cards.Count, total), NoticeTone.Info);
    }

    // Every request of a fetch answer that makes a card: the identifiers of all, which tell what still waits,
    // and the texts of the first few. Walks the text once without splitting it whole: an answer of a million
    // items costs no more than its length.
    private static List<(string Id, string Text)> Items(string text, int max, out int total, out HashSet<string> ids)
    {
        var items = new List<(string, string)>();
        ids = new HashSet<string>();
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
                var semi = item.IndexOf(';');
                var id = item[..semi].Trim().ToString();
                ids.Add(id);
                if (items.Count < max)
                {
                    var rest = item[(semi + 1)..];
                    var next = rest.IndexOf(';');
                    items.Add((id, (next < 0 ? rest : rest[..next]).ToString()));
                }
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
