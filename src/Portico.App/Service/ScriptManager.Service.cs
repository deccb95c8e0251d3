using System.Text.Json;
using Portico.App.Records;
using Portico.App.Service;
using Portico.App.Shell;
using Portico.Platform.Logging;
using Portico.Platform.Net;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.App;

// Discovery, sign-in, profile and the request conventions.
public sealed partial class ScriptManager
{
    // Set by the layout: the sign-in form's recovery button.
    internal UiObject? cambiarContraButton;

    // The discovery endpoint, the service's base address once known, and the sign-in attempts since the
    // last token answer.
    private readonly string GetUrl;
    internal int numeroIntentos;

    // The token answer's error texts, compared exactly.
    private const string CannotConnect = ServiceClient.CannotConnect;
    private const string CannotResolve = ServiceClient.CannotResolve;
    private const string BadRequest = "400 Bad Request";

    /// <summary>The service's base address followed by a path, with one "/" between them.</summary>
    internal string ServiceUrl(string path) => ServiceAddress.Join(uri, path);

    /// <summary>Short name of a person: the first word of the first names, a space, the first word of the surnames.</summary>
    public static string ShortName(string nombre, string apellido) => FirstWord(nombre) + " " + FirstWord(apellido);

    private static string FirstWord(string text)
    {
        var space = text.IndexOf(' ');
        return space < 0 ? text : text[..space];
    }

    // What the user is told about a sign-in and about the profile.
    public const string SigningIn = "Ingresando…";
    public const string SignInFailed = "No se pudo iniciar sesión";
    public const string EmptySignInFields = "Escribe tu correo y tu contraseña para ingresar.";
    public const string Offline = "Sin conexión. Mostramos tus datos guardados.";
    public const string BackOnline = "Conectado de nuevo.";

    /// <summary>While the profile cannot be had, it is asked again this often (and at every gain of the focus).</summary>
    public static readonly TimeSpan OfflineRetry = TimeSpan.FromSeconds(30);

    // The profile could not be had for a reason other than a refused token: home runs on the stored profile.
    private bool offline;
    private bool offlineRetrying;
    private bool focusWatched;

    /// <summary>True while home runs on the stored profile because the service could not be reached.</summary>
    public bool IsOffline => offline;

    // The button is looked up inside the login panel so it can be enabled again while the panel is hidden.
    private Button? LoginButton => PartOf(LoginPanel, ObjectNames.SignIn.LoginButton)?.GetComponent<Button>();

    private void SetLoginPressable(bool pressable)
    {
        if (pressable) ClearBusy(LoginButton);
        else if (LoginButton is { } b) b.Interactable = false;
    }

    public void LoginFase()
    {
        // Enter in the form calls this too; it must not start a chain the disabled button would not.
        if (LoginButton is { Interactable: false }) return;
        SetBusy(LoginButton, SigningIn);
        var id = Screen.Find(ObjectNames.SignIn.LoginInput)?.GetComponent<InputField>()?.Text;
        var pwd = Screen.Find(ObjectNames.SignIn.PasswordInput)?.GetComponent<InputField>()?.Text;
        Login(id, pwd);
        // The button shows the sign-in under way until its chain ends, whatever an earlier attempt stored.
        if (string.IsNullOrEmpty(id) || string.IsNullOrEmpty(pwd))
        {
            SetLoginPressable(true);
            Notify(EmptySignInFields, NoticeTone.Error);
        }
    }

    private bool Login(string? id, string? pwd)
    {
        numeroIntentos++;
        if (string.IsNullOrEmpty(id)) return false;
        if (string.IsNullOrEmpty(pwd)) return false;

        using var saving = Store.Batch();
        Store.SetString(PrefKeys.UserName, id);
        Store.SetString(PrefKeys.Pwd, pwd);
        if (Store.Has(PrefKeys.URL))
        {
            Store.Delete(PrefKeys.URL);
            uri = "";
        }
        GetIPAdress(id, pwd);
        return (SignInOutcome)Store.GetInt(PrefKeys.Login) == SignInOutcome.Succeeded;
    }

    // The password is only carried on to the token request; the discovery endpoint never sees it.
    private void GetIPAdress(string id, string pwd) =>
        Request(() => Api.DiscoverService(GetUrl, id), answer => WaitForGETIP(answer, id, pwd), nameof(WaitForGETIP));

    private void WaitForGETIP(Answer<string> data, string id, string pwd)
    {
        if (data.Failed)
        {
            SignInStopped(data);
            return;
        }
        if (!data.IsUsable)
        {
            Show(fallidoUserPanel);
            SetLoginPressable(true);
            return;
        }

        // A trailing line break or space would otherwise end up inside every later address.
        var address = data.Value!.Trim();
        if (ServiceAddress.Refusal(address, Services.Settings.AllowInsecureHttp) is { } why)
        {
            Log.Warn($"service address refused ({why}): {address}");
            Show(fallidoUserPanel);
            SetLoginPressable(true);
            Notify(SignInFailed + ": " + (ServiceAddress.IsInsecure(address) ? AnswerTexts.NotSecure : AnswerTexts.NotValid) + ".",
                NoticeTone.Error);
            return;
        }

        Store.SetString(PrefKeys.URL, address);
        uri = address;
        LlamadaAlRegistro(id, pwd);
        Inbox.OnServiceFound();
    }

