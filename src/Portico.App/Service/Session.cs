using Portico.App.Accounts;
using Portico.App.Notifications;
using Portico.App.Records;
using Portico.App.Shell;
using Portico.App.Texts;
using Portico.Platform.Logging;
using Portico.Platform.Net;
using Portico.Platform.Storage;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.App.Service;

/// <summary>
/// The parts the sign-in works on, handed over by the layout as it builds them: the form, the header's name, home's
/// gates tile and the profile's values.
/// </summary>
public sealed class SessionHandles
{

    public InputField? LoginInput { get; set; }
    public InputField? PasswordInput { get; set; }
    public Button? LoginButton { get; set; }
    public Label? NombreText { get; set; }
    public UiObject? VerEntradas { get; set; }
    public Label? PerfilNombre { get; set; }
    public Label? PerfilRut { get; set; }
    public Label? PerfilEmail { get; set; }
    public Label? PerfilEmpresa { get; set; }

    /// <summary>Fields that hold a secret (the password, a new one, a recovery code): emptied at sign-out.</summary>
    public List<InputField> Secrets { get; } = new();

    /// <summary>The header's name while the header is shown; the name is only ever set where it can be seen.</summary>
    public Label? ShownName => NombreText is { Object.ActiveInHierarchy: true } label ? label : null;
}

/// <summary>
/// The sign-in and its state: discovery of the service, the token, the profile (and home on the stored
/// profile while the service cannot be reached), and sign-out.
/// </summary>
public sealed class Session
{
    public SessionHandles Handles { get; } = new();

    private readonly AppShell _shell;
    private readonly Inbox _inbox;

    // The discovery endpoint, and the sign-in attempts since the last token answer.
    internal readonly string GetUrl;
    internal int numeroIntentos;

    // The signed-in person as known at start-up; read only for the header label.
    internal Persona p = new();

    // The token answer's error texts, compared exactly.
    private const string CannotConnect = ServiceClient.CannotConnect;
    private const string CannotResolve = ServiceClient.CannotResolve;
    private const string BadRequest = "400 Bad Request";

    /// <summary>A visitor's whole name as the lists and the pass show it: the first names and the surnames, trimmed.</summary>
    public static string FullName(string? nombre, string? apellido) =>
        string.Join(' ', new[] { nombre, apellido }.Select(w => w?.Trim() ?? "").Where(w => w.Length > 0));

    /// <summary>Short name of a person: the first word of the first names, a space, the first word of the surnames.</summary>
    public static string ShortName(string nombre, string apellido) => FirstWord(nombre) + " " + FirstWord(apellido);

    private static string FirstWord(string text)
    {
        var space = text.IndexOf(' ');
        return space < 0 ? text : text[..space];
    }

    // What the user is told about a sign-in and about the profile.



    /// <summary>While the profile cannot be had, it is asked again this often (and at every gain of the focus).</summary>
    public static readonly TimeSpan OfflineRetry = TimeSpan.FromSeconds(30);

    // The profile could not be had for a reason other than a refused token: home runs on the stored profile.
    private bool _offline;
    private bool _offlineRetrying;
    private bool _focusWatched;

    public Session(AppShell shell, Inbox inbox)
    {
        _shell = shell;
        _inbox = inbox;
        GetUrl = shell.Services.Settings.DiscoveryUrl;
        shell.AccountLeft += ForgetPerson;
    }

    // The header and home's tiles are the account's: the next one starts from the placeholder and every tile, until
    // its own profile says otherwise.
    private void ForgetPerson()
    {
        EndOffline(quietly: true);
        p = new Persona { Id = 1, Nombre = Words.Current.ProfileLoadingName, Apellido = Words.Current.ProfileLoadingSurname };
        if (Handles.NombreText is { } name) name.Text = "";
        ShowTilesFor(tipo: null);
    }

    /// <summary>Home's tiles as an account of the type may use them: a concierge ("2") opens no gate from here.</summary>
    private void ShowTilesFor(string? tipo) => Handles.VerEntradas?.SetActive(tipo != "2");

    private IPreferenceStore Store => _shell.Store;
    private Account Account => _shell.Account;
    private IDebugLog Log => _shell.Log;
    private PanelSet Panels => _shell.Panels;

