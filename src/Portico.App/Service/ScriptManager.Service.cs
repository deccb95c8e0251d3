using System.Text.Json;
using Portico.App.Records;
using Portico.App.Service;
using Portico.Platform.Logging;
using Portico.Platform.Net;
using Portico.Platform.Ui;

namespace Portico.App.App;

// Discovery, sign-in, profile and the request conventions.
public sealed partial class ScriptManager
{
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

    // The button is looked up inside the login panel so it can be enabled again while the panel is hidden.
    private Button? LoginButton => PartOf(LoginPanel, "LoginButton")?.GetComponent<Button>();

    private void SetLoginPressable(bool pressable)
    {
        if (LoginButton is { } b) b.Interactable = pressable;
    }

    public void LoginFase()
    {
        // Enter in the form calls this too; it must not start a chain the disabled button would not.
        if (LoginButton is { Interactable: false }) return;
        SetLoginPressable(false);
        var id = Screen.Find("LoginInput")?.GetComponent<InputField>()?.Text;
        var pwd = Screen.Find("PasswordInput")?.GetComponent<InputField>()?.Text;
        if (!Login(id, pwd)) SetLoginPressable(true);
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
        return Store.GetInt(PrefKeys.Login) == 1;
    }

    // The password is only carried on to the token request; the discovery endpoint never sees it.
    private void GetIPAdress(string id, string pwd)
    {
        if (ServiceAddress.Refusal(GetUrl, Services.Settings.AllowInsecureHttp) is { } why)
        {
            Log.Warn($"error en el servidor: dirección de descubrimiento rechazada ({why}): {GetUrl}");
            SetLoginPressable(true);
            return;
        }
        var request = new ServiceRequest(HttpVerb.Get, GetUrl)
            .Header("Email", id)
            .JsonContentType();
        Services.Frames.Run(() => WaitForGETIP(request, id, pwd), nameof(WaitForGETIP));
    }

    private async Task WaitForGETIP(ServiceRequest data, string id, string pwd)
    {
        var outcome = await Services.Client.SendAsync(data);
        if (outcome.Failed)
        {
            Log.Warn("error en el servidor: " + outcome.Error);
            SetLoginPressable(true);
            return;
        }

        var text = outcome.Text;
        if (text == null || text.Trim().Length == 0 || !text.ToUpperInvariant().Contains("HTTP"))
        {
            Show(fallidoUserPanel);
            SetLoginPressable(true);
            return;
        }

        // A trailing line break or space would otherwise end up inside every later address.
        var address = text.Trim();
        if (ServiceAddress.Refusal(address, Services.Settings.AllowInsecureHttp) is { } why)
        {
            Log.Warn($"dirección de servicio rechazada ({why}): {address}");
            Show(fallidoUserPanel);
            SetLoginPressable(true);
            return;
        }

        Store.SetString(PrefKeys.URL, address);
        uri = address;
        LlamadaAlRegistro(id, pwd);

        // The token request is already on its way; a broken push bridge must not stop the sign-in.
        try { notificacion?.Initialize(); }
        catch (Exception e) { Log.Error("notificaciones: " + e.Message); }
        try { notificacion?.SendNotification(); }
        catch (Exception e) { Log.Error("notificaciones: " + e.Message); }
    }

    private void LlamadaAlRegistro(string id, string pwd)
    {
        var encodedPwd = FormEncoding.Encode(pwd);
        var body = "username=" + FormEncoding.Encode(id) + "&password=" + encodedPwd + "&grant_type=password";
        var request = new ServiceRequest(HttpVerb.Post, ServiceUrl("/Token"))
            .Header("Content-Type", "application/x-www-form-urlencoded");
        request.Body = new TextBody(body, new[] { pwd, encodedPwd });
        OnTokenRequested();
        Services.Frames.Run(() => WaitForToken(request), nameof(WaitForToken));
    }