    private void SignInStopped<T>(Answer<T> answer)
    {
        SetLoginPressable(true);
        Notify(AnswerTexts.Failure(SignInFailed, answer), NoticeTone.Error);
    }

    private void LlamadaAlRegistro(string id, string pwd)
    {
        Inbox.OnTokenRequested();
        Request(() => Api.Token(id, pwd), WaitForToken, nameof(WaitForToken));
    }

    private void WaitForToken(Answer<TokenUser> data)
    {
        if (data.Failed) Inbox.OnTokenRefused();
        // One operation for the store: the outcome, the token and its expiry land together or not at all.
        using var saving = Store.Batch();

        if (!data.Failed)
        {
            numeroIntentos = 0;
            Hide(exitoPanel);
            Store.SetInt(PrefKeys.Login, (int)SignInOutcome.Succeeded);
            if (!data.IsUsable)
            {
                // The body holds the token; it never goes to the log.
                Log.Warn("unreadable token answer");
                Inbox.OnTokenRefused();
                SignInStopped(data);
                return;
            }
            var token = data.Value!;
            Store.SetString(PrefKeys.Token, token.access_token ?? "");
            Store.SetString(PrefKeys.TokenExpiration, token.expires ?? "");
            Inbox.OnTokenStored();
            SetLoginPressable(true);
            HomeFill();
            CallHome();
            // What waits for the user is shown right away, not only at the next start or focus.
            Inbox.GetINNotification();
            return;
        }

        var error = data.Error;
        Hide(exitoPanel);
        Store.SetInt(PrefKeys.Login, (int)SignInOutcome.Failed);
        if (error == CannotConnect)
        {
            numeroIntentos = 0;
            Store.SetInt(PrefKeys.Login, (int)SignInOutcome.Unreachable);
            Log.Warn(error);
            Show(fallidoPanel);
            Hide(exitoPanel);
        }
        else
        {
            if (error == BadRequest)
            {
                Store.SetInt(PrefKeys.Login, (int)SignInOutcome.Failed);
                Show(exitoPanel, cambiarContraButton);
                numeroIntentos = 0;
            }
            else if (error == CannotResolve)
            {
                numeroIntentos = 0;
                Show(EsperaPanel);
                Hide(exitoPanel);
            }
            else
            {
                // No panel speaks of this one; the notice names it.
                Notify(AnswerTexts.Failure(SignInFailed, data), NoticeTone.Error);
            }
            // Only the size of the answer: a service could echo what it was sent.
            Log.Warn($"error en el servidor: {error} (an answer of {data.Text?.Length ?? 0} characters)");
        }
        SetLoginPressable(true);
    }

    private void GetUser() => Request(Api.Profile, WaitForUser, nameof(WaitForUser));

    private void WaitForUser(Answer<Usuario> data)
    {
        switch (data.Kind)
        {
            case AnswerKind.TokenRefused:
            case AnswerKind.NotSent:
                // The service no longer accepts this sign-in, or the stored address can never be used:
                // no passing fault, so the sign-in ends.
                EndOffline(quietly: true);
                Show(fallidoPanel);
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
                Notify(AnswerTexts.Failure("No se pudo actualizar tu perfil", data), NoticeTone.Error);
                return;
            default:
                // A passing fault: the sign-in and the stored profile stay, and the profile is asked again.
                StartOffline(data);
                return;
        }

        var user = data.Value!;
        using var saving = Store.Batch();
        Store.SetString(PrefKeys.Rut, user.Rut ?? "");
        Store.SetString(PrefKeys.Nombre, user.Nombre ?? "");
        Store.SetString(PrefKeys.Apellido, user.Apellido ?? "");
        Store.SetString(PrefKeys.Email, user.Email ?? "");
        Store.SetString(PrefKeys.Empresa, user.Empresa ?? "");
        Store.SetString(PrefKeys.Zona, user.Zona ?? "");

        // Without the header shown there is nothing to fill, and the gates control is left as it is.
        var label = Screen.Find(ObjectNames.Shell.NombreText)?.GetComponent<Label>();
        if (label == null) return;
        if (user.Tipo == "2") Hide(Screen.Find(ObjectNames.Shell.VerEntradas));
        if (user.Nombre == null || user.Apellido == null) return;
        label.Text = ShortName(user.Nombre, user.Apellido);
    }

    private void StartOffline<T>(Answer<T> answer)
    {
        offline = true;
        StandingNotice(answer.Kind == AnswerKind.NoAnswer ? Offline : "Sin conexión: " + answer.Cause + ". Mostramos tus datos guardados.",
            NoticeTone.Error);
        if (!focusWatched)
        {
            focusWatched = true;
            Services.Frames.FocusChanged += focused =>
            {
                if (focused && offline && SignedIn) GetUser();
            };
        }
        if (offlineRetrying) return;
        offlineRetrying = true;
        Services.Frames.Run(async () =>
        {
            try
            {
                while (offline && SignedIn)
                {
                    await Services.Frames.Delay(OfflineRetry);
                    if (offline && SignedIn) GetUser();
                }
            }
            finally { offlineRetrying = false; }
        }, "offline retry");
    }

    /// <summary>The service answered again (or the sign-in ended): the standing notice goes.</summary>
    private void EndOffline(bool quietly = false)
    {
        if (!offline) return;
        offline = false;
        EndStandingNotice();
        if (!quietly) Notify(BackOnline, NoticeTone.Success);
    }

    private bool SignedIn => Store.Has(PrefKeys.TokenExpiration);
}
