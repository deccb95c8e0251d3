/*
 * Checks the notice banner against a whole app started by AppHarness: how long a notice lives, and
 * what it may cover. The timing tests move the harness clock with Advance instead of waiting, and
 * send UI calls through Invoke. The layout test opens one panel per theory case, raises a long
 * notice, runs the layout engine and intersects rectangles. RootChild and Matters are its filters:
 * the first says which top-level panel an element belongs to, the second whether hiding it would
 * matter.
 */
using Portico.App;
using Portico.App.Records;
using Portico.App.Shell;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;
using Portico.Tests.Support;

namespace Portico.Tests.App.Shell;

public sealed class NoticeTests
{
    [Fact]
    public void A_notice_shows_its_text_and_goes_away_by_itself()
    {
        using var app = AppHarness.Start();
        app.Invoke(() => app.Sm.Notices.Notify("Portón abierto: Acceso Principal", NoticeTone.Success));
        app.Tick();
        Assert.True(app.IsShown("NoticeBanner"));
        Assert.Equal("Portón abierto: Acceso Principal", app.Text("NoticeText"));

        // The extra 100 ms puts the clock clearly past the end, so the check does not depend on
        // what happens at the exact boundary.
        app.Advance(Notices.NoticeDuration + TimeSpan.FromMilliseconds(100));
        Assert.False(app.IsShown("NoticeBanner"));
        Assert.Null(app.Sm.Notices.CurrentNotice);
    }

    [Fact]
    public void A_newer_notice_is_not_cut_short_by_the_older_ones_timer()
    {
        using var app = AppHarness.Start();
        app.Invoke(() => app.Sm.Notices.Notify("primero"));
        app.Advance(TimeSpan.FromSeconds(3));
        app.Invoke(() => app.Sm.Notices.Notify("segundo"));
        // Five seconds have now passed since "primero" and two since "segundo". A timer left over
        // from the first notice would clear the second one here.
        app.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal("segundo", app.Sm.Notices.CurrentNotice);

        app.Tap("NoticeBanner");
        Assert.False(app.IsShown("NoticeBanner"));
    }

    /// <summary>
    /// Each name is both the theory case and the key of the switch in the test. A name without an
    /// arm there opens nothing and tests whichever panel start-up shows.
    /// </summary>
    public static TheoryData<string> Panels => new()
    {
        "privacidad", "inicio de sesión", "portada", "portones", "invitación", "visitas", "actividad", "perfil", "pase", "foto",
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void A_notice_covers_no_title_text_field_or_button_of_the_panel_in_view(string panel)
    {
        // Only the privacy case starts with an empty store, since accepted terms would skip that
        // panel. The stored zones give the gates panel something to list.
        using var app = AppHarness.Start(seed: panel == "privacidad" ? null : store =>
        {
            store.SetInt(PrefKeys.Privacy, 1);
            store.SetString(PrefKeys.Zona, "Acceso Principal-1-1;Estacionamiento-2-2");
        });
        ScriptManager sm = app.Sm;
        Action? open = panel switch
        {
            "portada" => sm.CallHome,
            "portones" => () => { sm.CallHome(); sm.VerEntradas(); },
            "invitación" => () => { sm.CallHome(); sm.AgregarVisita(); },
            "visitas" => () => { sm.CallHome(); sm.VerVisitas(); },
            "actividad" => () => { sm.CallHome(); sm.VerTiempoReal(); },
            "perfil" => () => { sm.CallHome(); sm.AbrirPerfil(); },
            "pase" => () => { sm.CallHome(); sm.AgregarVisita(); sm.OpenQRPanel(); },
            "foto" => () => { sm.CallHome(); sm.Invitaciones(); },
            _ => null,
        };
        if (open != null) app.Invoke(open);
        app.Invoke(() => sm.Notices.Notify("Un aviso de dos líneas, tan largo como los que da la aplicación al fallar algo", NoticeTone.Error));
        app.Tick();

        // The layout is computed afresh after the notice is up, so the banner's bounds include the
        // height its long text needs.
        var layout = new LayoutEngine(app.Screen);
        var items = layout.Update();
        var banner = layout.BoundsOf(app.Get("NoticeBanner"))!.Value;
        var root = app.Screen.Root;
        // What lies under an opaque panel over the whole screen is not in view.
        var top = root.Children.Last(c => c.ActiveSelf && c.GetComponent<Image>() is { Colour.A: 1, Picture: null }
            && c.Rect is { Width: Screen.ReferenceWidth, Height: Screen.ReferenceHeight });
        // Later children are drawn over earlier ones, so the view starts at the last opaque
        // full-screen panel and includes it and its later active siblings. The banner cannot cover
        // itself, and the header is left out on purpose of the check.
        var inView = root.Children.SkipWhile(c => !ReferenceEquals(c, top))
            .Where(c => c.ActiveSelf && c.Name is not ("NoticeBanner" or "HeaderPanel")).ToHashSet();

        // Bounds are cut to the clip rectangle first, so a row scrolled out of its list does not
        // count as covered. Only an overlap with both width and height above zero counts; touching
        // edges pass.
        var covered = items
            .Where(i => inView.Contains(RootChild(i.Object)) && Matters(i.Object))
            .Select(i => (i.Object, Seen: i.Clip is { } clip ? i.Bounds.Intersect(clip) : i.Bounds))
            .Where(i => i.Seen.Width > 0 && i.Seen.Height > 0 && i.Seen.Intersect(banner) is { Width: > 0, Height: > 0 })
            .Select(i => i.Object.Name)
            .ToList();
        Assert.True(covered.Count == 0, $"{panel}: the notice covers {string.Join(", ", covered)}");
    }

    /// <summary>
    /// Climbs until the parent is the root itself, the one object without a parent. A direct child
    /// of the root, or the root, is returned unchanged.
    /// </summary>
    private static UiObject RootChild(UiObject o)
    {
        while (o.Parent?.Parent != null) o = o.Parent;
        return o;
    }

    // A title or any text, a field, a control.
    private static bool Matters(UiObject o) =>
        o.GetComponent<Label>() is { Shown.Length: > 0 } || o.GetComponent<InputField>() != null || o.GetComponent<Button>() != null
        || o.GetComponent<Toggle>() != null || o.GetComponent<Dropdown>() != null;
}
