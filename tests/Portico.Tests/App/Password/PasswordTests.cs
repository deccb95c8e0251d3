/*
 * Checks changing a password from the profile form and recovering a forgotten one with a code, by
 * working the app's screens through an AppHarness. Most tests script a RecordingPeer's answers by
 * path, fill the form, tap, call Settle and then compare requests, labels, panels, stored
 * preferences and the log. A change first signs in again at /Token to check the current password
 * and only then calls /api/ChangePassword. A recovery asks for a code, keeps what the answer gave
 * in the store, and sends code and new password to /api/ReiniciarContrasena. One test runs both
 * flows against the DemoServer, where the passwords really change.
 */
using Microsoft.Data.Sqlite;
using Portico.App.Texts;
using Portico.App;
using Portico.App.Service;
using Portico.App.Records;
using Portico.DemoService;
using Portico.Platform.Storage;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;
using Portico.Tests.Support;

namespace Portico.Tests.App.Password;

/// <summary>
/// Answers must be scripted before the step that needs them, and a later Answer for the same path
/// takes over from the earlier one; several tests use this to make the service fail first and then
/// recover.
/// </summary>
public class PasswordTests
{
    /// <summary>
    /// Stored over the seeded session's address, so a request carrying it proves that the change
    /// reads PrefKeys.Email.
    /// </summary>
    private const string ProfileEmail = "ana.perfil@example.cl";
    private const string RecoveryEmail = "ana@example.cl";
    private const int Code = 482913;
    /// <summary>
    /// Not the stored password, which is "secreto" in the seeded session. The scripted /Token
    /// accepts anything, so the tests can tell what was typed from what was stored.
    /// </summary>
    private const string Current = "la-de-hoy-1";
    private const string Chosen = "elegida-2027";

    // ---- changing the password ----

    private static async Task<RecordingPeer> ChangePeer(int status = 200)
    {
        // With status 200 the change is answered "1", otherwise "no". The sign-in check hands out
        // tok-otro on purpose: the change must still go out with the session's own tok-123, so a
        // token from the check must not replace it.
        var peer = await RecordingPeer.StartAsync();
        peer.Answer("/api/Userapi", body: "null");
        // The current password is checked by signing in with it again.
        peer.Answer("/Token", body: """{"access_token":"tok-otro","expires":"mañana"}""", contentType: "application/json");
        peer.Answer("/api/ChangePassword", status: status, body: status == 200 ? "\"1\"" : "\"no\"");
        return peer;
    }

    private static AppHarness AtProfile(RecordingPeer peer)
    {
        var app = AppHarness.Start(seed: s =>
        {
            // SignedIn has to run first, since the next line overrides the address it stored. In
            // the opposite order ProfileEmail could be overwritten.
            SignInSupport.SignedIn(peer.BaseUrl)(s);
            s.SetString(PrefKeys.Email, ProfileEmail);
        });
        app.Settle();
        app.Tap("PerfilButton");
        return app;
    }

    private static void FillChange(AppHarness app, string nueva, string again, string current = Current)
    {
        app.Type("ContraActualInput", current);
        app.Type("ContrasenaInput", nueva);
        app.Type("RepitaContrasenaInput", again);
    }

    /// <summary>
    /// Looks below the profile panel itself and not among what is shown, so a field can still be
    /// read after a successful change or a cancel has hidden the panel.
    /// </summary>
    private static string FieldText(AppHarness app, string name) =>
        app.Sm.Panels.PerfilPanel!.FindDescendant(name)!.GetComponent<InputField>()!.Text;

    /// <summary>
    /// The rules apply in the order empty, too short, different: "abc" against "abd" breaks two of
    /// them and reports the length. Length counts characters, not bytes, so "ñandúáéí" passes with
    /// 8 although it takes 13 bytes in UTF-8. Nothing is trimmed or case-folded, so "clave-123" and
    /// "clave-123 " differ.
    /// </summary>
    public static TheoryData<string, string, string, string?> ChangeCases => new()
    {
        // title, new password, repeated, what the form says instead of sending (null: sent)
        { "the same text with accents and a space", "Ñandú 2026", "Ñandú 2026", null },
        { "exactly eight characters", "ocho1234", "ocho1234", null },
        { "eight letters, accented ones counted once", "ñandúáéí", "ñandúáéí", null },
        { "empty", "", "", Words.Current.ChangeEmpty },
        { "three characters", "abc", "abc", Words.Current.PasswordTooShort },
        { "seven characters", "abcdefg", "abcdefg", Words.Current.PasswordTooShort },
        { "short and not repeated: the first fault is named", "abc", "abd", Words.Current.PasswordTooShort },
        { "letter case differs", "Portico9", "portico9", Words.Current.PasswordsDiffer },
        { "a trailing space differs", "clave-123", "clave-123 ", Words.Current.PasswordsDiffer },
    };

