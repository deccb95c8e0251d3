using Portico.Platform.Ui;
using static Portico.App.Shell.Panel;

namespace Portico.App.Shell;

/// <summary>Where an operation takes the user; each one shows and hides a fixed set of panels.</summary>
public enum Destination
{
    /// <summary>The privacy terms, for a new user.</summary>
    Privacy,
    /// <summary>The sign-in form, once the terms are accepted.</summary>
    Login,
    /// <summary>Home for a sign-in found at start-up.</summary>
    SignedInHome,
    /// <summary>Home from anywhere else.</summary>
    Home,
    /// <summary>The header over home, shown while the profile is asked for.</summary>
    SignedInHeader,
    Profile,
    /// <summary>The sign-in form after a sign-out: everything of the signed-in user goes.</summary>
    SignedOut,
    Gates,
    InvitationForm,
    /// <summary>Back to the invitation form with what the document photo read.</summary>
    FormFromPhoto,
    Photo,
    /// <summary>The document photo opened from the invitation form, which it replaces.</summary>
    PhotoFromForm,
    PhotoClosed,
    PassShown,
    PassClosed,
    Visits,
    LiveFeed,
    CalendarShown,
    CalendarClosed,
    RecoveryEmail,
    RecoveryCode,
    /// <summary>What a fresh start must not show, hidden before the first destination.</summary>
    StartUp,
}

/// <summary>The panels a destination shows, then the ones it hides; the rest stay as they are.</summary>
public sealed record Route(IReadOnlyList<Panel> Shows, IReadOnlyList<Panel> Hides);

/// <summary>Moves between panels: every destination's panels are in one table, and every move goes through it.</summary>
public sealed class Navigation : IOverlayStack
{
    public static readonly IReadOnlyDictionary<Destination, Route> Table = new Dictionary<Destination, Route>
    {
        [Destination.Privacy] = new([Privacy],
            [sending, Entradas, PerfilPanel, VisitaPanel, BottonPanel, CalendarPanel, LoginPanel, RealPanel, HomePanel, RegisterPanel,
                HeaderPanel]),
        [Destination.Login] = new([LoginPanel],
            [sending, Privacy, Entradas, PerfilPanel, VisitaPanel, BottonPanel, CalendarPanel, RealPanel, HomePanel, RegisterPanel,
                HeaderPanel]),
        [Destination.SignedInHome] = new([HomePanel, HeaderPanel, BottonPanel],
            [sending, Privacy, Entradas, PerfilPanel, VisitaPanel, CalendarPanel, LoginPanel, RealPanel, RegisterPanel]),
        [Destination.Home] = new([HomePanel, HeaderPanel, BottonPanel],
            [QRPanel, Entradas, PerfilPanel, VisitaPanel, CalendarPanel, LoginPanel, RealPanel, RegisterPanel, OcrPanel]),
        [Destination.SignedInHeader] = new([HeaderPanel], []),
        [Destination.Profile] = new([PerfilPanel, HeaderPanel, BottonPanel],
            [VisitaPanel, Entradas, CalendarPanel, LoginPanel, RealPanel, HomePanel, RegisterPanel, OcrPanel]),
        [Destination.SignedOut] = new([LoginPanel],
            [RecuperarContra, IngresoClave, QRPanel, PerfilPanel, Entradas, VisitaPanel, BottonPanel, CalendarPanel, RealPanel, HomePanel,
                RegisterPanel, HeaderPanel, OcrPanel, Inbox]),
        [Destination.Gates] = new([HeaderPanel, Entradas, BottonPanel], [HomePanel]),
        [Destination.InvitationForm] = new([RegisterPanel, BottonPanel], [HomePanel]),
        [Destination.FormFromPhoto] = new([HeaderPanel, RegisterPanel, BottonPanel], [HomePanel]),
        [Destination.Photo] = new([OcrPanel, BottonPanel], [EsperaPanel, HeaderPanel, HomePanel]),
        [Destination.PhotoFromForm] = new([OcrPanel, BottonPanel], [RegisterPanel, EsperaPanel, HeaderPanel, HomePanel]),
        [Destination.PhotoClosed] = new([], [OcrPanel]),
        [Destination.PassShown] = new([QRPanel], []),
        [Destination.PassClosed] = new([], [QRPanel]),
        [Destination.Visits] = new([HeaderPanel, VisitaPanel, BottonPanel], [HomePanel]),
        [Destination.LiveFeed] = new([HeaderPanel, RealPanel, BottonPanel], [HomePanel]),
        [Destination.CalendarShown] = new([CalendarPanel], []),
        [Destination.CalendarClosed] = new([], [CalendarPanel]),
        [Destination.RecoveryEmail] = new([RecuperarContra], [IngresoClave]),
        [Destination.RecoveryCode] = new([IngresoClave], [RecuperarContra]),
        [Destination.StartUp] = new([], [Entradas, QRPanel, fallidoPanel, fallidoUserPanel, exitoPanel, EsperaPanel]),
    };

