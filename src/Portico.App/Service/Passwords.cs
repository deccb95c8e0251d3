using Portico.App.Texts;
using System.Globalization;
using Portico.App.Records;
using Portico.App.Shell;
using Portico.Platform.Logging;
using Portico.Platform.Storage;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.App.Service;

/// <summary>
/// The parts the password change and the recovery work on, handed over by the layout: the profile's change form,
/// its fault and its state, the recovery's e-mail field and the code step's field, state and fault.
/// </summary>
public sealed class PasswordHandles
{
    public InputField? ContraActualInput { get; set; }
    public InputField? ContrasenaInput { get; set; }
    public InputField? RepitaContrasenaInput { get; set; }
    public Label? Contratext { get; set; }
    public Label? ContraEstado { get; set; }
    public Button? CambiarContrasenaButton { get; set; }
    public InputField? inputRC { get; set; }
    public InputField? ClaveCambioInput { get; set; }
    public InputField? NuevaContraInput { get; set; }
    public InputField? RepitaNuevaContraInput { get; set; }
    public Label? EstadoClave { get; set; }
    public Label? errorClaveInvalida { get; set; }
}

/// <summary>
/// Password change for a signed-in user, and recovery with a code the service issues: in its answer, checked
/// here before the reset is asked for, or by mail, sent with the reset for the service to check.
/// </summary>
public sealed class Passwords
{
    /// <summary>The fewest characters (letters as the reader counts them) a new password may have.</summary>
    public const int MinimumLength = 8;

    // What the user is told while a request runs or after it failed; the labels the service's own
    // texts go to ("Contratext", "errorClaveInvalida") keep exactly those texts.

    private static readonly TimeSpan RestoringPause = TimeSpan.FromSeconds(4);

    private readonly AppShell _shell;
    private readonly Session _session;

    public Passwords(AppShell shell, Session session)
    {
        _shell = shell;
        _session = session;
    }

    public PasswordHandles Handles { get; } = new();

    private IPreferenceStore Store => _shell.Store;
    private IDebugLog Log => _shell.Log;

    public void ChangePassword()
    {
        var actual = Handles.ContraActualInput?.Text ?? "";
        var nueva = Handles.ContrasenaInput?.Text ?? "";
        var again = Handles.RepitaContrasenaInput?.Text ?? "";
        // Whoever sits at an unlocked desk must not take the account: the current password comes first.
        var fault = actual.Length == 0 ? Words.Current.CurrentPasswordMissing : NewPasswordFault(nueva, again);
        Say(Handles.Contratext, fault);
        if (fault.Length > 0)
        {
            Say(Handles.ContraEstado, "");
            return;
        }
        var button = ChangeButton;
        if (button is { Interactable: false }) return;
        Say(Handles.ContraEstado, Words.Current.ChangeSending);
        _shell.SetBusy(button, Words.Current.ChangeBusy);

        // The current password is checked by signing in with it again, the same request to the same address as
        // the sign-in, so the service's own guessing limits count these tries too. The token it gives is not kept.
        var signInName = _shell.Account.UserName;
        _shell.Request(() => _shell.Api.Token(signInName, actual), answer => WaitForCurrentPassword(answer, nueva),
            nameof(WaitForCurrentPassword));
    }

    /// <summary>
    /// Why a new password typed twice cannot be taken, or "": none, one too short to guard the account, or one the
    /// second field does not repeat. The change and the recovery take the same passwords.
    /// </summary>
    public static string NewPasswordFault(string nueva, string again) =>
        nueva.Length == 0 ? Words.Current.ChangeEmpty
        : new StringInfo(nueva).LengthInTextElements < MinimumLength ? Words.Current.PasswordTooShort
        : !string.Equals(nueva, again, StringComparison.Ordinal) ? Words.Current.PasswordsDiffer
        : "";

    private void WaitForCurrentPassword(Answer<TokenUser> data, string nueva)
    {
        // The password grant refuses a wrong password with 400 ("invalid_grant"); a 401 says the same.
        if (data.Kind == AnswerKind.TokenRefused || data is { Kind: AnswerKind.HttpError, Status: 400 })
        {
            _shell.ClearBusy(ChangeButton);
            Say(Handles.ContraEstado, "");
            Say(Handles.Contratext, Words.Current.CurrentPasswordWrong);
            return;
        }
        if (!data.IsUsable)
        {
            _shell.ClearBusy(ChangeButton);
            Say(Handles.ContraEstado, ChangeFailedBecause(data));
            return;
        }

        // The bearer token goes along so the service can tell who asks; without it anyone who knows
        // an address could set that account's password.
        var email = _shell.Account.Email;
        _shell.Request(() => _shell.Api.ChangePassword(email, nueva), answer => WaitForChangePass(answer, nueva), nameof(WaitForChangePass));
    }

