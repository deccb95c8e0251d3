using Portico.App.Accounts;
using Portico.App.Layout;
using System.Runtime.CompilerServices;
using Portico.App.Service;
using Portico.Platform.Logging;
using Portico.Platform.Storage;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.App.Shell;

/// <summary>
/// What every subsystem of the controller shares: the host's services, the way to ask the service and keep a
/// control busy meanwhile, the panels and the moves between them, and the notice banner.
/// </summary>
public sealed class AppShell
{
    // The button label shown before a control went busy, to put back when its answer is in.
    private readonly Dictionary<Button, string> _idleLabels = new();

    public AppShell(Screen screen, AppServices services)
    {
        Screen = screen;
        Services = services;
        Accounts = new AccountHolder(services.Store);
        Api = new ServiceApi(services, Accounts);
        Navigation = new Navigation(Panels);
        Navigation.Watch(screen);
        Notices = new Notices(services.Frames);
    }

    public Screen Screen { get; }
    public AppServices Services { get; }
    public IPreferenceStore Store => Services.Store;
    public IDebugLog Log => Services.Log;

    /// <summary>The signed-in account: its service's address, token, profile and zones.</summary>
    public AccountHolder Accounts { get; }

    public Account Account => Accounts.Current;

    /// <summary>Every endpoint of the service, against the current base address.</summary>
    public ServiceApi Api { get; }

    public PanelSet Panels { get; } = new();
    public Navigation Navigation { get; }
    public Notices Notices { get; }

    public void Go(Destination destination) => Navigation.Go(destination);

    public void Open(Panel panel) => Navigation.Open(panel);

    public void Close(params Panel[] panels)
    {
        foreach (var panel in panels) Navigation.Close(panel);
    }

    /// <summary>Opens a message panel that the sign-in and the document photo share, told which of the two it serves.</summary>
    public void OpenMessage(Panel panel, MessageUse use)
    {
        Panels[panel]?.GetComponent<MessageVariant>()?.Use(use);
        Navigation.Open(panel);
    }

    /// <summary>
    /// Raised when the account on the screen is left (signed out, or another one shown): each subsystem puts away
    /// what it shows or keeps of it (rows, cards, the pass, the form, answers still on their way), so that nothing of
    /// one account is found by the next.
    /// </summary>
    public event Action? AccountLeft;

    // How many times an account was left: an answer to a request sent before then is the left account's.
    private int _accountsLeft;

    /// <summary>Everything the screen shows or keeps of the account goes; see <see cref="AccountLeft"/>.</summary>
    public void LeaveAccount()
    {
        _accountsLeft++;
        // Their answers will not come back to them: no control stays busy for the next account.
        foreach (var button in _idleLabels.Keys.ToList()) ClearBusy(button);
        AccountLeft?.Invoke();
    }

    public void Notify(string text, NoticeTone tone = NoticeTone.Info) => Notices.Notify(text, tone);

    /// <summary>
    /// Sends a request in the background and hands its answer to <paramref name="react"/> on the interface thread.
    /// An answer that arrives once the account that sent it was left is dropped: it would fill the next account's
    /// screen or store with the last one's, or sign it out for the last one's refused token.
    /// </summary>
    public void Request<T>(Func<Task<Answer<T>>> send, Action<Answer<T>> react, string name)
    {
        var account = _accountsLeft;
        Services.Frames.Run(async () =>
        {
            var answer = await send();
            if (StillOn(account, name)) react(answer);
        }, name);
    }

    /// <summary>As <see cref="Request{T}"/>, for a handler that waits on in turn (a pause, a follow-up request).</summary>
    public void RequestThen<T>(Func<Task<Answer<T>>> send, Func<Answer<T>, Task> react, string name)
    {
        var account = _accountsLeft;
        Services.Frames.Run(async () =>
        {
            var answer = await send();
            if (StillOn(account, name)) await react(answer);
        }, name);
    }

    /// <summary>
    /// As <see cref="RequestThen{T}"/>, for a request of an account that is not (or not only) the one shown, such as the
    /// answer to a card of another building: its answer is handled whichever account is shown when it comes.
    /// </summary>
    public void RequestBeyondAccount<T>(Func<Task<Answer<T>>> send, Func<Answer<T>, Task> react, string name) =>
        Services.Frames.Run(async () => await react(await send()), name);

    /// <inheritdoc cref="RequestBeyondAccount{T}(Func{Task{Answer{T}}}, Func{Answer{T}, Task}, string)"/>
    public void RequestBeyondAccount<T>(Func<Task<Answer<T>>> send, Action<Answer<T>> react, string name) =>
        Services.Frames.Run(async () => react(await send()), name);

    private readonly ConditionalWeakTable<Account, ServiceApi> _apis = new();

    /// <summary>Every endpoint of the service, as the account sends it: its address, its token, its profile.</summary>
    public ServiceApi ApiOf(Account account) => _apis.GetValue(account, a => new ServiceApi(Services, () => a));

    private bool StillOn(int account, string name)
    {
        if (account == _accountsLeft) return true;
        Log.Write(LogLevel.Debug, $"{name}: the answer came after its account was left, dropped");
        return false;
    }

    /// <summary>A control whose request is under way: it cannot be pressed again and says what it is doing.</summary>
    public void SetBusy(Button? button, string busyText)
    {
        if (button == null) return;
        button.Interactable = false;
        if (UiKit.FaceOf(button) is { } label)
        {
            _idleLabels.TryAdd(button, label.Text);
            label.Text = busyText;
        }
    }

    /// <summary>The control's answer is in: pressable again, with its own label.</summary>
    public void ClearBusy(Button? button)
    {
        if (button == null) return;
        button.Interactable = true;
        if (_idleLabels.Remove(button, out var text) && UiKit.FaceOf(button) is { } label)
            label.Text = text;
    }

    /// <summary>Shows or hides parts inside a panel (a row, a control); panels themselves move only through <see cref="Navigation"/>.</summary>
    public static void ShowParts(bool shown, params UiObject?[] parts)
    {
        foreach (var o in parts) o?.SetActive(shown);
    }
}