    [Theory]
    [MemberData(nameof(ChangeCases))]
    public async Task A_change_is_sent_only_for_a_long_enough_password_typed_twice_the_same(string _, string nueva, string again, string? refused)
    {
        await using var peer = await ChangePeer();
        using var app = AtProfile(peer);
        FillChange(app, nueva, again);
        app.Tap("CambiarContrasenaButton");
        app.Settle();

        var sent = peer.Requests.Where(r => r.Path == "/api/ChangePassword").ToList();
        if (refused != null)
        {
            // A refusal is worded in Contratext, while ContraEstado is kept for the progress and
            // outcome of sending. It must be empty here, because no sending began.
            Assert.Empty(sent);
            Assert.Equal(refused, app.Text("Contratext"));
            Assert.Equal("", app.Text("ContraEstado"));
            Assert.True(app.IsShown("PerfilPanel"));
            return;
        }

        var request = Assert.Single(sent);
        Assert.Equal("GET", request.Method);
        // HeadersBuilt gives the names in the order the app built them, so this fixes the order as
        // well as the set. The values are then read from what the peer received.
        Assert.Equal(new[] { "Email", "Contra", "Content-type", "Authorization" }, app.HeadersBuilt("/api/ChangePassword"));
        Assert.Equal(ProfileEmail, request.Header("Email"));
        Assert.Equal(nueva, request.Header("Contra"));
        Assert.Equal("Application/json", request.Header("Content-type"));
        Assert.Equal("Bearer tok-123", request.Header("Authorization"));

        Assert.True(app.IsShown("HomePanel"));
        Assert.False(app.IsShown("PerfilPanel"));
        Assert.Equal("", app.Sm.Panels.PerfilPanel!.FindDescendant("Contratext")!.GetComponent<Label>()!.Text);
        // Success leaves the new password in the hidden field; it is the sign-out below that
        // empties it. Clearing it earlier would break this line, and not clearing it at sign-out
        // would break the later one.
        Assert.Equal(nueva, FieldText(app, "ContrasenaInput"));
        // The stored password is the one that now works; a sign-out still leaves it in no field.
        Assert.Equal(nueva, app.Store.GetString(PrefKeys.Pwd));
        app.Invoke(app.Sm.Logout);
        Assert.Equal("", app.Text("PasswordInput"));
        Assert.Equal("", FieldText(app, "ContrasenaInput"));
        Assert.DoesNotContain(nueva, app.ReadLog());
    }

    /// <summary>
    /// The two failures of the check use different labels: a 400 is the user's mistake and goes to
    /// Contratext, while a 429 is a limit of the service and goes to ContraEstado, leaving
    /// Contratext empty.
    /// </summary>
    [Theory]
    [InlineData(400, """{"error":"invalid_grant"}""", "wrong", "")]
    [InlineData(429, """{"error":"too_many_attempts"}""", "", "No pudimos cambiar tu contraseña: demasiados intentos")]
    public async Task A_wrong_current_password_sends_no_change_and_says_so(int status, string body, string said, string progress)
    {
        // Attribute arguments must be constants, so the row holds the marker "wrong" and the
        // current wording is looked up here.
        if (said == "wrong") said = Words.Current.CurrentPasswordWrong;
        await using var peer = await ChangePeer();
        // Replaces the successful /Token answer that ChangePeer scripted, so it must come after
        // that call and before the tap.
        peer.Answer("/Token", status: status, body: body, contentType: "application/json");
        using var app = AtProfile(peer);
        FillChange(app, "nueva-123", "nueva-123", current: "la-de-ayer");
        app.Tap("CambiarContrasenaButton");
        app.Settle();

        Assert.DoesNotContain(peer.Requests, r => r.Path == "/api/ChangePassword");
        // Checked with the same sign-in the app makes, to the same address: the service's limits count it.
        var check = peer.Requests.Single(r => r.Path == "/Token");
        Assert.Equal("POST", check.Method);
        // The check is an ordinary form post, in which reserved characters are percent-encoded; an
        // @ in the user name arrives as %40, hence the escaping on the next line.
        Assert.Contains("password=la-de-ayer", check.BodyText);
        Assert.Contains("username=" + Uri.EscapeDataString(app.Store.GetString(PrefKeys.UserName)), check.BodyText);
        Assert.Equal(said, app.Text("Contratext"));
        // Only the start of the text is compared, because the 429 message goes on after these
        // words. The 400 row supplies no prefix and is judged by Contratext.
        Assert.StartsWith(progress, app.Text("ContraEstado"));
        Assert.True(app.IsShown("PerfilPanel"));
        Assert.True(app.Interactable("CambiarContrasenaButton"));
        Assert.DoesNotContain("la-de-ayer", app.ReadLog());
    }

    [Fact]
    public async Task Without_the_current_password_nothing_is_sent()
    {
        await using var peer = await ChangePeer();
        using var app = AtProfile(peer);
        FillChange(app, "nueva-123", "nueva-123", current: "");
        app.Tap("CambiarContrasenaButton");
        app.Settle();

        // The missing field is caught before the check, so not even a sign-in is attempted. That
        // matters because such an attempt would count towards the service's limit.
        Assert.DoesNotContain(peer.Requests, r => r.Path is "/Token" or "/api/ChangePassword");
        Assert.Equal(Words.Current.CurrentPasswordMissing, app.Text("Contratext"));
    }

