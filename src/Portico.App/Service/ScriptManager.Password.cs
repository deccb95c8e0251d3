using System.Globalization;
using Portico.App.Records;
using Portico.App.Service;
using Portico.App.Shell;
using Portico.Platform.Logging;
using Portico.Platform.Net;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.App;

// Password change for a signed-in user, and recovery with a code the service issues.
public sealed partial class ScriptManager
{
    // Set by the layout: the indicator shown while the password is reset, and the e-mail field.
    internal UiObject? restaurandoContra;
    internal InputField? inputRC;

    public const string PasswordsDiffer = "Contraseñas no coinciden.";
    public const string InvalidCode = "clave invalida";

    // What the user is told while a request runs or after it failed; the labels the service's own
    // texts go to ("Contratext", "errorClaveInvalida") keep exactly those texts.
    public const string ChangeSending = "Cambiando tu contraseña…";
    public const string ChangeEmpty = "Escribe tu nueva contraseña en los dos campos.";
    public const string ChangeBusy = "Cambiando…";
    public const string PasswordChanged = "Contraseña cambiada.";
    public const string PasswordReset = "Contraseña restablecida. Ya puedes ingresar con la nueva.";
    public const string CodeRequesting = "Estamos pidiendo tu código…";
    public const string CodeSent = "Te enviamos un código a tu correo. Escríbelo aquí para restablecer tu contraseña.";
    public const string CodeNotSent =
        "No pudimos enviarte un código. Revisa que el correo esté bien escrito, vuelve e inténtalo de nuevo.";
    public const string ResetRefused =
        "No pudimos restablecer tu contraseña: el código ya no es válido. Vuelve y pide un código nuevo.";

    private static readonly TimeSpan RestoringPause = TimeSpan.FromSeconds(4);

    public void ChangePassword()
    {
        var nueva = PanelField(PerfilPanel, ObjectNames.Password.ContrasenaInput)?.Text ?? "";
        var again = PanelField(PerfilPanel, ObjectNames.Password.RepitaContrasenaInput)?.Text ?? "";
        if (!string.Equals(nueva, again, StringComparison.Ordinal))
        {
            SetLabelIn(PerfilPanel, ObjectNames.Password.Contratext, PasswordsDiffer);
            return;
        }
        SetLabelIn(PerfilPanel, ObjectNames.Password.Contratext, "");
        // An empty password is no password: the service would refuse it (or worse, set it).
        if (nueva.Length == 0)
        {
            SetLabelIn(PerfilPanel, ObjectNames.Password.ContraEstado, ChangeEmpty);
            return;
        }
        var button = ChangeButton;
        if (button is { Interactable: false }) return;
        SetLabelIn(PerfilPanel, ObjectNames.Password.ContraEstado, ChangeSending);
        SetBusy(button, ChangeBusy);

        // The bearer token goes along so the service can tell who asks; without it anyone who knows
        // an address could set that account's password.
        var email = Store.GetString(PrefKeys.Email);
        Request(() => Api.ChangePassword(email, nueva), answer => WaitForChangePass(answer, nueva), nameof(WaitForChangePass));
    }

    private Button? ChangeButton => PartOf(PerfilPanel, ObjectNames.Password.CambiarContrasenaButton)?.GetComponent<Button>();

    /// <summary>What the change form says when the service did not take the new password.</summary>
    public static string ChangeFailedBecause<T>(Answer<T> answer) =>
        AnswerTexts.Failure("No pudimos cambiar tu contraseña", answer) + " Inténtalo de nuevo.";

    private void WaitForChangePass(Answer<string> data, string nueva)
    {
        ClearBusy(ChangeButton);
        if (data.Failed)
        {
            SetLabelIn(PerfilPanel, ObjectNames.Password.ContraEstado, ChangeFailedBecause(data));
            return;
        }
        // The next sign-out refills the sign-in form from "Pwd": it must be the password that now works.
        Store.SetString(PrefKeys.Pwd, nueva);
        SetLabelIn(PerfilPanel, ObjectNames.Password.Contratext, "");
        SetLabelIn(PerfilPanel, ObjectNames.Password.ContraEstado, "");
        CallHome();
        Notify(PasswordChanged, NoticeTone.Success);
    }

