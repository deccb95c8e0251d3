using Portico.App.Accounts;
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

    public void Notify(string text, NoticeTone tone = NoticeTone.Info) => Notices.Notify(text, tone);

    /// <summary>Sends a request in the background and hands its answer to <paramref name="react"/> on the interface thread.</summary>
    public void Request<T>(Func<Task<Answer<T>>> send, Action<Answer<T>> react, string name) =>
        Services.Frames.Run(async () => react(await send()), name);

    /// <summary>As <see cref="Request{T}"/>, for a handler that waits on in turn (a pause, a follow-up request).</summary>
    public void RequestThen<T>(Func<Task<Answer<T>>> send, Func<Answer<T>, Task> react, string name) =>
        Services.Frames.Run(async () => await react(await send()), name);

    /// <summary>A control whose request is under way: it cannot be pressed again and says what it is doing.</summary>
    public void SetBusy(Button? button, string busyText)
    {
        if (button == null) return;
        button.Interactable = false;
        if (button.Object.FindDescendant(ObjectNames.Parts.Text)?.GetComponent<Label>() is { } label)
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
        if (_idleLabels.Remove(button, out var text) && button.Object.FindDescendant(ObjectNames.Parts.Text)?.GetComponent<Label>() is { } label)
            label.Text = text;
    }

    // A named part of a panel, reached inside the panel so that a handler that runs while the panel is
    // hidden (an answer arriving after the user moved on) still finds it.
    public UiObject? PartOf(UiObject? panel, string name) => panel?.FindDescendant(name) ?? Screen.Find(name);

    public void SetLabelIn(UiObject? panel, string name, string text)
    {
        if (PartOf(panel, name)?.GetComponent<Label>() is { } label) label.Text = text;
    }

    public InputField? FieldIn(UiObject? panel, string name) => PartOf(panel, name)?.GetComponent<InputField>();

    /// <summary>Shows or hides parts inside a panel (a row, a control); panels themselves move only through <see cref="Navigation"/>.</summary>
    public static void ShowParts(bool shown, params UiObject?[] parts)
    {
        foreach (var o in parts) o?.SetActive(shown);
    }
}
