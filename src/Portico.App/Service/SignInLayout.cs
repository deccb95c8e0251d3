using Portico.App.Accounts;
using Portico.App.Layout;
using Portico.App.Shell;
using Portico.App.Texts;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.App.Service;

/// <summary>Terms, sign-in, the recovery steps and the password change of the profile.</summary>
internal static class SignInLayout
{
    private const float W = Screen.ReferenceWidth;
    private const float M = Theme.Margin;
    private const float FieldWidth = W - 2 * M;


    public static void BuildPrivacy(UiKit kit, ScriptManager sm, UiObject panel)
    {
        kit.Text(panel, ObjectNames.Parts.Title, new Rect(M, 40, FieldWidth, 36), Words.Current.PrivacyTitle, TextSize.Headline, Palette.Text, bold: true);
        kit.Text(panel, "Subtitle", new Rect(M, 80, FieldWidth, 24), Words.Current.PrivacySubtitle, TextSize.Hint, Palette.MutedText);
        var card = kit.Panel(panel, "TermsCard", new Rect(20, 116, W - 40, 560), Palette.Surface, 12);
        var scroll = kit.Scroll(card, "TermsScroll", new Rect(0, 0, W - 40, 560), "TermsContent");
        // Tall enough for the whole text at the interface's font; a label cuts what does not fit with "…".
        var terms = kit.Text(scroll.Content!, "TermsText", new Rect(0, 0, W - 64, 1000), Words.Current.PrivacyTerms, TextSize.Hint, Palette.Text, wrap: true);
        terms.Object.Rect = new Rect(0, 0, W - 64, 1000);

        var toggle = kit.Toggle(panel, "AcceptToggle", new Rect(M, 692, FieldWidth, 32), Words.Current.AcceptTerms);
        var accept = kit.Button(panel, "AcceptButton", new Rect(M, 740, FieldWidth, 52), Words.Current.AcceptAndContinue, sm.AceptoCondiciones);
        accept.Interactable = false;
        accept.Default = true;
        var gate = panel.AddComponent(new DeactivatedBotton { toggle = toggle, loginB = accept });
        toggle.Flipped += gate.ActivateBotton;
    }

    public static void BuildLogin(UiKit kit, ScriptManager sm, UiObject panel, string? demoNote)
    {
        kit.Panel(panel, "Brand", new Rect(0, 0, W, 220), Palette.Primary);
        kit.Text(panel, "AppName", new Rect(M, 70, FieldWidth, 50), Words.Current.AppName, TextSize.Display, Palette.OnPrimary, TextAlign.Center, bold: true);
        sm.Buildings.Handles.Tagline = kit.Text(panel, "Tagline", new Rect(M, 128, FieldWidth, 26), Words.Current.Tagline, TextSize.Lead,
            Palette.OnPrimary, TextAlign.Center);
        // While another building is added: back to the one shown before.
        var back = kit.Button(panel, ObjectNames.Shell.VolverEdificioButton, new Rect(8, 12, 120, 40), "", sm.VolverAlEdificio,
            ButtonStyle.Link);
        kit.IconLabel(back.Object, Icons.West, Words.Current.Back, Palette.OnPrimary, TextSize.Hint);
        back.Object.SetActive(false);
        sm.Buildings.Handles.Back = back.Object;

        kit.Text(panel, "EmailLabel", new Rect(M, 250, FieldWidth, 22), Words.Current.EmailCaption, TextSize.Hint, Palette.MutedText);
        var email = kit.Input(panel, ObjectNames.SignIn.LoginInput, new Rect(M, 276, FieldWidth, Theme.RowHeight), Words.Current.EmailPlaceholder, InputContent.Email);
        kit.Text(panel, "PasswordLabel", new Rect(M, 338, FieldWidth, 22), Words.Current.PasswordCaption, TextSize.Hint, Palette.MutedText);
        var password = kit.Input(panel, ObjectNames.SignIn.PasswordInput, new Rect(M, 364, FieldWidth, Theme.RowHeight), Words.Current.PasswordPlaceholder, InputContent.Password);
        var login = kit.Button(panel, ObjectNames.SignIn.LoginButton, new Rect(M, 436, FieldWidth, 52), Words.Current.SignInButton, sm.LoginFase);
        login.Default = true;
        sm.Session.Handles.LoginInput = email;
        sm.Session.Handles.PasswordInput = password;
        sm.Session.Handles.LoginButton = login;
        sm.Session.Handles.Secrets.Add(password);
        email.Submitted += sm.LoginFase;
        password.Submitted += sm.LoginFase;

        // Recovery is always within reach; a refused sign-in also offers it more plainly below.
        kit.Button(panel, "OlvideContraButton", new Rect(M, 496, FieldWidth, 40), Words.Current.ForgotPassword, sm.OpenRecovery,
            ButtonStyle.Link);
        var forgot = kit.Button(panel, "CambiarContraButton", new Rect(M, 540, FieldWidth, 44), Words.Current.RecoverMyPassword,
            sm.OpenRecovery, ButtonStyle.Secondary);
        forgot.Object.SetActive(false);
        sm.Session.Handles.cambiarContraButton = forgot.Object;

        if (!string.IsNullOrEmpty(demoNote))
        {
            // Room for both demo buildings' accounts and consoles.
            var note = kit.Panel(panel, "DemoNote", new Rect(M, 596, FieldWidth, 196), Palette.NoteFill, 10);
            kit.Text(note, "DemoText", new Rect(14, 10, FieldWidth - 28, 176), demoNote, TextSize.Caption, Palette.Text, wrap: true);
        }

        BuildRecovery(kit, sm, panel);
    }

