using System.Globalization;
using Portico.App.Records;
using Portico.App.Service;
using Portico.Platform.Logging;
using Portico.Platform.Net;
using Portico.Platform.Ui;

namespace Portico.App.App;

// Password change for a signed-in user, and recovery with a code the service issues.
public sealed partial class ScriptManager
{
    public const string PasswordsDiffer = "Contraseñas no coinciden.";
    public const string InvalidCode = "clave invalida";

    // What the user is told while a request runs or after it failed; the labels the service's own
    // texts go to ("Contratext", "errorClaveInvalida") keep exactly those texts.
    public const string ChangeSending = "Cambiando tu contraseña…";
    public const string ChangeFailed = "No pudimos cambiar tu contraseña. Revisa tu conexión e inténtalo de nuevo.";
    public const string CodeRequesting = "Estamos pidiendo tu código…";
    public const string CodeSent = "Te enviamos un código a tu correo. Escríbelo aquí para restablecer tu contraseña.";
    public const string CodeNotSent =
        "No pudimos enviarte un código. Revisa que el correo esté bien escrito, vuelve e inténtalo de nuevo.";
    public const string ResetRefused =
        "No pudimos restablecer tu contraseña: el código ya no es válido. Vuelve y pide un código nuevo.";

    private static readonly TimeSpan RestoringPause = TimeSpan.FromSeconds(4);

    public void ChangePassword()
    {
        var nueva = PanelField(PerfilPanel, "ContrasenaInput")?.Text ?? "";
        var again = PanelField(PerfilPanel, "RepitaContrasenaInput")?.Text ?? "";
        if (!string.Equals(nueva, again, StringComparison.Ordinal))
        {
            SetLabelIn(PerfilPanel, "Contratext", PasswordsDiffer);
            return;
        }
        SetLabelIn(PerfilPanel, "Contratext", "");
        SetLabelIn(PerfilPanel, "ContraEstado", ChangeSending);

        // The bearer token goes along so the service can tell who asks; without it anyone who knows
        // an address could set that account's password.
        var request = new ServiceRequest(HttpVerb.Get, ServiceUrl("/api/ChangePassword"))
            .Header("Email", Store.GetString(PrefKeys.Email))
            .Header("Contra", nueva)
            .JsonContentType()
            .Bearer(Store);
        Services.Frames.Run(() => WaitForChangePass(request), nameof(WaitForChangePass));
    }

    private async Task WaitForChangePass(ServiceRequest data)
    {
        var outcome = await Services.Client.SendAsync(data);
        if (outcome.Failed)
        {
            Log.Warn("error en el servidor: " + outcome.Error);
            SetLabelIn(PerfilPanel, "ContraEstado", ChangeFailed);
            return;
        }
        // The next sign-out refills the sign-in form from "Pwd": it must be the password that now works.
        Store.SetString(PrefKeys.Pwd, data.HeaderValue("Contra") ?? "");
        SetLabelIn(PerfilPanel, "Contratext", "");
        SetLabelIn(PerfilPanel, "ContraEstado", "");
        CallHome();
    }

    public void leavePassword()
    {
        if (PanelField(PerfilPanel, "ContrasenaInput") is { } nueva) nueva.Text = "";
        if (PanelField(PerfilPanel, "RepitaContrasenaInput") is { } again) again.Text = "";
        SetLabelIn(PerfilPanel, "ContraEstado", "");
        CallHome();
    }

    /// <summary>Opens the e-mail step, starting from the address typed in the sign-in form.</summary>
    public void OpenRecovery()
    {
        if (inputRC is { Text.Length: 0 } field && PanelField(LoginPanel, "LoginInput") is { } login)
            field.Text = login.Text;
        Hide(IngresoClave);
        Show(RecuperarContra);
    }

    /// <summary>The code step's way back: to the e-mail step, where a new code can be asked for.</summary>
    public void BackToRecoveryEmail()
    {
        Hide(IngresoClave);
        Show(RecuperarContra);
    }

    public void RecuperarContrasena()
    {
        var email = inputRC?.Text ?? "";
        if (email.Length == 0 || !email.Contains('@') || !email.Contains('.'))
        {
            Log.Log("no tiene email");
            return;
        }

        Hide(RecuperarContra);
        Show(IngresoClave);
        if (PanelField(IngresoClave, "ClaveCambioInput") is { } code) code.Text = "";
        SetLabelIn(IngresoClave, "errorClaveInvalida", "");
        SetLabelIn(IngresoClave, "EstadoClave", CodeRequesting);

        Store.SetString(PrefKeys.EmailRecuperar, email);
        // A code belongs to the address it was issued for; a new request must not leave an older one usable.
        Store.Delete(PrefKeys.ClaveContra);

        if (uri.Trim().Length > 0) SendRecovery(email);
        else FindRecoveryService(email);
    }

    private void SendRecovery(string email)
    {
        var request = new ServiceRequest(HttpVerb.Get, ServiceUrl("/api/RecuperarContrasena"))
            .Header("Email", email)
            .JsonContentType()
            .Bearer(Store);
        Services.Frames.Run(() => WaitForRC(request), nameof(WaitForRC));
    }

