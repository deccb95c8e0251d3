/*
 * Drives the gates panel of the real window and compares it with the demo service's own SQLite
 * database. ResidentZones gives the zones the panel should show, and Openings counts the entries
 * recorded for one of them before and after a click. Both go through Query, which other window
 * tests use too. The demo has to have created its database before the first query, so the tests
 * sign in first.
 */
using Microsoft.Data.Sqlite;
using Portico.App.Records;
using Portico.DemoService;
using Portico.Tests.Support;

namespace Portico.Tests.Window;

/// <summary>The gates panel of the real window, built from the resident's zones, and a gate opened through it.</summary>
[Collection(WindowCollection.Name)]
public sealed class GatesWindowTests
{
    /// <summary>
    /// Stored before the start, so the tests can go straight to signing in.
    /// </summary>
    private static void TermsAccepted(Portico.Platform.Storage.IPreferenceStore store) => store.SetInt(PrefKeys.Privacy, 1);

    [Fact]
    public void The_gates_panel_shows_each_zone_of_the_resident_and_Entrar_opens_its_gate_at_the_demo_service()
    {
        using var app = WindowApp.Start(TermsAccepted);
        app.SignInAsResident();
        var zones = ResidentZones(app);
        Assert.NotEmpty(zones);
        // The part before the first hyphen is the name that events are recorded under: "Acceso
        // Principal-1-P1" gives "Acceso Principal". This relies on zone names that contain no
        // hyphen themselves.
        var before = Openings(app, zones[0].Split('-')[0]);

        app.Tap("VerEntradas");
        // Waits for the full number of buttons, so a panel still being filled is not compared.
        var tree = app.WaitForTree(t => t.Has("EntradaPanelContent") && t.Children(t.Get("EntradaPanelContent")).Count() == zones.Count,
            "one gate button per zone");
        var buttons = tree.Children(tree.Get("EntradaPanelContent")).ToList();
        Assert.Equal(zones.Select(z => "e" + z), buttons.Select(b => b.Name));

        var shot = app.Screenshot();
        // Pairing by position holds because the names were just found equal in the same order.
        foreach (var (button, zone) in buttons.Zip(zones))
        {
            var label = tree.Get(button, "texto");
            Assert.Equal(zone.Split('-')[0], label.Text);
            // The tree only says what the label should read. Smoothed letters bring many shades
            // into its bounds, while an undrawn label would leave little more than background.
            Assert.True(shot.ColoursIn(label.Bounds) > 8, $"the name \"{label.Text}\" is drawn");
        }

        app.Click(tree.Get(buttons[0], "bIn"));
        // The click returns before the service has recorded anything, so the count is polled. The
        // final check wants exactly one more entry, which also rules out a double opening.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (Openings(app, zones[0].Split('-')[0]) == before && DateTime.UtcNow < deadline) Thread.Sleep(100);
        Assert.Equal(before + 1, Openings(app, zones[0].Split('-')[0]));
        // Success shows nothing and keeps the user signed in.
        Assert.True(app.Tree().Has("Entradas"));
    }

    [Fact]
    public void The_gates_panel_goes_back_home_by_its_button_and_by_Esc_and_its_Salir_is_not_the_sign_out_tab()
    {
        using var app = WindowApp.Start(TermsAccepted);
        app.SignInAsResident();

        app.Tap("VerEntradas");
        var gates = app.WaitForTree(t => t.Has("bOut"), "the gates panel with its gates");
        // Each "Text" is looked up inside its own button, since both buttons have a child of that
        // name.
        var exitWord = gates.Get(gates.Get("bOut"), "Text").Text;
        Assert.NotEqual(exitWord, gates.Get(gates.Get("SalirButton"), "Text").Text);
        app.Key("Escape");
        app.WaitForTree(t => !t.Has("Entradas") && t.Has("HomePanel"), "home again after Esc");

        // The panel is opened afresh, so that the button is tested separately from Esc.
        app.Tap("VerEntradas");
        app.WaitForTree(t => t.Has("GatesBack"), "the gates panel");
        app.Tap("GatesBack");
        app.WaitForTree(t => !t.Has("Entradas") && t.Has("HomePanel"), "home again after Volver");
    }

    /// <summary>The resident's zone list as the demo service keeps it ("name-kind-code", in its order).</summary>
    private static List<string> ResidentZones(WindowApp app) => Query(app,
        """
        SELECT z.name || '-' || z.kind || '-' || z.code FROM users u
        JOIN user_zones uz ON uz.user_id = u.id JOIN zones z ON z.id = uz.zone_id
        WHERE u.email = $email ORDER BY uz.position
        """,
        r => r.GetString(0));

    /// <summary>How many entries through a zone the demo service has recorded for the resident.</summary>
    private static long Openings(WindowApp app, string zone) => Query(app,
        """
        SELECT COUNT(*) FROM events e JOIN users u ON u.id = e.user_id
        WHERE u.email = $email AND e.zone = $zone AND e.is_exit = 0
        """,
        r => r.GetInt64(0), ("$zone", zone)).Single();

    /// <summary>
    /// Runs one query and turns each row into a T with the given reader function. $email is bound
    /// to the demo's resident for every query; other parameters come in args, as in ("$zone",
    /// zone).
    /// </summary>
    internal static List<T> Query<T>(WindowApp app, string sql, Func<SqliteDataReader, T> read, params (string, object)[] args)
    {
        // The demo keeps its database in <data>/demo; a read-only look does not disturb the running service.
        var file = Path.Combine(app.DataFolder, "demo", "portico-demo.db");
        // Read-only mode also means a missing database fails to open instead of being created
        // empty. Without pooling, disposing the connection really closes the file.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false,
        }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Parameters.AddWithValue("$email", DemoAccounts.Resident.Email);
        foreach (var (name, value) in args) command.Parameters.AddWithValue(name, value);
        using var reader = command.ExecuteReader();
        // Rows are copied into a list because the reader and the connection are closed on return.
        var rows = new List<T>();
        while (reader.Read()) rows.Add(read(reader));
        return rows;
    }
}