    private Button? ChangeButton => Handles.CambiarContrasenaButton;

    /// <summary>What the change form says when the service did not take the new password.</summary>
    public static string ChangeFailedBecause<T>(Answer<T> answer) =>
        AnswerTexts.Failure(Words.Current.ChangeFailed, answer, Words.Current.TryAgain);

    private void WaitForChangePass(Answer<string> data, string nueva)
    {
        _shell.ClearBusy(ChangeButton);
        if (data.Failed)
        {
            Say(Handles.ContraEstado, ChangeFailedBecause(data));
            return;
        }
        // "Pwd" is the password the session signs in with: it must be the one that now works.
        _shell.Account.Password = nueva;
        Say(Handles.Contratext, "");
        Say(Handles.ContraEstado, "");
        _shell.Go(Destination.Home);
        _shell.Notify(Words.Current.PasswordChanged, NoticeTone.Success);
    }

    public void leavePassword()
    {
        if (Handles.ContraActualInput is { } actual) actual.Text = "";
        if (Handles.ContrasenaInput is { } nueva) nueva.Text = "";
        if (Handles.RepitaContrasenaInput is { } again) again.Text = "";
        Say(Handles.ContraEstado, "");
        _shell.Go(Destination.Home);
    }

    /// <summary>Opens the e-mail step, starting from the address typed in the sign-in form.</summary>
    public void OpenRecovery()
    {
        if (Handles.inputRC is { Text.Length: 0 } field && _session.Handles.LoginInput is { } login)
            field.Text = login.Text;
        _shell.Go(Destination.RecoveryEmail);
    }

    /// <summary>The code step's way back: to the e-mail step, where a new code can be asked for.</summary>
    public void BackToRecoveryEmail() => _shell.Go(Destination.RecoveryEmail);

    public void RecuperarContrasena()
    {
        var email = Handles.inputRC?.Text ?? "";
        if (email.Length == 0 || !email.Contains('@') || !email.Contains('.'))
        {
            Log.Log("no tiene email");
            return;
        }

        _shell.Go(Destination.RecoveryCode);
        if (Handles.ClaveCambioInput is { } code) code.Text = "";
        Say(Handles.errorClaveInvalida, "");
        Say(Handles.EstadoClave, Words.Current.CodeRequesting);
        if (Handles.NuevaContraInput is { } nueva) nueva.Text = "";
        if (Handles.RepitaNuevaContraInput is { } again) again.Text = "";

        // A code belongs to the address it was issued for; a new request must not leave an older one usable,
        // so the address and the code's removal are saved as one.
        using (Store.Batch())
        {
            Store.SetString(PrefKeys.EmailRecuperar, email);
            Store.Delete(PrefKeys.ClaveContra);
        }

        if (_shell.Account.Address.Trim().Length > 0) SendRecovery(email);
        else FindRecoveryService(email);
    }

    private void SendRecovery(string email) =>
        _shell.Request(() => _shell.Api.RecoveryCode(email), WaitForRC, nameof(WaitForRC));

    // Recovery can be asked for before any sign-in: the service's address is then found for the
    // typed address first, the way a sign-in finds it.
    private void FindRecoveryService(string email) =>
        _shell.Request(() => _shell.Api.DiscoverService(_session.GetUrl, email), answer => WaitForRecoveryService(answer, email),
            nameof(WaitForRecoveryService));

    /// <summary>What the code step says when no code could be asked for.</summary>
    public static string CodeNotSentBecause<T>(Answer<T> answer) =>
        AnswerTexts.Failure(Words.Current.CodeFailed, answer, Words.Current.GoBackAndTryAgain);

    private void WaitForRecoveryService(Answer<string> data, string email)
    {
        if (data.Failed)
        {
            Say(Handles.EstadoClave, CodeNotSentBecause(data));
            return;
        }
        var address = (data.Value ?? "").Trim();
        if (!data.IsUsable || ServiceAddress.Refusal(address, _shell.Services.Settings.AllowInsecureHttp) is not null)
        {
            Log.Warn("recovery: the discovery service gave no usable address");
            Say(Handles.EstadoClave, Words.Current.CodeNotSent);
            return;
        }
        _shell.Account.Address = address;
        SendRecovery(email);
    }

