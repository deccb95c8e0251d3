using Portico.App.Gates;
using Portico.App.Invitations;
using Portico.App.Notifications;
using Portico.App.Pickers;
using Portico.App.Service;
using Portico.App.Records;
using Portico.App.Shell;
using Portico.App.Visits;
using Portico.Platform.Imaging;
using Portico.Platform.Logging;
using Portico.Platform.Storage;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.App;

/// <summary>
/// The controller on "ControlSytem": it owns every panel handle, the sign-in state and every service call.
/// One file per subsystem; this one holds start-up, the panel set, navigation and sign-out.
/// </summary>
// The one type whose namespace does not follow its folder: its parts live in the subsystem folders
// (Gates/ScriptManager.Gates.cs, …) and every part of a partial class must share one namespace, so
// the controller sits in the root namespace and this core part at the project's root.
public sealed partial class ScriptManager : Component
{
    // The signed-in person as known at start-up; read only for the header label.
    internal Persona p = new();

    /// <summary>What "Privacy" holds once the terms are accepted; start-up asks only whether the key is there.</summary>
    internal const int TermsAccepted = 1;

    public ScriptManager(Screen screen, AppServices services)
    {
        Shell = new AppShell(screen, services);
        GetUrl = services.Settings.DiscoveryUrl;
        Inbox = new Inbox(Shell);
        Zones = new ZoneList(Shell);
        Pass = new VisitorPass(Shell);
        Form = new InvitationForm(Shell, Zones, Pass);
        Visits = new VisitList(Shell);
        Live = new LiveFeed(Shell, Inbox);
        Picker = new PeriodPicker(Shell, Form);
    }

    internal Inbox Inbox { get; }
    internal ZoneList Zones { get; }
    internal VisitorPass Pass { get; }
    internal InvitationForm Form { get; }
    internal VisitList Visits { get; }
    internal LiveFeed Live { get; }
    internal PeriodPicker Picker { get; }

    // Invitations: the form, its registration and the pass.
    public void AgregarVisita() => Form.AgregarVisita();
    public void Registrar() => Form.Registrar();
    public void ActivarPersonalizada() => Form.ActivarPersonalizada();
    public void Visitas() => Form.Visitas();
    public void ValidarRut() => Form.ValidarRut();
    public void OpenQRPanel() => Pass.OpenQRPanel();
    public void CloseQR() => Pass.CloseQR();
    public void SharedQR() => Pass.SharedQR();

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
    public void CancelH() => Picker.CancelH();

    /// <summary>What every subsystem shares: services, requests, panels, navigation and notices.</summary>
    public AppShell Shell { get; }

    public AppServices Services => Shell.Services;
    private IPreferenceStore Store => Shell.Store;
    private IDebugLog Log => Shell.Log;
    public Notices Notices => Shell.Notices;
    internal PanelSet Panels => Shell.Panels;

    // The parts not yet in classes of their own reach the shell through these.
    internal ServiceApi Api => Shell.Api;
    internal string uri { get => Shell.uri; set => Shell.uri = value; }
    internal void Request<T>(Func<Task<Answer<T>>> send, Action<Answer<T>> react, string name) => Shell.Request(send, react, name);
    internal void RequestThen<T>(Func<Task<Answer<T>>> send, Func<Answer<T>, Task> react, string name) => Shell.RequestThen(send, react, name);
    internal void SetBusy(Button? button, string busyText) => Shell.SetBusy(button, busyText);
    internal void ClearBusy(Button? button) => Shell.ClearBusy(button);
    internal void Notify(string text, NoticeTone tone = NoticeTone.Info) => Shell.Notify(text, tone);
    private void StandingNotice(string text, NoticeTone tone) => Notices.StandingNotice(text, tone);
    private void EndStandingNotice() => Notices.EndStandingNotice();
    private UiObject? LoginPanel => Panels.LoginPanel;
    private UiObject? Privacy => Panels.Privacy;
    private UiObject? HomePanel => Panels.HomePanel;
    private UiObject? HeaderPanel => Panels.HeaderPanel;
    private UiObject? BottonPanel => Panels.BottonPanel;
    private UiObject? PerfilPanel => Panels.PerfilPanel;
    private UiObject? VisitaPanel => Panels.VisitaPanel;
    private UiObject? RealPanel => Panels.RealPanel;
    private UiObject? Entradas => Panels.Entradas;
    private UiObject? RegisterPanel => Panels.RegisterPanel;
    private UiObject? CalendarPanel => Panels.CalendarPanel;
    private UiObject? QRPanel => Panels.QRPanel;
    private UiObject? sending => Panels.sending;
    private UiObject? EsperaPanel => Panels.EsperaPanel;
    private UiObject? exitoPanel => Panels.exitoPanel;
    private UiObject? fallidoPanel => Panels.fallidoPanel;
    private UiObject? fallidoUserPanel => Panels.fallidoUserPanel;
    private UiObject? RecuperarContra => Panels.RecuperarContra;
    private UiObject? IngresoClave => Panels.IngresoClave;
    private UiObject? OcrPanel => Panels.OcrPanel;

