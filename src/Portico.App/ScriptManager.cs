using Portico.App.Accounts;
using Portico.App.Gates;
using Portico.App.Invitations;
using Portico.App.Notifications;
using Portico.App.Pickers;
using Portico.App.Records;
using Portico.App.Service;
using Portico.App.Shell;
using Portico.App.Visits;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.App;

/// <summary>
/// The controller on "ControlSytem": the one entry point of the operations the layout and the components call.
/// Each subsystem is a class of its own behind the shell they all share; this class makes them, runs the
/// start-up, and forwards each operation to the subsystem that does it.
/// </summary>
public sealed class ScriptManager : Component
{
    /// <summary>What "Privacy" holds once the terms are accepted; start-up asks only whether the key is there.</summary>
    internal const int TermsAccepted = 1;

    public ScriptManager(Screen screen, AppServices services)
    {
        Shell = new AppShell(screen, services);
        Storage = new StorageWatch(Shell);
        Inbox = new Inbox(Shell);
        Session = new Session(Shell, Inbox);
        Passwords = new Passwords(Shell, Session);
        Buildings = new BuildingSwitch(Shell, Session);
        Zones = new ZoneList(Shell);
        GateAccess = new GateAccess(Shell, Zones, Session);
        Pass = new VisitorPass(Shell);
        Form = new InvitationForm(Shell, Zones, Pass);
        Visits = new VisitList(Shell);
        Photo = new DocumentPhoto(Shell, Form, Visits);
        Live = new LiveFeed(Shell, Inbox);
        Picker = new PeriodPicker(Shell, Form);
    }

    /// <summary>What every subsystem shares: services, requests, panels, navigation and notices.</summary>
    public AppShell Shell { get; }

    public AppServices Services => Shell.Services;
    public Notices Notices => Shell.Notices;
    internal PanelSet Panels => Shell.Panels;

    internal StorageWatch Storage { get; }
    internal Inbox Inbox { get; }
    internal Session Session { get; }
    internal Passwords Passwords { get; }
    internal BuildingSwitch Buildings { get; }
    internal ZoneList Zones { get; }
    internal GateAccess GateAccess { get; }
    internal VisitorPass Pass { get; }
    internal InvitationForm Form { get; }
    internal DocumentPhoto Photo { get; }
    internal VisitList Visits { get; }
    internal LiveFeed Live { get; }
    internal PeriodPicker Picker { get; }

    protected override void Start()
    {
        Storage.WatchStore();
        Session.Start();
        Buildings.ShowName();

        Shell.Go(Destination.StartUp);
        Picker.ChangeCalendario(Services.Clock.Now.Month - 1, 0);

        if (Session.LoadPerson()) Inbox.GetINNotification();

        if (Shell.Account.IsSignedIn)
            YaLogueado();
        else if (Shell.Store.Has(PrefKeys.Privacy))
            AceptoCondiciones();
        else
            Loguear1();
    }

    // Start-up, navigation and sign-out.

    private void YaLogueado()
    {
        Session.HomeFill();
        Shell.Go(Destination.SignedInHome);
        Inbox.GetINNotification();
    }

    public void AceptoCondiciones()
    {
        Shell.Store.SetInt(PrefKeys.Privacy, TermsAccepted);
        Shell.Go(Destination.Login);
    }

    private void Loguear1() => Shell.Go(Destination.Privacy);

    public void CallHome() => Shell.Go(Destination.Home);

    public void AbrirPerfil()
    {
        Shell.Go(Destination.Profile);
        Session.FillProfile();
    }

    public void Logout() => Session.Logout();

    public void CallNotification() => Inbox.GetINNotification();

    // The waiting requests: "Más tarde" (or Esc, or a tap beside the card) and the header's chip.

    public void SetAside() => Inbox.SetAside();
    public void BringBack() => Inbox.BringBack();

    // Buildings: the list in the header, choosing one, adding another.

    public void AbrirEdificios() => Buildings.AbrirEdificios();
    public void CerrarEdificios() => Buildings.CerrarEdificios();
    public void ElegirEdificio(int row) => Buildings.ElegirEdificio(row);
    public void AgregarEdificio() => Buildings.AgregarEdificio();
    public void VolverAlEdificio() => Buildings.VolverAlEdificio();

    // Sign-in and passwords.

    public void LoginFase() => Session.LoginFase();
    public void ChangePassword() => Passwords.ChangePassword();
    public void leavePassword() => Passwords.leavePassword();
    public void RecuperarContrasena() => Passwords.RecuperarContrasena();
    public void CompararClave() => Passwords.CompararClave();
    public void OpenRecovery() => Passwords.OpenRecovery();
    public void BackToRecoveryEmail() => Passwords.BackToRecoveryEmail();

    // Gates.

    public void VerEntradas() => GateAccess.VerEntradas();
    public void OpenGateI(string s) => GateAccess.OpenGateI(s);
    public void OpenGateO(string s) => GateAccess.OpenGateO(s);

    // Invitations: the form, its registration, the pass and the visitor photo.

    public void AgregarVisita() => Form.AgregarVisita();
    public void Registrar() => Form.Registrar();
    public void ValidarRut() => Form.ValidarRut();
    public void OpenQRPanel() => Pass.OpenQRPanel();
    public void CloseQR() => Pass.CloseQR();
    public void SharedQR() => Pass.SharedQR();
    public void Invitaciones() => Photo.Invitaciones();
    public void R2T() => Photo.R2T();
    public void ImagenAceptada() => Photo.ImagenAceptada();
    public void EliminarRut() => Photo.EliminarRut();
    public void LeerDocumento() => Photo.LeerDocumento();
    public void PhotoCamera() => Photo.PhotoCamera();
    public void PhotoChooseFile() => Photo.PhotoChooseFile();
    public void PhotoPaste() => Photo.PhotoPaste();
    public void PhotoOpenPath() => Photo.PhotoOpenPath();
    public void PhotoFilesDropped(IReadOnlyList<string> paths) => Photo.PhotoFilesDropped(paths);
    public void PhotoInvite() => Photo.PhotoInvite();
    public void PhotoAccept() => Photo.PhotoAccept();
    public void PhotoReject() => Photo.PhotoReject();
    public void ClosePhotoMessages() => Photo.ClosePhotoMessages();

    // Visits and the live feed.

    public void VerVisitas() => Visits.VerVisitas();
    public void FillVisitas() => Visits.FillVisitas();
    public void Buscador() => Visits.Buscador();
    public void EliminarVisita(string rut) => Visits.EliminarVisita(rut);
    public void VerTiempoReal() => Live.VerTiempoReal();
    public void FillReal() => Live.FillReal();

    // The month calendar and the clocks.

    public void ChangeCalendario(int mes, int year) => Picker.ChangeCalendario(mes, year);
    public void NextCalendar() => Picker.NextCalendar();
    public void BackCalendar() => Picker.BackCalendar();
    public void CancelarCalendario() => Picker.CancelarCalendario();
    public void ChangeCalendarState(bool calen) => Picker.ChangeCalendarState(calen);
    public void CalendarH() => Picker.CalendarH();
    public void CalendarHF() => Picker.CalendarHF();
    public bool MoveChosenDay(int across, int down) => Picker.MoveChosenDay(across, down);
    public void DateEdited(InputField? field) => Form.DateEdited(field);
    public void CheckWeekdays() => Form.CheckWeekdays();
}