    /// <summary>True while home runs on the stored profile because the service could not be reached.</summary>
    public bool IsOffline => _offline;

    /// <summary>Start-up: no attempts yet (the account, with its address, is as the store kept it).</summary>
    internal void Start() => numeroIntentos = 0;

    /// <summary>Start-up: the person as stored, or the placeholder that stands in until a profile arrives; true when one was stored.</summary>
    internal bool LoadPerson()
    {
        p = new Persona();
        var account = Account;
        if (account.HasProfile)
        {
            p.Nombre = account.Nombre;
            p.Apellido = account.Apellido;
            p.Email = account.UserName;
            p.Empresa = account.Empresa;
            p.Rut = account.Rut;
            return true;
        }
        Store.SetString(PrefKeys.NameC, "0");
        p.Id = 1;
        p.Nombre = Words.Current.ProfileLoadingName;
        p.Apellido = Words.Current.ProfileLoadingSurname;
        p.Email = "email";
        p.Empresa = "Vantelo";
        p.Rut = "000000000-0";
        return false;
    }

    /// <summary>Asks for the profile and shows the header with the name known so far.</summary>
    internal void HomeFill()
    {
        GetUser();
        _shell.Go(Destination.SignedInHeader);
        var label = Handles.ShownName;
        if (label != null) label.Text = p.Nombre + " " + p.Apellido;
    }

    // The profile panel shows what the last profile answer stored.
    internal void FillProfile()
    {
        static void Set(Label? label, string text)
        {
            if (label != null) label.Text = text.Length > 0 ? text : "—";
        }
        var account = Account;
        Set(Handles.PerfilNombre, account.FullName);
        Set(Handles.PerfilRut, account.Rut);
        Set(Handles.PerfilEmail, account.UserName);
        Set(Handles.PerfilEmpresa, account.Empresa);
    }

    /// <summary>Shows the account now current (another building chosen, or the next one after a sign-out): its home.</summary>
    internal void ShowCurrent()
    {
        LoadPerson();
        HomeFill();
        _shell.Go(Destination.Home);
        _inbox.GetINNotification();
    }

    /// <summary>The sign-in form for another building: empty, its requests set aside meanwhile.</summary>
    internal void OpenSignInForAnother()
    {
        _inbox.SetAside();
        _shell.Go(Destination.Login);
        if (Handles.LoginInput is { } login) login.Text = "";
        if (Handles.PasswordInput is { } password) password.Text = "";
    }

    public void Logout()
    {
        EndOffline(quietly: true);
        // The requests were this account's: none of them is left for the next one to answer.
        _inbox.Clear(Account);
        _shell.LeaveAccount();
        if (_shell.Accounts.All.Count > 1 || _shell.Accounts.Adding && _shell.Accounts.All.Count > 0)
        {
            // Another building stays signed in: it is shown, and the sign-in form is not.
            var building = Account.BuildingName;
            _shell.Accounts.SignOut();
            ShowCurrent();
            _shell.Notify(Words.Current.LeftBuilding(building), NoticeTone.Info);
            return;
        }
        _shell.Go(Destination.SignedOut);
        // The address stays in the form, to sign in again; a second sign-out (two failed answers in a row)
        // finds the store already empty and keeps it rather than blanking it.
        if (Handles.LoginInput is { } login && Account.HasUserName)
            login.Text = Account.UserName;
        _shell.Accounts.SignOut();
        // No secret outlives the session: a click on "Ingresar" must not sign the last user in again, and the next
        // person here must not find the last new password or a recovery code waiting in a form.
        foreach (var field in Handles.Secrets) field.Text = "";
    }

    private Button? LoginButton => Handles.LoginButton;

    private static InputField? Shown(InputField? field) => field is { Object.ActiveInHierarchy: true } ? field : null;

    private void SetLoginPressable(bool pressable)
    {
        if (pressable) _shell.ClearBusy(LoginButton);
        else if (LoginButton is { } button) button.Interactable = false;
    }

