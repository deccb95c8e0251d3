using System.Text.Json;
using Portico.DemoService;
using Portico.Tests.Support;

namespace Portico.Tests.Window;

/// <summary>
/// The real executable read and worked over AT-SPI the way a screen reader does it: Debian's accessibility bus and
/// registry on a session bus of the test's own, and pyatspi on the other side.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ScreenReaderWindowTests
{
    private static readonly string[] Controls = ["push button", "check box", "entry", "password text", "combo box"];

    /// <summary>One object as the reader described it.</summary>
    private sealed record Node(JsonElement Json)
    {
        public string Id => Json.GetProperty("id").GetString()!;
        public string Role => Json.GetProperty("role").GetString()!;
        public string Name => Json.GetProperty("name").GetString()!;
        public string Description => Json.GetProperty("description").GetString()!;
        public string[] States => Json.GetProperty("states").EnumerateArray().Select(s => s.GetString()!).ToArray();
        public string[] Actions => Json.GetProperty("actions").EnumerateArray().Select(s => s.GetString()!).ToArray();
        public string? Text => Json.TryGetProperty("text", out var t) ? t.GetString() : null;
        public bool Editable => Json.GetProperty("editable").GetBoolean();
        public string? LabelledBy => Json.TryGetProperty("labelledBy", out var l) ? l.GetString() : null;
        public int[] Extents => Json.GetProperty("extents").EnumerateArray().Select(e => e.GetInt32()).ToArray();
        public int Depth => Json.GetProperty("depth").GetInt32();
        public double[]? Value => Json.TryGetProperty("value", out var v) ? v.EnumerateArray().Select(e => e.GetDouble()).ToArray() : null;
        public bool Has(string state) => States.Contains(state);
    }

    private static List<Node> Tree(AccessibilityBus bus) => bus.Reader("tree").Select(j => new Node(j)).ToList();

    private static Node Get(List<Node> tree, string id) =>
        tree.FirstOrDefault(n => n.Id == id && n.Has("showing"))
        ?? throw new InvalidOperationException($"no shown {id} in\n{string.Join("\n", tree.Select(n => n.Json))}");

    /// <summary>Reads the tree until it satisfies the check, as a reader polling a changing window would.</summary>
    private static List<Node> WaitForTree(AccessibilityBus bus, Func<List<Node>, bool> check, string what)
    {
        var deadline = DateTime.UtcNow + WindowApp.Patience;
        List<Node> tree;
        while (!check(tree = Tree(bus)))
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"the reader never saw {what}\n{string.Join("\n", tree.Select(n => n.Json))}");
            Thread.Sleep(100);
        }
        return tree;
    }

    private static bool Click(AccessibilityBus bus, string id) => bus.Reader("click", id).Single().GetBoolean();

    // Every control a reader lands on says what it is and what it is called.
    private static void EveryControlNamed(List<Node> tree, string panel)
    {
        var nameless = tree.Where(n => Controls.Contains(n.Role) && n.Has("showing") && n.Name.Trim().Length == 0).Select(n => n.Id).ToList();
        Assert.True(nameless.Count == 0, $"controls without a name on {panel}: {string.Join(", ", nameless)}");
    }

    [Fact]
    public async Task A_screen_reader_reads_the_panels_types_the_sign_in_follows_Tab_and_opens_the_gates()
    {
        using var bus = await AccessibilityBus.StartAsync();
        using var app = WindowApp.StartWith(bus.Environment);

        // The privacy panel, as a fresh install opens.
        var privacy = Tree(bus);
        Assert.Equal(("application", "Portico"), (privacy[0].Role, privacy[0].Name));
        var frame = Get(privacy, "window");
        Assert.Equal(("frame", "Portico"), (frame.Role, frame.Name));
        Assert.Equal(("panel", "Privacidad y términos"), (Get(privacy, "Privacy").Role, Get(privacy, "Privacy").Name));
        var toggle = Get(privacy, "AcceptToggle");
        Assert.Equal(("check box", "He leído y acepto los términos"), (toggle.Role, toggle.Name));
        Assert.False(toggle.Has("checked"));
        Assert.True(toggle.Has("focusable"));
        var accept = Get(privacy, "AcceptButton");
        Assert.Equal(("push button", "Aceptar y continuar"), (accept.Role, accept.Name));
        Assert.False(accept.Has("enabled"));
        Assert.Equal("label", Get(privacy, "TermsText").Role);
        // A text of several lines: its characters lie on them, line under line.
        var lines = bus.Reader("characters", "TermsText").Single().EnumerateArray().Select(b => b[1].GetInt32()).Distinct().ToList();
        Assert.True(lines.Count > 2 && lines.SequenceEqual(lines.Order()), string.Join(",", lines));
        EveryControlNamed(privacy, "the privacy panel");

        // Its place on the screen is the window's place plus its rect at the window's scale.
        var (wx, wy, _, _) = app.Geometry();
        var dumped = app.View.ToWindow(app.Tree().Get("AcceptToggle").Bounds);
        var box = toggle.Extents;
        Assert.InRange(box[0], wx + (int)dumped.X - 1, wx + (int)dumped.X + 1);
        Assert.InRange(box[1], wy + (int)dumped.Y - 1, wy + (int)dumped.Y + 1);
        Assert.InRange(box[2], (int)dumped.Width - 1, (int)dumped.Width + 1);

        Assert.False(Click(bus, "AcceptButton"), "a disabled button does nothing");
        Assert.True(Click(bus, "AcceptToggle"));
        WaitForTree(bus, t => Get(t, "AcceptToggle").Has("checked") && Get(t, "AcceptButton").Has("enabled"), "the terms accepted");
        Assert.True(Click(bus, "AcceptButton"));

        // Sign-in: fields named by their captions, typed through EditableText, read back through Text.
        var login = WaitForTree(bus, t => t.Any(n => n.Id == "LoginInput"), "the sign-in panel");
        Assert.Equal(("panel", "Iniciar sesión"), (Get(login, "LoginPanel").Role, Get(login, "LoginPanel").Name));
        var email = Get(login, "LoginInput");
        Assert.Equal(("entry", "Correo electrónico", "EmailLabel"), (email.Role, email.Name, email.LabelledBy));
        Assert.True(email.Editable && email.Has("editable"));
        var password = Get(login, "PasswordInput");
        Assert.Equal(("password text", "Contraseña"), (password.Role, password.Name));
        Assert.Equal(("push button", "Ingresar"), (Get(login, "LoginButton").Role, Get(login, "LoginButton").Name));
        EveryControlNamed(login, "the sign-in panel");

        Assert.True(bus.Reader("type", "LoginInput", DemoAccounts.Resident.Email).Single().GetBoolean());
        Assert.True(bus.Reader("type", "PasswordInput", DemoServerOptions.DefaultDemoPassword).Single().GetBoolean());
        var typed = WaitForTree(bus, t => Get(t, "PasswordInput").Text?.Length == DemoServerOptions.DefaultDemoPassword.Length, "the password typed");
        Assert.Equal(DemoAccounts.Resident.Email, Get(typed, "LoginInput").Text);
        // A password is read as its bullets, never as what was typed.
        Assert.Equal(new string('•', DemoServerOptions.DefaultDemoPassword.Length), Get(typed, "PasswordInput").Text);
        // Each character lies where it is drawn: in order along the field, each as wide as it is ("i" narrower than "m").
        var field = Get(typed, "LoginInput").Extents;
        var letters = bus.Reader("characters", "LoginInput").Single().EnumerateArray()
            .Select(b => b.EnumerateArray().Select(v => v.GetInt32()).ToArray()).ToList();
        Assert.Equal(DemoAccounts.Resident.Email.Length, letters.Count);
        Assert.All(letters, b => Assert.True(b[0] >= field[0] && b[0] + b[2] <= field[0] + field[2] + 1 && b[1] >= field[1] && b[3] > 0,
            string.Join(",", b)));
        Assert.True(letters.Zip(letters.Skip(1)).All(p => p.Second[0] >= p.First[0] + p.First[2] - 1), "the characters in order");
        var (i, m) = (letters[DemoAccounts.Resident.Email.IndexOf('i')][2], letters[DemoAccounts.Resident.Email.IndexOf('m')][2]);
        Assert.True(i < m, $"i {i} wide, m {m}");
        // Typing went where the keyboard's typing goes: the window shows it, and the field has the keyboard.
        app.WaitForTree(t => t.Get("LoginInput").Text == DemoAccounts.Resident.Email && t.Get("PasswordInput").Focused, "the typing in the window");

        // Tab moves the keyboard on, and the reader hears where it went.
        using var watch = bus.Watch(TimeSpan.FromSeconds(240), "object:state-changed:focused", "focus:", "object:state-changed:showing",
            "object:children-changed");
        await watch.Ready;
        app.Key("Tab");
        static bool Gained(JsonElement e) =>
            e.GetProperty("type").GetString() == "object:state-changed:focused" && e.GetProperty("detail1").GetInt32() == 1;
        await watch.Until(Gained, "a focus event after Tab", nudge: () => app.Key("Tab"));
        // The reader's last word on the focus is the control the window draws it on.
        var onWindow = app.WaitForTree(t => t.Lines.Any(l => l.Focused)
            && t.Lines.Single(l => l.Focused).Name == watch.Events.Last(Gained).GetProperty("id").GetString(), "the reader following the focus");
        var focused = onWindow.Lines.Single(l => l.Focused).Name;
        Assert.Contains(focused, new[] { "LoginButton", "OlvideContraButton" });
        await watch.Until(e => e.GetProperty("type").GetString()!.StartsWith("focus", StringComparison.Ordinal)
            && e.GetProperty("id").GetString() == focused, "the focus event of the same control");

        // Sign-in by its action: home, with the demo resident's waiting request read out as it appears, as something
        // that waits for an answer; the keyboard goes into it, and home under it is out of reach until it is answered.
        Assert.True(Click(bus, "LoginButton"));
        var card = await watch.Until(e => e.GetProperty("type").GetString() == "object:state-changed:showing"
            && e.GetProperty("role").GetString() == "alert" && e.GetProperty("detail1").GetInt32() == 1, "the request announced");
        Assert.Contains("Solicitud pendiente", card.GetProperty("name").GetString());
        await watch.Until(e => FocusOn(e, "MasTarde", "Rechazar", "Aceptar"), "the keyboard in the request");
        var request = WaitForTree(bus, t => t.Any(n => n.Id == "Rechazar"), "the request");
        Assert.Equal("alert", request.Single(n => n.Id == "InNotiTemplate").Role);
        Assert.DoesNotContain(request, n => n.Id is "HomePanel" or "VerEntradas");
        Assert.True(Click(bus, "Rechazar"));
        var home = WaitForTree(bus, t => t.Any(n => n.Id == "HomePanel") && !t.Any(n => n.Id == "Rechazar"), "home, the request answered");
        await watch.Until(e => FocusOn(e, "VerEntradas"), "the keyboard on home's first tile");
        Assert.Equal(("panel", "¿Qué necesitas hoy?"), (Get(home, "HomePanel").Role, Get(home, "HomePanel").Name));
        var tiles = new[] { ("VerEntradas", "Abrir portones"), ("AgregarVisitaButton", "Invitar visita"), ("VerVisitasButton", "Mis visitas") };
        foreach (var (id, name) in tiles) Assert.Equal(("push button", name), (Get(home, id).Role, Get(home, id).Name));
        Assert.Equal("Entrada o salida", Get(home, "VerEntradas").Description);
        Assert.Equal(("push button", "Cerrar sesión"), (Get(home, "SalirButton").Role, Get(home, "SalirButton").Name));
        EveryControlNamed(home, "home");

        Assert.True(Click(bus, "VerEntradas"));
        var gates = WaitForTree(bus, t => t.Any(n => n.Id == "Entradas" && n.Has("showing")) && t.Any(n => n.Id == "bIn"), "the gates panel");
        Assert.Equal(("panel", "Portones"), (Get(gates, "Entradas").Role, Get(gates, "Entradas").Name));
        Assert.Equal(("push button", "Entrar"), (Get(gates, "bIn").Role, Get(gates, "bIn").Name));
        Assert.True(app.Tree().Has("Entradas"));
        // The panel's coming is told as the screen's children changing, and the keyboard goes into it.
        await watch.Until(e => e.GetProperty("type").GetString() == "object:children-changed:add"
            && e.GetProperty("data").GetString() == "Entradas", "the gates panel added");
        await watch.Until(e => FocusOn(e, "bIn", "bOut"), "the keyboard in the gates panel");
    }

    // The nodes a node holds, in the reader's walk (depth first).
    private static List<Node> Inside(List<Node> tree, Node group)
    {
        var at = tree.IndexOf(group);
        return tree.Skip(at + 1).TakeWhile(n => n.Depth > group.Depth).ToList();
    }

    private static bool Type(JsonElement e, string type) => e.GetProperty("type").GetString() == type;

    private static bool FocusOn(JsonElement e, params string[] ids) => Type(e, "focus:") && ids.Contains(e.GetProperty("id").GetString());

    [Fact]
    public async Task A_refused_invitation_is_heard_the_field_at_fault_says_why_takes_the_keyboard_and_the_notice_is_read_out()
    {
        using var bus = await AccessibilityBus.StartAsync();
        using var app = WindowApp.StartWith(bus.Environment);
        app.AcceptTerms();
        app.SignInAsResident();
        using var watch = bus.Watch(TimeSpan.FromSeconds(240), "focus:", "object:state-changed:showing", "object:state-changed:invalid-entry");
        await watch.Ready;

        // Opening the form puts the keyboard in its first field; the name is marked required, the zones are one group.
        app.Tap("AgregarVisitaButton");
        await watch.Until(e => FocusOn(e, "RutInput"), "the keyboard in the form");
        var form = WaitForTree(bus, t => t.Any(n => n.Id == "NombresInput" && n.Has("showing")), "the form");
        Assert.True(Get(form, "NombresInput").Has("required"));
        Assert.False(Get(form, "RutInput").Has("required"));
        var zones = Get(form, "Zonas");
        Assert.Equal(("panel", "Zonas a las que tu visita puede entrar"), (zones.Role, zones.Name));
        Assert.Contains(Inside(form, zones), n => n.Role == "check box");

        // Sent without a name: the field is an invalid entry that says why, it takes the keyboard, and the notice is read.
        Assert.True(Click(bus, "RegistrarButton"));
        const string why = "Escribe el nombre de la visita.";
        await watch.Until(e => FocusOn(e, "NombresInput"), "the keyboard on the field at fault");
        await watch.Until(e => Type(e, "object:state-changed:showing") && e.GetProperty("role").GetString() == "notification"
            && e.GetProperty("name").GetString() == why, "the refusal read out");
        var refused = WaitForTree(bus, t => Get(t, "NombresInput").Has("invalid entry"), "the field at fault");
        Assert.Equal(why, Get(refused, "NombresInput").Description);
        Assert.False(Get(refused, "RutInput").Has("invalid entry")); // an empty RUT is allowed
        Assert.True(Get(refused, "NombresInput").Has("focused"));

        // Written, the mark goes, and the reader hears that it went.
        Assert.True(bus.Reader("type", "NombresInput", "Valentina Ortuzar").Single().GetBoolean());
        await watch.Until(e => Type(e, "object:state-changed:invalid-entry") && e.GetProperty("id").GetString() == "NombresInput"
            && e.GetProperty("detail1").GetInt32() == 0, "the mark gone");
    }

    [Fact]
    public async Task The_calendar_is_a_dialog_that_takes_the_keyboard_names_its_days_whole_and_reads_its_clocks_as_spin_buttons()
    {
        using var bus = await AccessibilityBus.StartAsync();
        using var app = WindowApp.StartWith(bus.Environment, "--culture", "es-CL");
        app.AcceptTerms();
        app.SignInAsResident();
        app.Tap("AgregarVisitaButton");
        using var watch = bus.Watch(TimeSpan.FromSeconds(240), "focus:");
        await watch.Ready;

        Assert.True(Click(bus, "FechaInicioButton"));
        var sheet = WaitForTree(bus, t => t.Any(n => n.Id == "CalendarPanel" && n.Has("showing")), "the calendar");
        Assert.Equal(("dialog", "Calendario"), (Get(sheet, "CalendarPanel").Role, Get(sheet, "CalendarPanel").Name));
        Assert.True(Get(sheet, "CalendarPanel").Has("modal"));
        Assert.DoesNotContain(sheet, n => n.Id is "NombresInput" or "RegistrarButton"); // the form lies under it

        // The keyboard is on the chosen day, today (the form's first day), said whole and selected.
        var es = System.Globalization.CultureInfo.GetCultureInfo("es-CL");
        var today = DateTime.Today.ToString("dddd d 'de' MMMM", es);
        var focused = await watch.Until(e => FocusOn(e, Enumerable.Range(1, 42).Select(i => "Cell" + i).ToArray()), "the keyboard on a day");
        Assert.Equal(today, focused.GetProperty("name").GetString());
        var days = sheet.Where(n => n.Id.StartsWith("Cell", StringComparison.Ordinal) && n.Has("showing")).ToList();
        Assert.Equal(42, days.Count);
        Assert.Equal(42, days.Select(d => d.Name).Distinct().Count()); // no bare numbers that repeat
        var chosen = Assert.Single(days, d => d.Has("selected"));
        Assert.Equal((today, "hoy"), (chosen.Name, chosen.Description));
        Assert.Contains(days, d => d.Description == "de otro mes" && !d.Name.EndsWith(DateTime.Today.ToString("MMMM", es), StringComparison.Ordinal));

        // The clocks: spin buttons with their value and bounds; their steps are not buttons of their own.
        var hour = Get(sheet, "HoraI");
        Assert.Equal(("spin button", "Hora inicio"), (hour.Role, hour.Name));
        Assert.Equal([0, double.Parse(hour.Text!, System.Globalization.CultureInfo.InvariantCulture), 23, 1], hour.Value!);
        Assert.Equal([0, 59, 5], new[] { Get(sheet, "MinutoF").Value![0], Get(sheet, "MinutoF").Value![2], Get(sheet, "MinutoF").Value![3] });
        Assert.DoesNotContain(sheet, n => n.Id is "HoraIMenos" or "HoraIMas");

        // The month's selector holds its options, the shown month selected; choosing one shows that month.
        var month = Get(sheet, "DropdownMonth");
        var options = Inside(sheet, month).Where(n => n.Role == "menu item").ToList();
        static string Capital(string word) => char.ToUpperInvariant(word[0]) + word[1..];
        var months = Enumerable.Range(1, 12).Select(m => Capital(new DateTime(2000, m, 1).ToString("MMMM", es))).ToList();
        Assert.Equal(months, options.Select(o => o.Name));
        Assert.Equal(months[DateTime.Today.Month - 1], Assert.Single(options, o => o.Has("selected")).Name);
        var other = months[DateTime.Today.Month % 12];
        Assert.True(bus.Reader("choose", "DropdownMonth", other).Single().GetBoolean());
        WaitForTree(bus, t => Get(t, "DropdownMonth").Text == other, "the other month chosen");

        // Closed, the keyboard goes back where it came from.
        app.Key("Escape");
        await watch.Until(e => FocusOn(e, "FechaInicioButton"), "the keyboard back on the calendar's button");
    }

    [Fact]
    public async Task When_the_accessibility_registry_starts_again_Portico_is_on_the_desktop_again()
    {
        using var bus = await AccessibilityBus.StartAsync();
        using var app = WindowApp.StartWith(bus.Environment);
        Assert.Equal("Portico", Tree(bus)[0].Name);
        await bus.RestartRegistryAsync();
        app.WaitForOutput("the accessibility registry started again; Portico joined it again", "Portico joining the new registry");
        // The new registry's desktop holds Portico, and it reads as before.
        Assert.Equal(("panel", "Privacidad y términos"), (Get(Tree(bus), "Privacy").Role, Get(Tree(bus), "Privacy").Name));
    }

    [Fact]
    public void Without_an_accessibility_bus_Portico_runs_as_ever_and_says_so_once()
    {
        // A session bus with no org.a11y.Bus on it, as on a desktop without the accessibility stack.
        using var session = PrivateSessionBus.Start();
        using var app = WindowApp.StartWith(new Dictionary<string, string> { ["DBUS_SESSION_BUS_ADDRESS"] = session.Address });
        var deadline = DateTime.UtcNow + WindowApp.Patience;
        while (!app.ReadLog().Contains("accessibility:", StringComparison.Ordinal) && DateTime.UtcNow < deadline) Thread.Sleep(50);
        app.AcceptTerms();
        app.WaitForTree(t => t.Has("LoginInput"), "the sign-in panel");
        var lines = app.ReadLog().Split('\n').Where(l => l.Contains("accessibility", StringComparison.OrdinalIgnoreCase)).ToList();
        Assert.Single(lines);
        Assert.Contains("no accessibility bus", lines[0]);
    }
}
