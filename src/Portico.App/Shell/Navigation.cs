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
}

/// <summary>The panels a destination shows, then the ones it hides; the rest stay as they are.</summary>
public sealed record Route(IReadOnlyList<Panel> Shows, IReadOnlyList<Panel> Hides);

/// <summary>Moves between panels: every destination's panels are in one table, and every move goes through it.</summary>
public sealed class Navigation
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
                RegisterPanel, HeaderPanel, OcrPanel]),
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
    };

    private readonly PanelSet _panels;

    public Navigation(PanelSet panels) => _panels = panels;

    /// <summary>Shows and hides the destination's panels, all within the same frame.</summary>
    public void Go(Destination destination)
    {
        var route = Table[destination];
        foreach (var panel in route.Shows) _panels[panel]?.SetActive(true);
        foreach (var panel in route.Hides) _panels[panel]?.SetActive(false);
    }
}