    [Fact]
    public async Task The_change_button_is_busy_until_the_answer_and_success_says_so()
    {
        await using var peer = await ChangePeer();
        // Holds back the answer until the test completes it. RunContinuationsAsynchronously keeps
        // SetResult from running the peer's waiting code on the test's own thread.
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        peer.Answer("/api/ChangePassword", body: "\"1\"", hold: release.Task);
        using var app = AtProfile(peer);
        FillChange(app, "nueva-123", "nueva-123");
        // The answer is held until the busy state has been seen; the current password's check goes first.
        app.Tap("CambiarContrasenaButton");
        peer.WaitForRequests("/Token");
        // The app needs frames to handle the /Token answer before it sends the change, so the loop
        // ticks until that request reaches the peer. Settle is not used here, as the held answer
        // is still outstanding. The deadline of 30 seconds keeps a broken flow from looping for
        // ever.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!peer.Requests.Any(r => r.Path == "/api/ChangePassword") && DateTime.UtcNow < deadline) app.Tick();
        peer.WaitForRequests("/api/ChangePassword");
        app.Tick(3);
        Assert.False(app.Interactable("CambiarContrasenaButton"));
        app.Invoke(() => app.Sm.ChangePassword()); // Enter in a field while busy sends nothing more
        app.Tick(3);
        release.SetResult();
        app.Settle();

        Assert.Single(peer.Requests, r => r.Path == "/api/ChangePassword");
        Assert.True(app.IsShown("HomePanel"));
        Assert.Equal(Words.Current.PasswordChanged, app.Sm.Notices.CurrentNotice);
        // Success has led to the home panel, so the profile is opened again to see that the button
        // was released and carries its ordinary caption.
        app.Tap("PerfilButton");
        Assert.True(app.Interactable("CambiarContrasenaButton"));
        Assert.Equal("Cambiar contraseña", app.Get("CambiarContrasenaButton").FindDescendant("Text")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public async Task A_mismatch_message_goes_once_the_passwords_agree()
    {
        await using var peer = await ChangePeer();
        using var app = AtProfile(peer);
        // Both entries have nine characters, so the length rule is met and the mismatch is what
        // gets reported.
        FillChange(app, "clave-uno", "clave-dos");
        app.Tap("CambiarContrasenaButton");
        // Read without a Settle: the form's own rules are judged within the tap. The second tap is
        // likewise read at once, when the old message must be gone and the sending text already
        // shown.
        Assert.Equal("Las contraseñas no coinciden.", app.Text("Contratext"));

        app.Type("RepitaContrasenaInput", "clave-uno");
        app.Tap("CambiarContrasenaButton");
        Assert.Equal("", app.Text("Contratext"));
        Assert.Equal(Words.Current.ChangeSending, app.Text("ContraEstado"));
        app.Settle();
        Assert.True(app.IsShown("HomePanel"));
    }

    [Fact]
    public async Task A_refused_change_keeps_the_form_and_tells_the_user()
    {
        await using var peer = await ChangePeer(status: 400);
        using var app = AtProfile(peer);
        FillChange(app, "nueva-123", "nueva-123");
        app.Tap("CambiarContrasenaButton");
        app.Settle();

        // A failed change must cost the user nothing: the form stays open with the typed password
        // in it, and the stored password remains "secreto", since that is the one that still
        // works.
        Assert.True(app.IsShown("PerfilPanel"));
        Assert.False(app.IsShown("HomePanel"));
        Assert.False(app.IsShown("ErrorPanel"));
        Assert.Equal("nueva-123", app.Text("ContrasenaInput"));
        Assert.Equal("", app.Text("Contratext"));
        Assert.Equal("No pudimos cambiar tu contraseña: el servicio falló (400 Bad Request). Inténtalo de nuevo.", app.Text("ContraEstado"));
        Assert.Equal("secreto", app.Store.GetString(PrefKeys.Pwd));
        var log = app.ReadLog();
        Assert.Contains("error en el servidor: 400 Bad Request", log);
        Assert.DoesNotContain("nueva-123", log);
    }

    [Fact]
    public async Task Cancel_empties_both_fields_and_goes_home_without_a_request()
    {
        await using var peer = await ChangePeer();
        using var app = AtProfile(peer);
        // The two entries differ, which a change would refuse. Cancel must get past that, so it
        // cannot run the form's rules first.
        FillChange(app, "a medias", "a medi");
        app.Tap("CancelarContraButton");
        app.Settle();

        Assert.True(app.IsShown("HomePanel"));
        Assert.True(app.IsShown("HeaderPanel"));
        Assert.False(app.IsShown("PerfilPanel"));
        Assert.Equal("", FieldText(app, "ContrasenaInput"));
        Assert.Equal("", FieldText(app, "RepitaContrasenaInput"));
        Assert.DoesNotContain(peer.Requests, r => r.Path == "/api/ChangePassword");
    }

    // ---- recovery ----

    /// <summary>The login panel of a user who has not signed in; the service is found through discovery.</summary>
    private static AppHarness AtLogin(RecordingPeer peer, Action<IPreferenceStore>? seed = null)
    {
        // The peer plays two parts: it answers discovery with its own address, so the app then
        // sends its service calls to the same peer. A test can therefore see both kinds of request
        // in one list.
        peer.Answer("/api/GetIP", body: peer.BaseUrl);
        return AppHarness.Start(new HarnessOptions { DiscoveryUrl = peer.BaseUrl + "/api/GetIP" }, s =>
        {
            SignInSupport.TermsAccepted(s);
            seed?.Invoke(s);
        });
    }

    /// <summary>
    /// Starts from a visible login panel and ends when the service's answer has been handled. With
    /// a refused address it ends on the same form, with nothing sent.
    /// </summary>
    private static void AskForCode(AppHarness app, string email = RecoveryEmail)
    {
        app.Tap("OlvideContraButton");
        app.Type("RecuperarInput", email);
        app.Tap("EnviarCodigoButton");
        app.Settle();
    }

    private static void EnterCode(AppHarness app, string entry, string nueva = Chosen, string again = Chosen)
    {
        // Set as a paste would: an integer field refuses typed spaces.
        app.Invoke(() =>
        {
            app.Get("ClaveCambioInput").GetComponent<InputField>()!.Text = entry;
            app.Get("NuevaContraInput").GetComponent<InputField>()!.Text = nueva;
            app.Get("RepitaNuevaContraInput").GetComponent<InputField>()!.Text = again;
        });
        // Settle carries the reset as far as its answer but not through the four seconds that
        // follow a success, so callers see the indicator still showing and use Advance to go on.
        app.Tap("ConfirmarClaveButton");
        app.Settle();
    }

    /// <summary>
    /// The rule asks for an @ and a dot somewhere, in no particular order: ".ana@cl" passes
    /// although its dot comes before the @, while "ana@example" has no dot and "ana.example.cl" has
    /// no @.
    /// </summary>
    public static TheoryData<string, bool> RecoveryEmails => new()
    {
        { "", false },
        { "ana@example", false },
        { "ana.example.cl", false },
        { ".ana@cl", true },
        { RecoveryEmail, true },
    };

    [Theory]
    [MemberData(nameof(RecoveryEmails))]
    public async Task The_recovery_address_needs_an_at_sign_and_a_dot(string email, bool accepted)
    {
        await using var peer = await RecordingPeer.StartAsync();
        peer.Answer("/api/RecuperarContrasena", body: $"\"{Code}\"");
        using var app = AtLogin(peer);
        AskForCode(app, email);

        var recovery = peer.Requests.Where(r => r.Path == "/api/RecuperarContrasena").ToList();
        if (!accepted)
        {
            Assert.True(app.IsShown("RecuperarContra"));
            Assert.False(app.IsShown("IngresoClave"));
            // Not even discovery may be asked, so the address is judged before the first request.
            // The preference is absent too, which means that a refused address is not remembered.
            Assert.Empty(peer.Requests);
            Assert.False(app.Store.Has(PrefKeys.EmailRecuperar));
            Assert.Contains("no tiene email", app.ReadLog());
            return;
        }

        Assert.False(app.IsShown("RecuperarContra"));
        Assert.True(app.IsShown("IngresoClave"));
        Assert.Equal(email, app.Store.GetString(PrefKeys.EmailRecuperar));
        // Before any sign-in the service's address comes from discovery, asked for the typed address.
        Assert.Equal(email, peer.Requests.Single(r => r.Path == "/api/GetIP").Header("Email"));
        var request = Assert.Single(recovery);
        Assert.Equal(new[] { "Email", "Content-type", "Authorization" }, app.HeadersBuilt("/api/RecuperarContrasena"));
        Assert.Equal(email, request.Header("Email"));
        Assert.Equal("Application/json", request.Header("Content-type"));
        // Nobody has signed in, so there is no token to add and the header arrives as the bare
        // scheme word.
        Assert.Equal("Bearer", request.Header("Authorization"));
        Assert.Equal(Words.Current.CodeSent, app.Text("EstadoClave"));
    }

    /// <summary>
    /// Quotes and surrounding white space are stripped before the number is read. Zero, negative
    /// numbers, plain text and 4294967296, which is 2 to the power 32 and does not fit an int,
    /// count as "no code" and store 0. A null answer or a failing status stores nothing, which is a
    /// different state.
    /// </summary>
    public static TheoryData<string, int, string, int?, string> RecoveryAnswers => new()
    {
        // case, status, answer, stored code (null: nothing stored; 0: none, the service checks), what the step says
        { "quoted", 200, $"\"{Code}\"", Code, Words.Current.CodeSent },
        { "bare with white space", 200, $" {Code} \n", Code, Words.Current.CodeSent },
        { "no code: zero", 200, "\"0\"", 0, Words.Current.CodeSent },
        { "no code: negative", 200, "\"-7\"", 0, Words.Current.CodeSent },
        { "no code: beyond 32 bits", 200, "\"4294967296\"", 0, Words.Current.CodeSent },
        { "no code: a text", 200, "\"Enviado\"", 0, Words.Current.CodeSent },
        { "nothing found", 200, "null", null, Words.Current.CodeNotSent },
        { "failed", 500, "\"123\"", null,
            "No pudimos enviarte un código: el servicio falló (500 Internal Server Error). Vuelve e inténtalo de nuevo." },
        { "too many requests", 429, "\"\"", null, "No pudimos enviarte un código: demasiados intentos; vuelve a intentarlo en 10 minutos." },
    };

    [Theory]
    [MemberData(nameof(RecoveryAnswers))]
    public async Task A_positive_code_in_the_answer_is_kept_and_any_other_answer_leaves_the_check_to_the_service(
        string _, int status, string answer, int? stored, string said)
    {
        await using var peer = await RecordingPeer.StartAsync();
        // Retry-After goes with the answer in these rows but shows only in the 429 text: 572
        // seconds are 9.53 minutes, rounded up to 10.
        peer.Answer("/api/RecuperarContrasena", status: status, body: answer, contentType: "application/json; charset=utf-8",
            headers: [new("Retry-After", "572")]);
        using var app = AtLogin(peer);
        AskForCode(app);

        Assert.True(app.IsShown("IngresoClave"));
        // Both calls are needed: GetInt gives 0 for a missing key as well as for a stored 0, so
        // only Has tells "nothing was sent" from "the service will check the code".
        Assert.Equal(stored.HasValue, app.Store.Has(PrefKeys.ClaveContra));
        Assert.Equal(stored ?? 0, app.Store.GetInt(PrefKeys.ClaveContra));
        Assert.Equal(said, app.Text("EstadoClave"));
        if (stored is { } code and > 0)
        {
            // Sealed at rest: the database never holds the code as it is.
            Assert.NotEqual(code.ToString(), RawStoredValue(app, PrefKeys.ClaveContra));
            Assert.DoesNotContain(code.ToString(), app.ReadLog());
        }
        if (answer == "null") Assert.Contains("Usuario o contrasena no existe", app.ReadLog());
    }

    /// <summary>
    /// The first row guards a trap: after a null answer nothing is stored and GetInt would read 0,
    /// yet typing 0 must not count as a match. Entries are compared as numbers, so spaces and a
    /// leading plus are accepted, 482914 is wrong, and an empty entry or "12a" is no number and
    /// does nothing.
    /// </summary>
    public static TheoryData<string, string, string> CodeEntries => new()
    {
        // recovery answer, entry, result: "reset", "invalid" (the label says so) or "nothing"
        { "null", "0", "invalid" },
        { "null", "1", "invalid" },
        { $"\"{Code}\"", $"  {Code} ", "reset" },
        { $"\"{Code}\"", $"+{Code}", "reset" },
        { $"\"{Code}\"", $"{Code + 1}", "invalid" },
        { $"\"{Code}\"", "", "nothing" },
        { $"\"{Code}\"", "12a", "nothing" },
        // No code in the answer: whatever number is typed goes to the service, which decides.
        { "\"0\"", "1", "reset" },
        { "\"0\"", $" {Code} ", "reset" },
        { "\"0\"", "", "nothing" },
    };

    [Theory]
    [MemberData(nameof(CodeEntries))]
    public async Task The_typed_code_must_equal_the_code_kept(string answer, string entry, string result)
    {
        await using var peer = await RecordingPeer.StartAsync();
        peer.Answer("/api/RecuperarContrasena", body: answer);
        peer.Answer("/api/ReiniciarContrasena", body: "\"1\"");
        using var app = AtLogin(peer);
        AskForCode(app);
        EnterCode(app, entry);

        var resets = peer.Requests.Count(r => r.Path == "/api/ReiniciarContrasena");
        Assert.Equal(result == "reset" ? 1 : 0, resets);
        Assert.Equal(result == "invalid" ? "El código no es correcto." : "", app.Text("errorClaveInvalida"));
        // A reset that was answered well is still inside its four-second wait, so the indicator
        // shows above the code step, which stays open in the three outcomes alike.
        Assert.Equal(result == "reset", app.IsShown("RestaurandoContra"));
        Assert.True(app.IsShown("IngresoClave"));
    }

    /// <summary>
    /// The right code is typed in these rows, so the outcome depends on the password pair alone.
    /// "corta" has five characters and falls under the same minimum of eight as the profile form.
    /// </summary>
    [Theory]
    [InlineData("", "", "empty")]
    [InlineData("corta", "corta", "short")]
    [InlineData("elegida-2027", "elegida-2028", "differ")]
    [InlineData("elegida-2027", "elegida-2027", "")]
    public async Task The_new_password_is_chosen_at_the_code_step_under_the_changes_rules(string nueva, string again, string fault)
    {
        var said = fault switch
        {
            "empty" => Words.Current.ChangeEmpty,
            "short" => Words.Current.PasswordTooShort,
            "differ" => Words.Current.PasswordsDiffer,
            _ => "",
        };
        await using var peer = await RecordingPeer.StartAsync();
        peer.Answer("/api/RecuperarContrasena", body: $"\"{Code}\"");
        peer.Answer("/api/ReiniciarContrasena", body: "\"1\"");
        using var app = AtLogin(peer);
        AskForCode(app);
        EnterCode(app, Code.ToString(), nueva, again);

        var resets = peer.Requests.Where(r => r.Path == "/api/ReiniciarContrasena").ToList();
        Assert.Equal(said, app.Text("errorClaveInvalida"));
        // A fault must stop the request altogether; without one, the password is sent exactly as
        // typed.
        if (said.Length > 0) Assert.Empty(resets);
        else Assert.Equal(nueva, Assert.Single(resets).Header("Contra"));
        Assert.DoesNotContain("elegida-2027", app.ReadLog());
    }

    [Fact]
    public async Task A_successful_reset_waits_four_seconds_then_signs_out_with_the_address_filled()
    {
        await using var peer = await RecordingPeer.StartAsync();
        peer.Answer("/api/RecuperarContrasena", body: $"\"{Code}\"");
        peer.Answer("/api/ReiniciarContrasena", body: "\"1\"");
        using var app = AtLogin(peer);
        AskForCode(app);
        Assert.False(app.IsShown("RestaurandoContra"));

        EnterCode(app, Code.ToString());
        var reset = peer.Requests.Single(r => r.Path == "/api/ReiniciarContrasena");
        Assert.Equal(new[] { "Email", "Content-type", "Authorization", "Clave", "Contra" }, app.HeadersBuilt("/api/ReiniciarContrasena"));
        Assert.Equal(RecoveryEmail, reset.Header("Email"));
        Assert.Equal(Code.ToString(), reset.Header("Clave"));
        // The new password the user chose, as the change sends one.
        Assert.Equal(Chosen, reset.Header("Contra"));
        Assert.Equal("Bearer", reset.Header("Authorization"));

        // Checked on both sides of the limit: 3.9 seconds leave everything in place, and 0.2 more
        // make 4.1, just past four. The stored code must also last until then.
        app.Advance(TimeSpan.FromSeconds(3.9));
        Assert.True(app.IsShown("RestaurandoContra"));
        Assert.True(app.IsShown("IngresoClave"));
        Assert.True(app.Store.Has(PrefKeys.ClaveContra));

        app.Advance(TimeSpan.FromSeconds(0.2));
        Assert.False(app.IsShown("RestaurandoContra"));
        Assert.False(app.IsShown("IngresoClave"));
        Assert.False(app.IsShown("RecuperarContra"));
        Assert.True(app.IsShown("LoginPanel"));
        // The sign-out removes EmailRecuperar, as the loop below checks, so the address has to be
        // taken from the store before it is wiped or the form would open empty.
        Assert.Equal(RecoveryEmail, app.Text("LoginInput"));
        foreach (var key in new[] { PrefKeys.Privacy, PrefKeys.URL, PrefKeys.EmailRecuperar, PrefKeys.ClaveContra })
            Assert.False(app.Store.Has(key), key);
        Assert.DoesNotContain(Code.ToString(), app.ReadLog());
    }

    [Fact]
    public async Task After_a_refused_sign_in_the_reset_fills_the_form_with_the_stored_credentials()
    {
        await using var peer = await RecordingPeer.StartAsync();
        peer.Answer("/Token", status: 400, body: "{\"error\":\"invalid_grant\"}");
        peer.Answer("/api/RecuperarContrasena", body: $"\"{Code}\"");
        peer.Answer("/api/ReiniciarContrasena", body: "\"1\"");
        using var app = AtLogin(peer);
        // A refused sign-in still leaves its address behind, which is why the recovery form opens
        // with it filled in and the code can be asked for without typing.
        app.SignIn("ana@example.cl", "olvidada");
        Assert.True(app.IsShown("ErrorUserCon"));
        app.Tap("CloseButton");

        app.Tap("OlvideContraButton");
        Assert.Equal("ana@example.cl", app.Text("RecuperarInput"));
        app.Tap("EnviarCodigoButton");
        app.Settle();
        EnterCode(app, Code.ToString());
        app.Advance(TimeSpan.FromSeconds(4));

        Assert.True(app.IsShown("LoginPanel"));
        Assert.Equal("ana@example.cl", app.Text("LoginInput"));
        // Only the address returns to the form. The forgotten password stays out of it, and the
        // stored user name is gone as well.
        Assert.Equal("", app.Text("PasswordInput"));
        Assert.False(app.Store.Has(PrefKeys.UserName));
    }

    [Fact]
    public async Task A_reset_whose_token_is_refused_shows_the_error_and_the_login_panel_at_once()
    {
        await using var peer = await RecordingPeer.StartAsync();
        peer.Answer("/api/RecuperarContrasena", body: $"\"{Code}\"");
        peer.Answer("/api/ReiniciarContrasena", status: 401, body: "no");
        using var app = AtLogin(peer);
        AskForCode(app);
        EnterCode(app, Code.ToString());

        // No time is advanced after the 401, so the sign-out must not wait four seconds as a
        // success does. The code and its address are dropped with it, and the recovery has to
        // start again.
        Assert.True(app.IsShown("ErrorPanel"));
        Assert.True(app.IsShown("LoginPanel"));
        Assert.False(app.IsShown("IngresoClave"));
        Assert.False(app.IsShown("RestaurandoContra"));
        Assert.False(app.Store.Has(PrefKeys.ClaveContra));
        Assert.False(app.Store.Has(PrefKeys.EmailRecuperar));

        // The indicator must not come back with the next recovery.
        app.Tap("CloseButton");
        // The first recovery ended while its indicator was on. If that state were left set, it
        // would show again here, before any code has been typed.
        AskForCode(app);
        Assert.True(app.IsShown("IngresoClave"));
        Assert.False(app.IsShown("RestaurandoContra"));
    }

    /// <summary>
    /// Status 0 is a marker, not an HTTP status: that row is sent to a peer that resets the
    /// connection, so there is no answer at all. The wording differs, but both rows must keep the
    /// code.
    /// </summary>
    [Theory]
    [InlineData(500, "No pudimos restablecer tu contraseña: el servicio falló (500 Internal Server Error). Inténtalo de nuevo.")]
    [InlineData(0, "No pudimos restablecer tu contraseña: sin conexión con el servicio. Inténtalo de nuevo.")]
    public async Task A_reset_that_fails_for_a_passing_fault_keeps_the_code_and_can_be_confirmed_again(int status, string said)
    {
        await using var peer = await RecordingPeer.StartAsync();
        peer.Answer("/api/RecuperarContrasena", body: $"\"{Code}\"");
        peer.Answer("/api/ReiniciarContrasena", status: status == 0 ? 200 : status, body: "caído");
        await using var reset = RawPeer.Start(RawPeer.Behaviour.Reset);
        using var app = AtLogin(peer);
        AskForCode(app);
        // The address is switched only after the code has been asked for, since that request still
        // has to reach the working peer.
        if (status == 0) app.Invoke(() => app.Sm.Shell.Account.Address = reset.BaseUrl);
        EnterCode(app, Code.ToString());

        Assert.Equal(said, app.Text("errorClaveInvalida"));
        Assert.True(app.IsShown("IngresoClave"));
        Assert.False(app.IsShown("RestaurandoContra"));
        Assert.False(app.IsShown("ErrorPanel"));
        Assert.Equal(Code, app.Store.GetInt(PrefKeys.ClaveContra));
        Assert.Equal(RecoveryEmail, app.Store.GetString(PrefKeys.EmailRecuperar));

        // The service is back: the same code goes through.
        peer.Answer("/api/ReiniciarContrasena", body: "\"ok\"");
        // Points the app back to the working peer. For the 500 row the address never changed, so
        // this sets the same value again.
        app.Invoke(() => app.Sm.Shell.Account.Address = peer.BaseUrl);
        EnterCode(app, Code.ToString());
        app.Advance(TimeSpan.FromSeconds(5));
        Assert.True(app.IsShown("LoginPanel"));
        Assert.Equal(Words.Current.PasswordReset, app.Sm.Notices.CurrentNotice);
    }

    [Fact]
    public async Task A_reset_answered_null_frees_the_code_step_and_says_what_to_do()
    {
        await using var peer = await RecordingPeer.StartAsync();
        peer.Answer("/api/RecuperarContrasena", body: $"\"{Code}\"");
        peer.Answer("/api/ReiniciarContrasena", body: "null");
        using var app = AtLogin(peer);
        AskForCode(app);
        EnterCode(app, Code.ToString());
        // Five seconds would be enough for the sign-out that follows a success. Privacy still
        // being stored afterwards shows that a null answer never started that wait.
        app.Advance(TimeSpan.FromSeconds(5));

        Assert.False(app.IsShown("RestaurandoContra"));
        Assert.True(app.IsShown("IngresoClave"));
        // Here the typed code had already matched the one kept, so a null answer cannot be blamed
        // on the code and gets a general refusal. When the service does the checking, the same
        // answer reads as a wrong code.
        Assert.Equal(Words.Current.ResetRefused, app.Text("errorClaveInvalida"));
        Assert.True(app.Store.Has(PrefKeys.Privacy));
        Assert.Contains("Usuario o contrasena no existe", app.ReadLog());

        app.Tap("CerrarClave");
        Assert.True(app.IsShown("RecuperarContra"));
    }

    [Fact]
    public async Task Without_a_code_in_the_answer_the_typed_code_goes_with_the_reset_and_a_wrong_one_is_said_so()
    {
        await using var peer = await RecordingPeer.StartAsync();
        peer.Answer("/api/RecuperarContrasena", body: "\"0\"");
        peer.Answer("/api/ReiniciarContrasena", body: "null");
        using var app = AtLogin(peer);
        AskForCode(app);

        EnterCode(app, "  654321");

        // The header holds the parsed number, so the two leading spaces are gone. With 0 stored
        // there is nothing to compare with, and the code goes out whatever its value.
        Assert.Equal("654321", peer.Requests.Single(r => r.Path == "/api/ReiniciarContrasena").Header("Clave"));
        Assert.Equal(Words.Current.WrongCode, app.Text("errorClaveInvalida"));
        Assert.True(app.IsShown("IngresoClave"));
        Assert.False(app.IsShown("RestaurandoContra"));
        Assert.DoesNotContain("654321", app.ReadLog());

        // Typed again, right this time.
        peer.Answer("/api/ReiniciarContrasena", body: "\"1\"");
        EnterCode(app, Code.ToString());
        // Last is needed because the peer now holds two resets, the refused one and this one. The
        // stored 0 must have survived the refusal, or the second code would not have been sent.
        Assert.Equal(Code.ToString(), peer.Requests.Last(r => r.Path == "/api/ReiniciarContrasena").Header("Clave"));
        Assert.Equal("", app.Text("errorClaveInvalida"));
        app.Advance(TimeSpan.FromSeconds(4));
        Assert.True(app.IsShown("LoginPanel"));
    }

    [Fact]
    public async Task A_reset_refused_for_too_many_tries_says_how_long_to_wait_and_keeps_the_code_step()
    {
        await using var peer = await RecordingPeer.StartAsync();
        peer.Answer("/api/RecuperarContrasena", body: "\"0\"");
        // 61 seconds are just over a minute and are shown as 2 minutes: rounding up keeps the user
        // from trying again too early.
        peer.Answer("/api/ReiniciarContrasena", status: 429, body: "\"Demasiados intentos\"", headers: [new("Retry-After", "61")]);
        using var app = AtLogin(peer);
        AskForCode(app);

        EnterCode(app, Code.ToString());

        Assert.Equal("No pudimos restablecer tu contraseña: demasiados intentos; vuelve a intentarlo en 2 minutos.",
            app.Text("errorClaveInvalida"));
        Assert.True(app.IsShown("IngresoClave"));
        Assert.False(app.IsShown("RestaurandoContra"));
        Assert.False(app.IsShown("ErrorPanel"));
    }

    [Fact]
    public async Task A_new_request_leaves_no_earlier_code_usable()
    {
        await using var peer = await RecordingPeer.StartAsync();
        peer.Answer("/api/RecuperarContrasena", body: $"\"{Code}\"");
        using var app = AtLogin(peer);
        AskForCode(app, "primera@example.cl");
        Assert.Equal(Code, app.Store.GetInt(PrefKeys.ClaveContra));

        // The second request fails, so it brings no code of its own. The code from the first
        // address must be gone by then, or it could be used to reset the account of the second.
        peer.Answer("/api/RecuperarContrasena", status: 503);
        app.Tap("CerrarClave");
        app.Type("RecuperarInput", "segunda@example.cl");
        app.Tap("EnviarCodigoButton");
        app.Settle();
        EnterCode(app, Code.ToString());

        Assert.Equal("El código no es correcto.", app.Text("errorClaveInvalida"));
        Assert.DoesNotContain(peer.Requests, r => r.Path == "/api/ReiniciarContrasena");
    }

    // ---- against the demo service ----

    [Fact]
    public async Task A_changed_password_is_recovered_with_the_code_the_demo_issues()
    {
        // The demo service holds real state, unlike the scripted peer: a password is accepted or
        // refused according to the changes made earlier in this test, so the steps cannot be
        // reordered.
        await using var server = await DemoServer.StartAsync(new DemoServerOptions());
        var email = DemoAccounts.Resident.Email;
        const string changed = "Otra-clave 7";
        using var app = AppHarness.Start(new HarnessOptions { DiscoveryUrl = server.DiscoveryUrl }, SignInSupport.TermsAccepted);

        app.SignIn(email, DemoServerOptions.DefaultDemoPassword);
        app.Tap("PerfilButton");
        FillChange(app, changed, changed, current: DemoServerOptions.DefaultDemoPassword);
        app.Tap("CambiarContrasenaButton");
        app.Settle();
        Assert.True(app.IsShown("HomePanel"));
        // Taken before the sign-out, since it is needed at the end to show that the log never held
        // it.
        var token = app.Store.GetString(PrefKeys.Token);

        app.Tap("SalirButton");
        app.Tap("ConfirmarSalirButton");
        // The default password must now fail, which proves that the change reached the service.
        // The refusal also fills the recovery form with the address, so the code is requested
        // below without typing one.
        app.SignIn(email, DemoServerOptions.DefaultDemoPassword);
        Assert.True(app.IsShown("ErrorUserCon"));
        app.Tap("CloseButton");

        app.Tap("OlvideContraButton");
        app.Tap("EnviarCodigoButton");
        app.Settle();
        // The code is not in the answer: it is read from the demo's mail, as its owner would.
        Assert.Equal(ServiceApi.NoCodeInAnswer, app.Store.GetInt(PrefKeys.ClaveContra));
        var code = server.Data.Mail().First(m => m.To == email).Code;
        EnterCode(app, code);
        Assert.True(app.IsShown("RestaurandoContra"));
        app.Advance(TimeSpan.FromSeconds(4));
        Assert.True(app.IsShown("LoginPanel"));
        Assert.False(app.Store.Has(PrefKeys.ClaveContra));
        Assert.Equal(Words.Current.PasswordReset, app.Sm.Notices.CurrentNotice);

        // The password chosen at the code step is the one that works; the public demo password does not.
        app.SignIn(email, DemoServerOptions.DefaultDemoPassword);
        Assert.True(app.IsShown("ErrorUserCon"));
        app.Tap("CloseButton");
        app.SignIn(email, Chosen);
        Assert.True(app.IsShown("HomePanel"));

        // Read once at the end, so one check covers the log of the change, the recovery and the
        // sign-ins together.
        var log = app.ReadLog();
        Assert.DoesNotContain(code, log);
        Assert.DoesNotContain(changed, log);
        Assert.DoesNotContain(DemoServerOptions.DefaultDemoPassword, log);
        Assert.DoesNotContain(token, log);
    }

    /// <summary>The value column of a key as the database file holds it.</summary>
    private static string? RawStoredValue(AppHarness app, string key)
    {
        // Goes to the database file directly, because the store's own getters would hand back the
        // code already unsealed.
        var path = Path.Combine(app.Folder, "data", PreferenceStore.DatabaseFileName);
        // Read-only, so the look cannot alter the app's data. Pooling is off because a pooled
        // connection would keep the file open after this method has disposed of it.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false,
        }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT value FROM prefs WHERE key = $key";
        command.Parameters.AddWithValue("$key", key);
        // ExecuteScalar gives null when the key has no row. Bytes are turned into Base64 so that
        // they can be compared as text, and other values are written with the invariant culture,
        // so the machine's settings do not affect the comparison.
        return command.ExecuteScalar() switch
        {
            null => null,
            byte[] bytes => Convert.ToBase64String(bytes),
            var v => Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture),
        };
    }
}