    public void leavePassword()
    {
        if (PanelField(PerfilPanel, ObjectNames.Password.ContrasenaInput) is { } nueva) nueva.Text = "";
        if (PanelField(PerfilPanel, ObjectNames.Password.RepitaContrasenaInput) is { } again) again.Text = "";
        SetLabelIn(PerfilPanel, ObjectNames.Password.ContraEstado, "");
        CallHome();
    }

    /// <summary>Opens the e-mail step, starting from the address typed in the sign-in form.</summary>
    public void OpenRecovery()
    {
        if (inputRC is { Text.Length: 0 } field && PanelField(LoginPanel, ObjectNames.SignIn.LoginInput) is { } login)
            field.Text = login.Text;
        Shell.Go(Destination.RecoveryEmail);
    }

    /// <summary>The code step's way back: to the e-mail step, where a new code can be asked for.</summary>
    public void BackToRecoveryEmail() => Shell.Go(Destination.RecoveryEmail);

    public void RecuperarContrasena()
    {
        var email = inputRC?.Text ?? "";
        if (email.Length == 0 || !email.Contains('@') || !email.Contains('.'))
        {
            Log.Log("no tiene email");
            return;
        }

        Shell.Go(Destination.RecoveryCode);
        if (PanelField(IngresoClave, ObjectNames.Password.ClaveCambioInput) is { } code) code.Text = "";
        SetLabelIn(IngresoClave, ObjectNames.Password.errorClaveInvalida, "");
        SetLabelIn(IngresoClave, ObjectNames.Password.EstadoClave, CodeRequesting);

        // A code belongs to the address it was issued for; a new request must not leave an older one usable,
        // so the address and the code's removal are saved as one.
        using (Store.Batch())
        {
            Store.SetString(PrefKeys.EmailRecuperar, email);
            Store.Delete(PrefKeys.ClaveContra);
        }

        if (uri.Trim().Length > 0) SendRecovery(email);
        else FindRecoveryService(email);
    }

    private void SendRecovery(string email) =>
        Request(() => Api.RecoveryCode(email), WaitForRC, nameof(WaitForRC));

    // Recovery can be asked for before any sign-in: the service's address is then found for the
    // typed address first, the way a sign-in finds it.
    private void FindRecoveryService(string email) =>
        Request(() => Api.DiscoverService(GetUrl, email), answer => WaitForRecoveryService(answer, email),
            nameof(WaitForRecoveryService));

    /// <summary>What the code step says when no code could be asked for.</summary>
    public static string CodeNotSentBecause<T>(Answer<T> answer) =>
        AnswerTexts.Failure("No pudimos enviarte un código", answer) + " Vuelve e inténtalo de nuevo.";

    private void WaitForRecoveryService(Answer<string> data, string email)
    {
        if (data.Failed)
        {
            SetLabelIn(IngresoClave, ObjectNames.Password.EstadoClave, CodeNotSentBecause(data));
            return;
        }
        var address = (data.Value ?? "").Trim();
        if (!data.IsUsable || ServiceAddress.Refusal(address, Services.Settings.AllowInsecureHttp) is not null)
        {
            Log.Warn("recovery: the discovery service gave no usable address");
            SetLabelIn(IngresoClave, ObjectNames.Password.EstadoClave, CodeNotSent);
            return;
        }
        Store.SetString(PrefKeys.URL, address);
        uri = address;
        SendRecovery(email);
    }