    // The recovery steps belong to the sign-in panel; they stay hidden until asked for. The restoring
    // indicator comes last so it lies over the code step while the reset runs.
    private static void BuildRecovery(UiKit kit, ScriptManager sm, UiObject login)
    {
        var recover = kit.Panel(login, "RecuperarContra", new Rect(0, 0, W, Screen.ReferenceHeight), Palette.Backdrop);
        var card = kit.Panel(recover, "Card", new Rect(30, 230, 360, 320), Palette.Surface, 16);
        kit.Text(card, ObjectNames.Parts.Title, new Rect(24, 24, 312, 30), Words.Current.RecoveryTitle, TextSize.CardTitle, Palette.Text, bold: true);
        kit.Text(card, ObjectNames.Parts.Body, new Rect(24, 62, 312, 62),
            Words.Current.RecoveryBody, TextSize.Hint, Palette.MutedText,
            wrap: true);
        var recoveryEmail = kit.Input(card, "RecuperarInput", new Rect(24, 130, 312, Theme.RowHeight), Words.Current.EmailPlaceholder, InputContent.Email);
        recoveryEmail.Submitted += sm.RecuperarContrasena;
        sm.Passwords.Handles.inputRC = recoveryEmail;
        kit.Button(card, "EnviarCodigoButton", new Rect(24, 192, 312, 48), Words.Current.SendCode, sm.RecuperarContrasena);
        kit.Button(card, "CerrarRecuperar", new Rect(24, 252, 312, 48), Words.Current.Back, () => sm.Shell.Close(Panel.RecuperarContra), ButtonStyle.Secondary);
        recover.AddComponent(new DismissOnEscape());
        recover.SetActive(false);
        sm.Panels.RecuperarContra = recover;

        var code = kit.Panel(login, "IngresoClave", new Rect(0, 0, W, Screen.ReferenceHeight), Palette.Backdrop);
        var codeCard = kit.Panel(code, "Card", new Rect(30, 210, 360, 400), Palette.Surface, 16);
        kit.Text(codeCard, ObjectNames.Parts.Title, new Rect(24, 24, 312, 30), Words.Current.RecoveryCodeTitle, TextSize.CardTitle, Palette.Text, bold: true);
        sm.Passwords.Handles.EstadoClave = kit.Text(codeCard, ObjectNames.Password.EstadoClave, new Rect(24, 62, 312, 62), Words.Current.CodeSent, TextSize.Hint, Palette.MutedText, wrap: true);
        var codeField = kit.Input(codeCard, ObjectNames.Password.ClaveCambioInput, new Rect(24, 130, 312, Theme.RowHeight), Words.Current.CodePlaceholder, InputContent.Integer);
        sm.Passwords.Handles.ClaveCambioInput = codeField;
        sm.Session.Handles.Secrets.Add(codeField);
        codeField.Submitted += sm.CompararClave;
        sm.Passwords.Handles.errorClaveInvalida = kit.Text(codeCard, ObjectNames.Password.errorClaveInvalida, new Rect(24, 186, 312, 64), "", TextSize.Hint, Palette.Danger, wrap: true);
        kit.Button(codeCard, "ConfirmarClaveButton", new Rect(24, 262, 312, 48), Words.Current.Confirm, sm.CompararClave);
        kit.Button(codeCard, "CerrarClave", new Rect(24, 322, 312, 48), Words.Current.Back, sm.BackToRecoveryEmail, ButtonStyle.Secondary);
        code.AddComponent(new DismissOnEscape { Dismiss = sm.BackToRecoveryEmail });
        code.SetActive(false);
        sm.Panels.IngresoClave = code;

        var restoring = kit.Panel(login, "RestaurandoContra", new Rect(0, 0, W, Screen.ReferenceHeight), Palette.Backdrop);
        var restoringCard = kit.Panel(restoring, "Card", new Rect(50, 340, 320, 150), Palette.Surface, 16);
        kit.Text(restoringCard, ObjectNames.Parts.Text, new Rect(20, 28, 280, 30), Words.Current.Restoring, TextSize.Heading, Palette.Text, TextAlign.Center,
            bold: true);
        kit.Text(restoringCard, "Hint", new Rect(20, 68, 280, 60), Words.Current.RestoringHint, TextSize.Hint,
            Palette.MutedText, TextAlign.Center, wrap: true);
        restoring.AddComponent(new Modal());
        restoring.SetActive(false);
        sm.Panels.RestaurandoContra = restoring;
    }