    private async Task WaitForToken(ServiceRequest data)
    {
        var outcome = await Services.Client.SendAsync(data);
        var error = outcome.Failed ? outcome.Error ?? "error desconocido" : null;
        if (error != null) OnTokenRefused();
        // One operation for the store: the outcome, the token and its expiry land together or not at all.
        using var saving = Store.Batch();

        if (error == null)
        {
            numeroIntentos = 0;
            Hide(exitoPanel);
            Store.SetInt(PrefKeys.Login, 1);
            TokenUser token;
            try { token = RecordJson.ReadTokenUser(outcome.Text ?? ""); }
            catch (JsonException)
            {
                // The body holds the token; it never goes to the log. The button is freed so a second
                // press (which finds "Login" at 1 and keeps the button disabled) cannot lock the form.
                Log.Warn("respuesta de token ilegible");
                OnTokenRefused();
                SetLoginPressable(true);
                return;
            }
            Store.SetString(PrefKeys.Token, token.access_token ?? "");
            Store.SetString(PrefKeys.TokenExpiration, token.expires ?? "");
            OnTokenStored();
            SetLoginPressable(true);
            HomeFill();
            Show(HomePanel);
            CallHome();
            Hide(LoginPanel);
            return;
        }

        Hide(exitoPanel);
        Store.SetInt(PrefKeys.Login, 0);
        if (error == CannotConnect)
        {
            numeroIntentos = 0;
            Store.SetInt(PrefKeys.Login, 2);
            Log.Warn(error);
            Show(fallidoPanel);
            Hide(exitoPanel);
        }
        else
        {
            if (error == BadRequest)
            {
                Store.SetInt(PrefKeys.Login, 0);
                Show(exitoPanel, cambiarContraButton);
                numeroIntentos = 0;
            }
            else if (error == CannotResolve)
            {
                numeroIntentos = 0;
                Show(EsperaPanel);
                Hide(exitoPanel);
            }
            // Only the size of the answer: a service could echo what it was sent.
            Log.Warn($"error en el servidor: {error} (respuesta de {outcome.Text?.Length ?? 0} caracteres)");
        }
        SetLoginPressable(true);
    }

    private void GetUser()
    {
        var request = new ServiceRequest(HttpVerb.Get, ServiceUrl("/api/Userapi"))
            .SignedInEmail(Store)
            .JsonContentType()
            .Bearer(Store);
        Services.Frames.Run(() => WaitForUser(request), nameof(WaitForUser));
    }

    private async Task WaitForUser(ServiceRequest data)
    {
        var outcome = await Services.Client.SendAsync(data);
        if (outcome.Failed)
        {
            Log.Warn($"error en el servidor: {outcome.Error} ({data})");
            Show(fallidoPanel);
            Logout();
            return;
        }
        if (outcome.Text == "null")
        {
            Log.Log("Usuario o contrasena no existe");
            return;
        }

        Usuario user;
        try { user = RecordJson.ReadUsuario(outcome.Text ?? ""); }
        catch (JsonException e)
        {
            Log.Warn("perfil ilegible: " + e.Message);
            return;
        }

        using var saving = Store.Batch();
        Store.SetString(PrefKeys.Rut, user.Rut ?? "");
        Store.SetString(PrefKeys.Nombre, user.Nombre ?? "");
        Store.SetString(PrefKeys.Apellido, user.Apellido ?? "");
        Store.SetString(PrefKeys.Email, user.Email ?? "");
        Store.SetString(PrefKeys.Empresa, user.Empresa ?? "");
        Store.SetString(PrefKeys.Zona, user.Zona ?? "");

        // Without the header shown there is nothing to fill, and the gates control is left as it is.
        var label = Screen.Find("NombreText")?.GetComponent<Label>();
        if (label == null) return;
        if (user.Tipo == "2") Hide(Screen.Find("VerEntradas"));
        if (user.Nombre == null || user.Apellido == null) return;
        label.Text = ShortName(user.Nombre, user.Apellido);
    }
}
