using Portico.App.Notifications;
using Portico.App.Records;
using Portico.App.Shell;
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
    // Set by the layout, as is every panel handle of the other parts: the layout hands each one over
    // when it builds the object, so nothing is looked up by name at start-up.
    internal UiObject? LoginPanel, Privacy, HomePanel, HeaderPanel, BottonPanel, PerfilPanel;

    // The signed-in person as known at start-up; read only for the header label.
    internal Persona p = new();

    /// <summary>What "Privacy" holds once the terms are accepted; start-up asks only whether the key is there.</summary>
    internal const int TermsAccepted = 1;

    public ScriptManager(AppServices services)
    {
        Services = services;
        GetUrl = services.Settings.DiscoveryUrl;
    }

    public AppServices Services { get; }
    private IPreferenceStore Store => Services.Store;
    private IDebugLog Log => Services.Log;

    protected override void Start()
    {
        WatchStore();
        numeroIntentos = 0;
        if (Store.Has(PrefKeys.URL)) uri = Store.GetString(PrefKeys.URL);

        Hide(Entradas);
        ChangeCalendario(Services.Clock.Now.Month - 1, 0);
        Hide(QRPanel, fallidoPanel, fallidoUserPanel, exitoPanel, EsperaPanel);

        p = new Persona();
        if (Store.Has(PrefKeys.Nombre))
        {
            p.Nombre = Store.GetString(PrefKeys.Nombre);
            p.Apellido = Store.GetString(PrefKeys.Apellido);
            p.Email = Store.GetString(PrefKeys.UserName);
            p.Empresa = Store.GetString(PrefKeys.Empresa);
            p.Rut = Store.GetString(PrefKeys.Rut);
            GetINNotification();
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
        Show(HomePanel, HeaderPanel, BottonPanel);
        Hide(sending, Privacy, Entradas, PerfilPanel, VisitaPanel, CalendarPanel, LoginPanel, RealPanel, RegisterPanel);
        GetINNotification();
    }

    public void AceptoCondiciones()
    {
        Store.SetInt(PrefKeys.Privacy, TermsAccepted);
        Show(LoginPanel);
        Hide(sending, Privacy, Entradas, PerfilPanel, VisitaPanel, BottonPanel, CalendarPanel, RealPanel, HomePanel,
            RegisterPanel, HeaderPanel);
    }

    private void Loguear1()
    {
        Show(Privacy);
        Hide(sending, Entradas, PerfilPanel, VisitaPanel, BottonPanel, CalendarPanel, LoginPanel, RealPanel, HomePanel,
            RegisterPanel, HeaderPanel);
    }

    public void CallHome()
    {
        Show(HomePanel, HeaderPanel, BottonPanel);
        Hide(QRPanel, Entradas, PerfilPanel, VisitaPanel, CalendarPanel, LoginPanel, RealPanel, RegisterPanel, OcrPanel);
    }

    private void HomeFill()
    {
        GetUser();
        Show(HeaderPanel);
        var label = Screen.Find(ObjectNames.Shell.NombreText)?.GetComponent<Label>();
        if (label != null) label.Text = p.Nombre + " " + p.Apellido;
    }

    public void AbrirPerfil()
    {
        Show(PerfilPanel, BottonPanel);
        Hide(VisitaPanel, Entradas, CalendarPanel, LoginPanel, RealPanel, HomePanel, RegisterPanel, HeaderPanel, OcrPanel);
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
        Show(LoginPanel);
        Hide(RecuperarContra, IngresoClave, PerfilPanel, Entradas, VisitaPanel, BottonPanel, CalendarPanel, RealPanel,
            HomePanel, RegisterPanel, HeaderPanel, OcrPanel);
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

    public void CallNotification() => GetINNotification();

    // A named part of a panel, reached inside the panel so that a handler that runs while the panel is
    // hidden (an answer arriving after the user moved on) still finds it.
    internal UiObject? PartOf(UiObject? panel, string name) => panel?.FindDescendant(name) ?? Screen.Find(name);

    internal void SetLabelIn(UiObject? panel, string name, string text)
    {
        if (PartOf(panel, name)?.GetComponent<Label>() is { } label) label.Text = text;
    }

    private static void Show(params UiObject?[] objects)
    {
        foreach (var o in objects) o?.SetActive(true);
    }

    private static void Hide(params UiObject?[] objects)
    {
        foreach (var o in objects) o?.SetActive(false);
    }
}