    protected override void Start()
    {
        WatchStore();
        numeroIntentos = 0;
        if (Store.Has(PrefKeys.URL)) uri = Store.GetString(PrefKeys.URL);

        Hide(Entradas);
        Picker.ChangeCalendario(Services.Clock.Now.Month - 1, 0);
        Hide(QRPanel, fallidoPanel, fallidoUserPanel, exitoPanel, EsperaPanel);

        p = new Persona();
        if (Store.Has(PrefKeys.Nombre))
        {
            p.Nombre = Store.GetString(PrefKeys.Nombre);
            p.Apellido = Store.GetString(PrefKeys.Apellido);
            p.Email = Store.GetString(PrefKeys.UserName);
            p.Empresa = Store.GetString(PrefKeys.Empresa);
            p.Rut = Store.GetString(PrefKeys.Rut);
            Inbox.GetINNotification();
        }
        else
        {
            Store.SetString(PrefKeys.NameC, "0");
            p.Id = 1;
            p.Nombre = "Cargando";
            p.Apellido = "Usuario...";
            p.Email = "email";
            p.Empresa = "Vantelo";
            p.Rut = "000000000-0";
        }

        if (Store.Has(PrefKeys.TokenExpiration) && Store.GetString(PrefKeys.TokenExpiration) != "0")
            YaLogueado();
        else if (Store.Has(PrefKeys.Privacy))
            AceptoCondiciones();
        else
            Loguear1();
    }

    private void YaLogueado()
    {
        HomeFill();
        Shell.Go(Destination.SignedInHome);
        Inbox.GetINNotification();
    }

    public void AceptoCondiciones()
    {
        Store.SetInt(PrefKeys.Privacy, TermsAccepted);
        Shell.Go(Destination.Login);
    }

    private void Loguear1() => Shell.Go(Destination.Privacy);

    public void CallHome() => Shell.Go(Destination.Home);

    private void HomeFill()
    {
        GetUser();
        Shell.Go(Destination.SignedInHeader);
        var label = Screen.Find(ObjectNames.Shell.NombreText)?.GetComponent<Label>();
        if (label != null) label.Text = p.Nombre + " " + p.Apellido;
    }

    public void AbrirPerfil()
    {
        Shell.Go(Destination.Profile);
        FillProfile();
    }

    // The profile panel shows what the last profile answer stored.
    private void FillProfile()
    {
        void Set(string name, string text) => SetLabelIn(PerfilPanel, name, text.Length > 0 ? text : "—");
        Set(ObjectNames.Shell.PerfilNombre, (Store.GetString(PrefKeys.Nombre) + " " + Store.GetString(PrefKeys.Apellido)).Trim());
        Set(ObjectNames.Shell.PerfilRut, Store.GetString(PrefKeys.Rut));
        Set(ObjectNames.Shell.PerfilEmail, Store.GetString(PrefKeys.UserName));
        Set(ObjectNames.Shell.PerfilEmpresa, Store.GetString(PrefKeys.Empresa));
    }

    public void Logout()
    {
        EndOffline(quietly: true);
        Shell.Go(Destination.SignedOut);
        // A second sign-out (two failed answers in a row) finds the store already empty; it keeps the
        // credentials the first one put into the fields instead of blanking them.
        var login = Screen.Find(ObjectNames.SignIn.LoginInput)?.GetComponent<InputField>();
        if (login != null && Store.Has(PrefKeys.UserName)) login.Text = Store.GetString(PrefKeys.UserName);
        var password = Screen.Find(ObjectNames.SignIn.PasswordInput)?.GetComponent<InputField>();
        if (password != null && Store.Has(PrefKeys.Pwd)) password.Text = Store.GetString(PrefKeys.Pwd);
        Store.DeleteAll();
        // The next person to sign in here must not find the last new password waiting in the profile form.
        foreach (var name in new[] { ObjectNames.Password.ContrasenaInput, ObjectNames.Password.RepitaContrasenaInput })
            if (PerfilPanel?.FindDescendant(name)?.GetComponent<InputField>() is { } field) field.Text = "";
    }

    public void CallNotification() => Inbox.GetINNotification();

    internal UiObject? PartOf(UiObject? panel, string name) => Shell.PartOf(panel, name);

    internal void SetLabelIn(UiObject? panel, string name, string text) => Shell.SetLabelIn(panel, name, text);

    private static void Show(params UiObject?[] objects)
    {
        foreach (var o in objects) o?.SetActive(true);
    }

    private static void Hide(params UiObject?[] objects)
    {
        foreach (var o in objects) o?.SetActive(false);
    }
}