    private void WaitForRC(Answer<int> data)
    {
        switch (data.Kind)
        {
            case AnswerKind.Usable:
                Store.SetInt(PrefKeys.ClaveContra, data.Value);
                SetLabelIn(IngresoClave, ObjectNames.Password.EstadoClave, CodeSent);
                return;
            case AnswerKind.Nothing:
                Log.Log("Usuario o contrasena no existe");
                SetLabelIn(IngresoClave, ObjectNames.Password.EstadoClave, CodeNotSent);
                return;
            case AnswerKind.Unreadable:
                // The answer is the code itself: only its length may reach the log.
                Log.Warn($"recovery answer without a numeric code ({data.Text?.Length ?? 0} characters)");
                SetLabelIn(IngresoClave, ObjectNames.Password.EstadoClave, CodeNotSentBecause(data));
                return;
            default:
                SetLabelIn(IngresoClave, ObjectNames.Password.EstadoClave, CodeNotSentBecause(data));
                return;
        }
    }

    public void CompararClave()
    {
        // Enter in the field and the button both land here; one reset at a time.
        if (restaurandoContra is { ActiveSelf: true }) return;

        var typed = PanelField(IngresoClave, ObjectNames.Password.ClaveCambioInput)?.Text ?? "";
        if (!int.TryParse(typed, NumberStyles.Integer, CultureInfo.InvariantCulture, out var entry)) return;

        var stored = Store.Has(PrefKeys.ClaveContra) ? Store.GetInt(PrefKeys.ClaveContra) : 0;
        if (stored <= 0 || entry != stored)
        {
            SetLabelIn(IngresoClave, ObjectNames.Password.errorClaveInvalida, InvalidCode);
            return;
        }
        SetLabelIn(IngresoClave, ObjectNames.Password.errorClaveInvalida, "");
        Show(restaurandoContra);

        // The code goes along so the service resets only for whoever holds it, not for anyone who knows
        // the address; the header's name keeps it out of the debug log.
        var email = Store.GetString(PrefKeys.EmailRecuperar);
        RequestThen(() => Api.ResetPassword(email), WaitForCC, nameof(WaitForCC));
    }

    /// <summary>What the code step says when the reset did not get through.</summary>
    public static string ResetFailedBecause<T>(Answer<T> answer) =>
        AnswerTexts.Failure("No pudimos restablecer tu contraseña", answer) + " Inténtalo de nuevo.";

    private async Task WaitForCC(Answer<string> data)
    {
        if (data.Kind is AnswerKind.TokenRefused)
        {
            // Sign-out does not hide the indicator; left shown it would cover the login panel for good.
            Hide(restaurandoContra);
            Show(fallidoPanel);
            Logout();
            return;
        }
        if (data.Failed)
        {
            // A passing fault: the code and the sign-in stay, and the same code can be confirmed again.
            Hide(restaurandoContra);
            SetLabelIn(IngresoClave, ObjectNames.Password.errorClaveInvalida, ResetFailedBecause(data));
            return;
        }
        if (data.Kind == AnswerKind.Nothing)
        {
            // Nothing was reset. The indicator would otherwise stay up with no way out; the code step
            // says what to do instead.
            Log.Log("Usuario o contrasena no existe");
            Hide(restaurandoContra);
            SetLabelIn(IngresoClave, ObjectNames.Password.errorClaveInvalida, ResetRefused);
            return;
        }

        if (restaurandoContra is { ActiveInHierarchy: true })
            await Services.Frames.Delay(RestoringPause);
        Hide(restaurandoContra);

        var recovered = Store.GetString(PrefKeys.EmailRecuperar);
        var signedInBefore = Store.Has(PrefKeys.UserName);
        Logout();
        // Without an earlier sign-in there is no stored address for the form; the one just recovered is it.
        if (!signedInBefore && recovered.Length > 0 && PanelField(LoginPanel, ObjectNames.SignIn.LoginInput) is { } login)
            login.Text = recovered;
        Notify(PasswordReset, NoticeTone.Success);
    }

    private InputField? PanelField(UiObject? panel, string name) => PartOf(panel, name)?.GetComponent<InputField>();
}