    public void LoginFase()
    {
        // Enter in the form calls this too; it must not start a chain the disabled button would not.
        if (LoginButton is { Interactable: false }) return;
        _shell.SetBusy(LoginButton, Words.Current.SigningIn);
        // Read only while the form is shown, as a finger could type in it.
        var id = Shown(Handles.LoginInput)?.Text;
        var pwd = Shown(Handles.PasswordInput)?.Text;
        Login(id, pwd);
        // The button shows the sign-in under way until its chain ends, whatever an earlier attempt stored.
        if (string.IsNullOrEmpty(id) || string.IsNullOrEmpty(pwd))
        {
            SetLoginPressable(true);
            _shell.Notify(Words.Current.EmptySignInFields, NoticeTone.Error);
        }
    }

    private bool Login(string? id, string? pwd)
    {
        numeroIntentos++;
        if (string.IsNullOrEmpty(id)) return false;
        if (string.IsNullOrEmpty(pwd)) return false;

        var account = _shell.Accounts.SignIn(id, pwd);
        GetIPAdress(id, pwd);
        return account.Outcome == SignInOutcome.Succeeded;
    }

    // The password is only carried on to the token request; the discovery endpoint never sees it.
    private void GetIPAdress(string id, string pwd) =>
        _shell.Request(() => _shell.Api.DiscoverService(GetUrl, id), answer => WaitForGETIP(answer, id, pwd), nameof(WaitForGETIP));

    private void WaitForGETIP(Answer<string> data, string id, string pwd)
    {
        if (data.Failed)
        {
            SignInStopped(data);
            return;
        }
        if (!data.IsUsable)
        {
            _shell.OpenMessage(Panel.fallidoUserPanel, MessageUse.SignIn);
            SetLoginPressable(true);
            return;
        }

        // A trailing line break or space would otherwise end up inside every later address.
        var address = data.Value!.Trim();
        if (ServiceAddress.Refusal(address, _shell.Services.Settings.AllowInsecureHttp) is { } why)
        {
            Log.Warn($"service address refused ({why}): {address}");
            _shell.OpenMessage(Panel.fallidoUserPanel, MessageUse.SignIn);
            SetLoginPressable(true);
            _shell.Notify(Words.Current.SignInFailed + ": " + (ServiceAddress.IsInsecure(address) ? Words.Current.NotSecure : Words.Current.NotValid) + ".",
                NoticeTone.Error);
            return;
        }

        Account.Address = address;
        LlamadaAlRegistro(id, pwd);
        _inbox.OnServiceFound();
    }

    private void SignInStopped<T>(Answer<T> answer)
    {
        SetLoginPressable(true);
        _shell.Notify(AnswerTexts.Failure(Words.Current.SignInFailed, answer), NoticeTone.Error);
    }

    private void LlamadaAlRegistro(string id, string pwd)
    {
        _inbox.OnTokenRequested();
        _shell.Request(() => _shell.Api.Token(id, pwd), WaitForToken, nameof(WaitForToken));
    }

    private void WaitForToken(Answer<TokenUser> data)
    {
        if (data.Failed) _inbox.OnTokenRefused();
        // One operation for the store: the outcome, the token and its expiry land together or not at all.
        using var saving = Store.Batch();

        if (!data.Failed)
        {
            numeroIntentos = 0;
            _shell.Close(Panel.exitoPanel);
            Account.Outcome = SignInOutcome.Succeeded;
            if (!data.IsUsable)
            {
                // The body holds the token; it never goes to the log.
                Log.Warn("unreadable token answer");
                _inbox.OnTokenRefused();
                SignInStopped(data);
                return;
            }
            var token = data.Value!;
            Account.KeepToken(token.access_token ?? "", token.expires ?? "");
            SetLoginPressable(true);
            if (_shell.Accounts.Twin(Account) is { } twin)
            {
                // The same account at the same service, added again: the one held stays, this one goes.
                _shell.Accounts.GiveUpAdding();
                _shell.LeaveAccount();
                _shell.Accounts.Show(twin);
                ShowCurrent();
                _shell.Notify(Words.Current.AlreadyHeld(twin.BuildingName), NoticeTone.Info);
                return;
            }
            _shell.Accounts.Keep();
            _inbox.OnTokenStored();
            HomeFill();
            _shell.Go(Destination.Home);
            // What waits for the user is shown right away, not only at the next start or focus.
            _inbox.GetINNotification();
            return;
        }

        var error = data.Error;
        _shell.Close(Panel.exitoPanel);
        Account.Outcome = SignInOutcome.Failed;
        if (error == CannotConnect)
        {
            numeroIntentos = 0;
            Account.Outcome = SignInOutcome.Unreachable;
            Log.Warn(error);
            _shell.OpenMessage(Panel.fallidoPanel, MessageUse.SignIn);
            _shell.Close(Panel.exitoPanel);
        }
        else
        {
            if (error == BadRequest)
            {
                Account.Outcome = SignInOutcome.Failed;
                _shell.OpenMessage(Panel.exitoPanel, MessageUse.SignIn);
                numeroIntentos = 0;
            }
            else if (error == CannotResolve)
            {
                numeroIntentos = 0;
                _shell.OpenMessage(Panel.EsperaPanel, MessageUse.SignIn);
                _shell.Close(Panel.exitoPanel);
            }
            else
            {
                // No panel speaks of this one; the notice names it.
                _shell.Notify(AnswerTexts.Failure(Words.Current.SignInFailed, data), NoticeTone.Error);
            }
            // Only the size of the answer: a service could echo what it was sent.
            Log.Warn($"error en el servidor: {error} (an answer of {data.Text?.Length ?? 0} characters)");
        }
        SetLoginPressable(true);
    }