    /// <summary>The panels that lie over a destination rather than being one: the stack holds only these.</summary>
    public static readonly IReadOnlySet<Panel> Overlays = new HashSet<Panel>
    {
        QRPanel, CalendarPanel, sending, EsperaPanel, exitoPanel, fallidoPanel, fallidoUserPanel, RecuperarContra, IngresoClave,
        RestaurandoContra, SignOutConfirm, NotificationDetails, Inbox, EdificiosPanel,
    };

    // The bars that frame every signed-in destination; the panel a destination is about is the first of the others.
    private static readonly HashSet<Panel> Frame = [HeaderPanel, BottonPanel];

    private readonly PanelSet _panels;
    private readonly List<Panel> _over = new();
    private UiObject? _top;

    public Navigation(PanelSet panels) => _panels = panels;

    /// <summary>The destination last gone to; null before the first.</summary>
    public Destination? Current { get; private set; }

    /// <summary>What lies over the current destination, the top last.</summary>
    public IReadOnlyList<Panel> Over => _over;

    /// <summary>The panel on top: the last overlay opened and still shown, or else the current destination's own panel.</summary>
    public UiObject? Top => _over.Count > 0 ? _panels[_over[^1]] : Current is { } d ? MainPanel(d) : null;

    /// <summary>
    /// Raised, with the new top, whenever the panel on top changes: a destination reached, an overlay opened or closed.
    /// A screen reader's focus, say, follows it into the panel that came up.
    /// </summary>
    public event Action<UiObject?>? TopChanged;

    public UiObject? TopOverlay => _over.Count > 0 ? _panels[_over[^1]] : null;

    /// <summary>
    /// Follows the screen and answers its Esc: an overlay shown or hidden by its own control (a close button, Esc)
    /// comes onto the stack or leaves it too, so the stack is always what the screen shows.
    /// </summary>
    public void Watch(Screen screen)
    {
        screen.ActiveChanged += OnActiveChanged;
        screen.Overlays = this;
    }

    /// <summary>Shows and hides the destination's panels, all within the same frame.</summary>
    public void Go(Destination destination)
    {
        var route = Table[destination];
        foreach (var panel in route.Shows) _panels[panel]?.SetActive(true);
        foreach (var panel in route.Hides) _panels[panel]?.SetActive(false);
        foreach (var panel in route.Hides) _over.Remove(panel);
        foreach (var panel in route.Shows)
            if (Overlays.Contains(panel)) Push(panel);
        if (route.Shows.Any(p => !Overlays.Contains(p) && !Frame.Contains(p))) Current = destination;
        Changed();
    }

    /// <summary>Puts an overlay on top of the stack and shows it.</summary>
    public void Open(Panel panel)
    {
        Push(panel);
        _panels[panel]?.SetActive(true);
        Changed();
    }

    /// <summary>Hides an overlay, wherever it is in the stack.</summary>
    public void Close(Panel panel)
    {
        _over.Remove(panel);
        _panels[panel]?.SetActive(false);
        Changed();
    }

    /// <summary>Hides one of the screen's panels, by its object (a close control the kit builds knows only that).</summary>
    public void Close(UiObject panel)
    {
        if (PanelOf(panel) is { } known) Close(known);
        else panel.SetActive(false);
    }

    private void Push(Panel panel)
    {
        _over.Remove(panel);
        _over.Add(panel);
    }

    private void OnActiveChanged(UiObject changed)
    {
        if (PanelOf(changed) is not { } panel) return;
        if (changed.ActiveSelf)
        {
            if (_over.Contains(panel)) return;
            _over.Add(panel);
        }
        else if (!_over.Remove(panel)) return;
        Changed();
    }

    private Panel? PanelOf(UiObject o)
    {
        foreach (var panel in Overlays)
            if (ReferenceEquals(_panels[panel], o)) return panel;
        return null;
    }

    private UiObject? MainPanel(Destination destination)
    {
        foreach (var panel in Table[destination].Shows)
            if (!Frame.Contains(panel)) return _panels[panel];
        return null;
    }

    private void Changed()
    {
        var top = Top;
        if (ReferenceEquals(top, _top)) return;
        _top = top;
        TopChanged?.Invoke(top);
    }
}
