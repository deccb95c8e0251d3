/*
 * Lays out the terms, the sign-in form with its recovery steps, and the password change, each into
 * a panel the caller hands in. Nothing is kept here: the widgets that other code must read or
 * change later are stored in the handles and panels of the ScriptManager, and presses and submits
 * call its methods. Its Buildings, Session, Passwords and Panels must therefore exist before these
 * methods run. BuildLogin ends by calling BuildRecovery, which hangs three hidden full-screen
 * overlays on the sign-in panel. Navigation later shows and hides such overlays by their Panel
 * value.
 */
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
    /// <summary>
    /// One margin is taken off at either side, so a field placed at x = M ends M short of the right
    /// edge.
    /// </summary>
    private const float FieldWidth = W - 2 * M;


    /// <summary>
    /// Lays out the terms card, the acceptance toggle and the button that continues. The button
    /// reaches AceptoCondiciones, and the toggle decides through the gate component whether it can
    /// be pressed.
    /// </summary>
    public static void BuildPrivacy(UiKit kit, ScriptManager sm, UiObject panel)
    {
        kit.Text(panel, ObjectNames.Parts.Title, new Rect(M, 40, FieldWidth, 36), Words.Current.PrivacyTitle, TextSize.Headline, Palette.Text, bold: true);
        kit.Text(panel, "Subtitle", new Rect(M, 80, FieldWidth, 24), Words.Current.PrivacySubtitle, TextSize.Hint, Palette.MutedText);
        var card = kit.Panel(panel, "TermsCard", new Rect(20, 116, W - 40, 560), Palette.Surface, 12);
        // The scroll area fills the card. The text is 24 narrower than both (W - 64 against W -
        // 40) and starts at x = 0, so that strip stays free at the right.
        var scroll = kit.Scroll(card, "TermsScroll", new Rect(0, 0, W - 40, 560), "TermsContent");
        // As tall as the text in the font it is drawn in, so the card scrolls to its last line and no further; the
        // height set is only what a layout without fonts keeps.
        var terms = kit.Text(scroll.Content!, "TermsText", new Rect(0, 0, W - 64, 1000), Words.Current.PrivacyTerms, TextSize.Hint, Palette.Text, wrap: true);
        terms.Object.Rect = new Rect(0, 0, W - 64, 1000);
        terms.FitsText = true;

        var toggle = kit.Toggle(panel, "AcceptToggle", new Rect(M, 692, FieldWidth, 32), Words.Current.AcceptTerms);
        var accept = kit.Button(panel, "AcceptButton", new Rect(M, 740, FieldWidth, 52), Words.Current.AcceptAndContinue, sm.AceptoCondiciones);
        // Starts disabled to match a toggle nobody has flipped yet; otherwise the user could
        // continue without accepting.
        accept.Interactable = false;
        accept.Default = true;
        // The gate is given both controls and lives on the panel as a component. It reacts only
        // through the Flipped subscription below, so without that line the button would stay as it
        // was built.
        var gate = panel.AddComponent(new DeactivatedBotton { toggle = toggle, loginB = accept });
        toggle.Flipped += gate.ActivateBotton;
    }

    /// <summary>
    /// Builds the form and hands its controls to the Session and Buildings handles. A null or empty
    /// demoNote leaves the note out. Calling it twice would replace the handles but add the
    /// password field to Secrets again.
    /// </summary>
    public static void BuildLogin(UiKit kit, ScriptManager sm, UiObject panel, string? demoNote)
    {
        kit.Panel(panel, "Brand", new Rect(0, 0, W, 220), Palette.Primary);
        kit.Text(panel, "AppName", new Rect(M, 70, FieldWidth, 50), Words.Current.AppName, TextSize.Display, Palette.OnPrimary, TextAlign.Center, bold: true);
        sm.Buildings.Handles.Tagline = kit.Text(panel, "Tagline", new Rect(M, 128, FieldWidth, 26), Words.Current.Tagline, TextSize.Lead,
            Palette.OnPrimary, TextAlign.Center);
        // While another building is added: back to the one shown before.
        var back = kit.Button(panel, ObjectNames.Shell.VolverEdificioButton, new Rect(8, 12, 120, 40), "", sm.VolverAlEdificio,
            ButtonStyle.Link);
        // The button was made with an empty caption because its icon and word are drawn here as a
        // pair on its object.
        kit.IconLabel(back.Object, Icons.West, Words.Current.Back, Palette.OnPrimary, TextSize.Hint);
        // Hidden from the start; the handle stored next is how other code brings it up.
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
        // Every field in this class that takes a password or the recovery code is added to
        // Secrets, while the email fields are not. A new field of that kind needs the same line,
        // or whatever goes through the list will miss it.
        sm.Session.Handles.Secrets.Add(password);
        // Submitting either field does what the button does, so LoginFase can be called while the
        // other field is still empty.
        email.Submitted += sm.LoginFase;
        password.Submitted += sm.LoginFase;

        // Recovery is always within reach, and one control offers it: a refused sign-in points to this one.
        kit.Button(panel, "OlvideContraButton", new Rect(M, 496, FieldWidth, 40), Words.Current.ForgotPassword, sm.OpenRecovery,
            ButtonStyle.Link);

        if (!string.IsNullOrEmpty(demoNote))
        {
            // Room for both demo buildings' accounts and consoles.
            var note = kit.Panel(panel, "DemoNote", new Rect(M, 596, FieldWidth, 196), Palette.NoteFill, 10);
            // Inset by 14 at the sides and 10 above and below: 10 + 176 + 10 gives the note's
            // height of 196.
            kit.Text(note, "DemoText", new Rect(14, 10, FieldWidth - 28, 176), demoNote, TextSize.Caption, Palette.Text, wrap: true);
        }

        // Called last so that the overlays come after the form among the panel's children and
        // cover it when shown.
        BuildRecovery(kit, sm, panel);
    }

    // The recovery steps belong to the sign-in panel; they stay hidden until asked for. The restoring
    // indicator comes last so it lies over the code step while the reset runs.
    private static void BuildRecovery(UiKit kit, ScriptManager sm, UiObject login)
    {
        // First step: the address the code goes to. It covers the whole reference screen, and the
        // RecoveryEmail and RecoveryCode routes swap it with IngresoClave, so those two are not
        // left on top of each other.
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
        // Goes through the shell rather than hiding the object directly, so the overlay leaves
        // Navigation's stack in the same call.
        kit.Button(card, "CerrarRecuperar", new Rect(24, 252, 312, 48), Words.Current.Back, () => sm.Shell.Close(Panel.RecuperarContra), ButtonStyle.Secondary);
        recover.AddComponent(new DismissOnEscape());
        recover.SetActive(false);
        // Navigation finds an overlay's object through the panel set. Without this entry, opening
        // RecuperarContra would put it on the stack but show nothing.
        sm.Panels.RecuperarContra = recover;

        // The code, then the new password twice: the user chooses it here, and the service sets exactly that one.
        var code = kit.Panel(login, "IngresoClave", new Rect(0, 0, W, Screen.ReferenceHeight), Palette.Backdrop);
        var codeCard = kit.Panel(code, "Card", new Rect(30, 150, 360, 556), Palette.Surface, 16);
        kit.Text(codeCard, ObjectNames.Parts.Title, new Rect(24, 24, 312, 30), Words.Current.RecoveryCodeTitle, TextSize.CardTitle, Palette.Text, bold: true);
        // Opens with the "code sent" text; the handle lets the password code put another status in
        // its place.
        sm.Passwords.Handles.EstadoClave = kit.Text(codeCard, ObjectNames.Password.EstadoClave, new Rect(24, 62, 312, 62), Words.Current.CodeSent, TextSize.Hint, Palette.MutedText, wrap: true);
        var codeField = kit.Input(codeCard, ObjectNames.Password.ClaveCambioInput, new Rect(24, 130, 312, Theme.RowHeight), Words.Current.CodePlaceholder, InputContent.Integer);
        sm.Passwords.Handles.ClaveCambioInput = codeField;
        sm.Session.Handles.Secrets.Add(codeField);
        // The code field, both password fields and the button all lead to CompararClave, so it
        // must cope with any of the three values still missing.
        codeField.Submitted += sm.CompararClave;
        kit.Text(codeCard, "NuevaContraLabel", new Rect(24, 190, 312, 20), Words.Current.NewPassword, TextSize.Small, Palette.MutedText);
        var chosen = kit.Input(codeCard, ObjectNames.Password.NuevaContraInput, new Rect(24, 212, 312, Theme.RowHeight), Words.Current.NewPasswordPlaceholder,
            InputContent.Password);
        kit.Text(codeCard, "RepitaNuevaContraLabel", new Rect(24, 272, 312, 20), Words.Current.RepeatNewPassword, TextSize.Small, Palette.MutedText);
        var repeated = kit.Input(codeCard, ObjectNames.Password.RepitaNuevaContraInput, new Rect(24, 294, 312, Theme.RowHeight),
            Words.Current.RepeatPasswordPlaceholder, InputContent.Password);
        chosen.Submitted += sm.CompararClave;
        repeated.Submitted += sm.CompararClave;
        sm.Passwords.Handles.NuevaContraInput = chosen;
        sm.Passwords.Handles.RepitaNuevaContraInput = repeated;
        sm.Session.Handles.Secrets.Add(chosen);
        sm.Session.Handles.Secrets.Add(repeated);
        // Empty until there is an error. Its space is reserved, from 352 to 416 with the button at
        // 424, so a message that wraps does not push the controls down.
        sm.Passwords.Handles.errorClaveInvalida = kit.Text(codeCard, ObjectNames.Password.errorClaveInvalida, new Rect(24, 352, 312, 64), "", TextSize.Hint, Palette.Danger, wrap: true);
        kit.Button(codeCard, "ConfirmarClaveButton", new Rect(24, 424, 312, 48), Words.Current.ResetPasswordButton, sm.CompararClave);
        kit.Button(codeCard, "CerrarClave", new Rect(24, 484, 312, 48), Words.Current.Back, sm.BackToRecoveryEmail, ButtonStyle.Secondary);
        // Escape takes the same way as the Back button, returning to the email step instead of
        // merely closing this one.
        code.AddComponent(new DismissOnEscape { Dismiss = sm.BackToRecoveryEmail });
        code.SetActive(false);
        sm.Panels.IngresoClave = code;

        var restoring = kit.Panel(login, "RestaurandoContra", new Rect(0, 0, W, Screen.ReferenceHeight), Palette.Backdrop);
        // The title may take two lines: it is shown whole, never cut.
        var restoringCard = kit.Panel(restoring, "Card", new Rect(40, 330, 340, 176), Palette.Surface, 16);
        kit.Text(restoringCard, ObjectNames.Parts.Text, new Rect(20, 24, 300, 56), Words.Current.Restoring, TextSize.Heading, Palette.Text,
            TextAlign.Center, wrap: true, bold: true);
        kit.Text(restoringCard, "Hint", new Rect(20, 96, 300, 60), Words.Current.RestoringHint, TextSize.Hint,
            Palette.MutedText, TextAlign.Center, wrap: true);
        // This overlay has no button and no DismissOnEscape, and no route in Navigation.Table
        // lists it. The code that opens it must therefore close it by itself, after a failed reset
        // as well as a successful one.
        restoring.AddComponent(new Modal());
        restoring.SetActive(false);
        sm.Panels.RestaurandoContra = restoring;
    }

    /// <summary>
    /// Lays out the card under the profile card: three labelled password fields, an error line, a
    /// status line and two buttons. The rows are placed from top and step, so a change to either
    /// moves all that follows.
    /// </summary>
    public static void BuildPasswordChange(UiKit kit, ScriptManager sm, UiObject panel)
    {
        const float cardW = W - 2 * Theme.Margin, inner = cardW - 32;
        // The current password first: the change is only for whoever knows it.
        const float top = 50, step = 66;
        // The height is 50 + 3 * 66 + 124 = 372. The buttons end at 358, which leaves 14 below
        // them; the 124 has to grow if anything is added under the fields.
        var card = kit.Panel(panel, "CambioContraCard", new Rect(Theme.Margin, 64 + Shell.ShellLayout.ProfileCardHeight + 12, cardW, top + 3 * step + 124),
            Palette.Surface, 12);
        kit.Text(card, ObjectNames.Parts.Title, new Rect(16, 14, inner, 28), Words.Current.ChangePasswordTitle, TextSize.Heading, Palette.Text, bold: true);
        kit.Text(card, "ContraActualLabel", new Rect(16, top, inner, 20), Words.Current.CurrentPassword, TextSize.Small, Palette.MutedText);
        var actual = kit.Input(card, ObjectNames.Password.ContraActualInput, new Rect(16, top + 20, inner, Theme.RowHeight - 8), Words.Current.CurrentPassword,
            InputContent.Password);
        // Rows start at top + n * step, so the labels sit at 50, 116 and 182, each with its field
        // 20 lower.
        kit.Text(card, "ContrasenaLabel", new Rect(16, top + step, inner, 20), Words.Current.NewPassword, TextSize.Small, Palette.MutedText);
        var nueva = kit.Input(card, ObjectNames.Password.ContrasenaInput, new Rect(16, top + step + 20, inner, Theme.RowHeight - 8),
            Words.Current.NewPasswordPlaceholder, InputContent.Password);
        kit.Text(card, "RepitaContrasenaLabel", new Rect(16, top + 2 * step, inner, 20), Words.Current.RepeatNewPassword, TextSize.Small, Palette.MutedText);
        var again = kit.Input(card, ObjectNames.Password.RepitaContrasenaInput, new Rect(16, top + 2 * step + 20, inner, Theme.RowHeight - 8),
            Words.Current.RepeatPasswordPlaceholder, InputContent.Password);
        // Any of the three fields can submit the change, so ChangePassword may run before the
        // others are filled in.
        actual.Submitted += sm.ChangePassword;
        nueva.Submitted += sm.ChangePassword;
        again.Submitted += sm.ChangePassword;
        sm.Passwords.Handles.ContraActualInput = actual;
        sm.Passwords.Handles.ContrasenaInput = nueva;
        sm.Passwords.Handles.RepitaContrasenaInput = again;
        sm.Session.Handles.Secrets.Add(actual);
        sm.Session.Handles.Secrets.Add(nueva);
        sm.Session.Handles.Secrets.Add(again);
        // The first position below the three rows: 50 + 198 = 248. The error line then takes 244
        // to 266, the status 266 to 306, and the buttons start at 310.
        const float after = top + 3 * step;
        // Errors and status have a label each, so one can be set without wiping the other; both
        // start empty.
        sm.Passwords.Handles.Contratext = kit.Text(card, ObjectNames.Password.Contratext, new Rect(16, after - 4, inner, 22), "", TextSize.Error, Palette.Danger);
        sm.Passwords.Handles.ContraEstado = kit.Text(card, ObjectNames.Password.ContraEstado, new Rect(16, after + 18, inner, 40), "", TextSize.Small,
            Palette.MutedText, wrap: true);
        // The confirm button takes what Cancel and a gap of 12 leave: it starts at 16 + 116 + 12 =
        // 144 and is inner - 128 wide, so it ends level with the fields above.
        const float cancelW = 116;
        kit.Button(card, "CancelarContraButton", new Rect(16, after + 62, cancelW, 48), Words.Current.Cancel, sm.leavePassword, ButtonStyle.Secondary);
        sm.Passwords.Handles.CambiarContrasenaButton = kit.Button(card, ObjectNames.Password.CambiarContrasenaButton,
            new Rect(16 + cancelW + 12, after + 62, inner - cancelW - 12, 48), Words.Current.ChangePasswordTitle, sm.ChangePassword);
    }
}