    // Recovery can be asked for before any sign-in: the service's address is then found for the
    // typed address first, the way a sign-in finds it.
    private void FindRecoveryService(string email)
    {
        if (ServiceAddress.Refusal(GetUrl, Services.Settings.AllowInsecureHttp) is { } why)
        {
            Log.Warn($"error en el servidor: dirección de descubrimiento rechazada ({why}): {GetUrl}");
            SetLabelIn(IngresoClave, "EstadoClave", CodeNotSent);
            return;
        }
        var request = new ServiceRequest(HttpVerb.Get, GetUrl)
            .Header("Email", email)
            .JsonContentType();
        Services.Frames.Run(() => WaitForRecoveryService(request, email), nameof(WaitForRecoveryService));
    }

    private async Task WaitForRecoveryService(ServiceRequest data, string email)
    {
        var outcome = await Services.Client.SendAsync(data);
        if (outcome.Failed)
        {
            Log.Warn("error en el servidor: " + outcome.Error);
            SetLabelIn(IngresoClave, "EstadoClave", CodeNotSent);
            return;
        }
        var address = (outcome.Text ?? "").Trim();
        if (!address.ToUpperInvariant().Contains("HTTP")
            || ServiceAddress.Refusal(address, Services.Settings.AllowInsecureHttp) is not null)
        {
            Log.Warn("recuperación: el servicio de descubrimiento no dio una dirección utilizable");
            SetLabelIn(IngresoClave, "EstadoClave", CodeNotSent);
            return;
        }
        Store.SetString(PrefKeys.URL, address);
        uri = address;
        SendRecovery(email);
    }

    private async Task WaitForRC(ServiceRequest data)
    {
        var outcome = await Services.Client.SendAsync(data);
        if (outcome.Failed)
        {
            Log.Warn("error en el servidor: " + outcome.Error);
            SetLabelIn(IngresoClave, "EstadoClave", CodeNotSent);
            return;
        }
        if (outcome.Text == "null")
        {
            Log.Log("Usuario o contrasena no existe");
            SetLabelIn(IngresoClave, "EstadoClave", CodeNotSent);
            return;
        }

        // The answer is the code itself: only its length may reach the log.
        var text = (outcome.Text ?? "").Replace("\"", "").Trim();
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var code))
        {
            Log.Warn($"respuesta de recuperación sin un código numérico ({text.Length} caracteres)");
            SetLabelIn(IngresoClave, "EstadoClave", CodeNotSent);
            return;
        }
        if (code <= 0)
        {
            Log.Warn("respuesta de recuperación sin un código válido");
            SetLabelIn(IngresoClave, "EstadoClave", CodeNotSent);
            return;
        }
        Store.SetInt(PrefKeys.ClaveContra, code);
        SetLabelIn(IngresoClave, "EstadoClave", CodeSent);
    }

    public void CompararClave()
    {
        // Enter in the field and the button both land here; one reset at a time.
        if (restaurandoContra is { ActiveSelf: true }) return;

        var typed = PanelField(IngresoClave, "ClaveCambioInput")?.Text ?? "";
        if (!int.TryParse(typed, NumberStyles.Integer, CultureInfo.InvariantCulture, out var entry)) return;

        var stored = Store.Has(PrefKeys.ClaveContra) ? Store.GetInt(PrefKeys.ClaveContra) : 0;
        if (stored <= 0 || entry != stored)
        {
            SetLabelIn(IngresoClave, "errorClaveInvalida", InvalidCode);
            return;
        }
        SetLabelIn(IngresoClave, "errorClaveInvalida", "");
        Show(restaurandoContra);

        // The code goes along so the service resets only for whoever holds it, not for anyone who knows
        // the address; the header's name keeps it out of the debug log.
        var request = new ServiceRequest(HttpVerb.Get, ServiceUrl("/api/ReiniciarContrasena"))
            .Header("Email", Store.GetString(PrefKeys.EmailRecuperar))
            .JsonContentType()
            .Bearer(Store)
            .Header("Clave", entry.ToString(CultureInfo.InvariantCulture));
        Services.Frames.Run(() => WaitForCC(request), nameof(WaitForCC));
    }

    private async Task WaitForCC(ServiceRequest data)
    {
        var outcome = await Services.Client.SendAsync(data);
        if (outcome.Failed)
        {
            Log.Warn("error en el servidor: " + outcome.Error);
            // Sign-out does not hide the indicator; left shown it would cover the login panel for good.
            Hide(restaurandoContra);
            Show(fallidoPanel);
            Logout();
            return;
        }
        if (outcome.Text == "null")
        {
            // Nothing was reset. The indicator would otherwise stay up with no way out; the code step
            // says what to do instead.
            Log.Log("Usuario o contrasena no existe");
            Hide(restaurandoContra);
            SetLabelIn(IngresoClave, "errorClaveInvalida", ResetRefused);
            return;
        }

        if (restaurandoContra is { ActiveInHierarchy: true })
            await Services.Frames.Delay(RestoringPause);
        Hide(restaurandoContra);

        var recovered = Store.GetString(PrefKeys.EmailRecuperar);
        var signedInBefore = Store.Has(PrefKeys.UserName);
        Logout();
        // Without an earlier sign-in there is no stored address for the form; the one just recovered is it.
        if (!signedInBefore && recovered.Length > 0 && PanelField(LoginPanel, "LoginInput") is { } login)
            login.Text = recovered;
    }

    private InputField? PanelField(UiObject? panel, string name) => PartOf(panel, name)?.GetComponent<InputField>();
}