    private void WaitForRC(Answer<int> data)
    {
        switch (data.Kind)
        {
            case AnswerKind.Usable:
                // A code in the answer is checked here; without one (NoCodeInAnswer stored), the code was
                // mailed and the service checks what is typed. Stored either way: the step lasts across runs.
                Store.SetInt(PrefKeys.ClaveContra, data.Value);
                Say(Handles.EstadoClave, Words.Current.CodeSent);
                return;
            case AnswerKind.Nothing:
                Log.Log("Usuario o contrasena no existe");
                Say(Handles.EstadoClave, Words.Current.CodeNotSent);
                return;
            default:
                Say(Handles.EstadoClave, CodeNotSentBecause(data));
                return;
        }
    }

    public void CompararClave()
    {
        // Enter in the field and the button both land here; one reset at a time.
        if (_shell.Panels.RestaurandoContra is { ActiveSelf: true }) return;

        var typed = Handles.ClaveCambioInput?.Text ?? "";
        if (!int.TryParse(typed, NumberStyles.Integer, CultureInfo.InvariantCulture, out var entry)) return;

        // The user chooses the new password here, under the change's own rules; the service sets exactly it.
        var nueva = Handles.NuevaContraInput?.Text ?? "";
        var again = Handles.RepitaNuevaContraInput?.Text ?? "";
        if (NewPasswordFault(nueva, again) is { Length: > 0 } fault)
        {
            Say(Handles.errorClaveInvalida, fault);
            return;
        }

        // No recovery answer yet (none came, or it failed): no code can be right.
        if (!Store.Has(PrefKeys.ClaveContra))
        {
            Say(Handles.errorClaveInvalida, Words.Current.WrongCode);
            return;
        }
        var stored = Store.GetInt(PrefKeys.ClaveContra);
        var serviceChecks = stored == ServiceApi.NoCodeInAnswer;
        if (!serviceChecks && entry != stored)
        {
            Say(Handles.errorClaveInvalida, Words.Current.WrongCode);
            return;
        }
        Say(Handles.errorClaveInvalida, "");
        _shell.Open(Panel.RestaurandoContra);

        // The code goes along so the service resets only for whoever holds it, not for anyone who knows
        // the address; the header's name keeps it out of the debug log.
        var email = Store.GetString(PrefKeys.EmailRecuperar);
        _shell.RequestThen(() => _shell.Api.ResetPassword(email, entry, nueva), data => WaitForCC(data, serviceChecks), nameof(WaitForCC));
    }

    /// <summary>What the code step says when the reset did not get through.</summary>
    public static string ResetFailedBecause<T>(Answer<T> answer) =>
        AnswerTexts.Failure(Words.Current.ResetFailed, answer, Words.Current.TryAgain);

    private async Task WaitForCC(Answer<string> data, bool serviceChecked)
    {
        if (data.Kind is AnswerKind.TokenRefused)
        {
            // Sign-out does not hide the indicator; left shown it would cover the login panel for good.
            _shell.Close(Panel.RestaurandoContra);
            _shell.OpenMessage(Panel.fallidoPanel, MessageUse.SignIn);
            _session.Logout();
            return;
        }
        if (data.Failed)
        {
            // A passing fault: the code and the sign-in stay, and the same code can be confirmed again.
            _shell.Close(Panel.RestaurandoContra);
            Say(Handles.errorClaveInvalida, ResetFailedBecause(data));
            return;
        }
        if (data.Kind == AnswerKind.Nothing)
        {
            // Nothing was reset. The indicator would otherwise stay up with no way out; the code step
            // says what to do instead: type it again when the service judged the typed code, or ask
            // for a new one when the code it had answered no longer works.
            Log.Log("Usuario o contrasena no existe");
            _shell.Close(Panel.RestaurandoContra);
            Say(Handles.errorClaveInvalida, serviceChecked ? Words.Current.WrongCode : Words.Current.ResetRefused);
            return;
        }

        if (_shell.Panels.RestaurandoContra is { ActiveInHierarchy: true })
            await _shell.Services.Frames.Delay(RestoringPause);
        _shell.Close(Panel.RestaurandoContra);

        var recovered = Store.GetString(PrefKeys.EmailRecuperar);
        var signedInBefore = _shell.Account.HasUserName;
        _session.Logout();
        // Without an earlier sign-in there is no stored address for the form; the one just recovered is it.
        if (!signedInBefore && recovered.Length > 0 && _session.Handles.LoginInput is { } login)
            login.Text = recovered;
        _shell.Notify(Words.Current.PasswordReset, NoticeTone.Success);
    }

    private static void Say(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }
}