    public static void BuildPasswordChange(UiKit kit, ScriptManager sm, UiObject panel)
    {
        const float cardW = W - 2 * Theme.Margin, inner = cardW - 32;
        var card = kit.Panel(panel, "CambioContraCard", new Rect(Theme.Margin, 376, cardW, 340), Palette.Surface, 12);
        kit.Text(card, ObjectNames.Parts.Title, new Rect(16, 14, inner, 28), Words.Current.ChangePasswordTitle, TextSize.Heading, Palette.Text, bold: true);
        kit.Text(card, "ContrasenaLabel", new Rect(16, 50, inner, 20), Words.Current.NewPassword, TextSize.Small, Palette.MutedText);
        var nueva = kit.Input(card, ObjectNames.Password.ContrasenaInput, new Rect(16, 72, inner, Theme.RowHeight), Words.Current.NewPassword, InputContent.Password);
        kit.Text(card, "RepitaContrasenaLabel", new Rect(16, 128, inner, 20), Words.Current.RepeatNewPassword, TextSize.Small, Palette.MutedText);
        var again = kit.Input(card, ObjectNames.Password.RepitaContrasenaInput, new Rect(16, 150, inner, Theme.RowHeight), Words.Current.RepeatPasswordPlaceholder,
            InputContent.Password);
        nueva.Submitted += sm.ChangePassword;
        again.Submitted += sm.ChangePassword;
        sm.Passwords.Handles.ContrasenaInput = nueva;
        sm.Passwords.Handles.RepitaContrasenaInput = again;
        sm.Session.Handles.Secrets.Add(nueva);
        sm.Session.Handles.Secrets.Add(again);
        sm.Passwords.Handles.Contratext = kit.Text(card, ObjectNames.Password.Contratext, new Rect(16, 204, inner, 22), "", TextSize.Error, Palette.Danger);
        sm.Passwords.Handles.ContraEstado = kit.Text(card, ObjectNames.Password.ContraEstado, new Rect(16, 226, inner, 44), "", TextSize.Small, Palette.MutedText, wrap: true);
        const float cancelW = 116;
        kit.Button(card, "CancelarContraButton", new Rect(16, 276, cancelW, 48), Words.Current.Cancel, sm.leavePassword, ButtonStyle.Secondary);
        sm.Passwords.Handles.CambiarContrasenaButton = kit.Button(card, ObjectNames.Password.CambiarContrasenaButton, new Rect(16 + cancelW + 12, 276, inner - cancelW - 12, 48), Words.Current.ChangePasswordTitle,
            sm.ChangePassword);
    }
}