    private void GetUser() => _shell.Request(_shell.Api.Profile, WaitForUser, nameof(WaitForUser));

    private void WaitForUser(Answer<Usuario> data)
    {
        switch (data.Kind)
        {
            case AnswerKind.TokenRefused:
            case AnswerKind.NotSent:
                // The service no longer accepts this sign-in, or the stored address can never be used:
                // no passing fault, so the sign-in ends.
                EndOffline(quietly: true);
                _shell.OpenMessage(Panel.fallidoPanel, MessageUse.SignIn);
                Logout();
                return;
            case AnswerKind.Nothing:
                Log.Log("Usuario o contrasena no existe");
                EndOffline();
                return;
            case AnswerKind.Usable:
                EndOffline();
                break;
            case AnswerKind.Unreadable:
                Log.Warn("unreadable profile");
                _shell.Notify(AnswerTexts.Failure(Words.Current.ProfileNotUpdated, data), NoticeTone.Error);
                return;
            default:
                // A passing fault: the sign-in and the stored profile stay, and the profile is asked again.
                StartOffline(data);
                return;
        }

        var user = data.Value!;
        Account.KeepProfile(user);
        _shell.Accounts.NoteProfile();

        // The tiles follow each profile, both ways: a concierge's answer must not leave the next resident without gates.
        ShowTilesFor(user.Tipo);
        // Without the header shown there is nothing to fill.
        var label = Handles.ShownName;
        if (label == null) return;
        if (user.Nombre == null || user.Apellido == null) return;
        label.Text = ShortName(user.Nombre, user.Apellido);
    }

    private void StartOffline<T>(Answer<T> answer)
    {
        _offline = true;
        _shell.Notices.StandingNotice(answer.Kind == AnswerKind.NoAnswer ? Words.Current.Offline : Words.Current.OfflineBecause(answer.Cause),
            NoticeTone.Error);
        var frames = _shell.Services.Frames;
        if (!_focusWatched)
        {
            _focusWatched = true;
            frames.FocusChanged += focused =>
            {
                if (focused && _offline && SignedIn) GetUser();
            };
        }
        if (_offlineRetrying) return;
        _offlineRetrying = true;
        frames.Run(async () =>
        {
            try
            {
                while (_offline && SignedIn)
                {
                    await frames.Delay(OfflineRetry);
                    if (_offline && SignedIn) GetUser();
                }
            }
            finally { _offlineRetrying = false; }
        }, "offline retry");
    }

    /// <summary>The service answered again (or the sign-in ended): the standing notice goes.</summary>
    internal void EndOffline(bool quietly = false)
    {
        if (!_offline) return;
        _offline = false;
        _shell.Notices.EndStandingNotice();
        if (!quietly) _shell.Notify(Words.Current.BackOnline, NoticeTone.Success);
    }

    private bool SignedIn => Account.HasToken;
}
