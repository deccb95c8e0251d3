using Portico.App.Notifications;
using Portico.App.Records;
using Portico.App.Shell;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.App.Layout;

/// <summary>
/// Builds every named object of the screen and hands the controller its panels. Every panel is shown
/// when the screen loads and start-up hides what it must; children are drawn in order, so later panels lie on top.
/// </summary>
public static class ScreenLayout
{
    public static ScriptManager Build(Screen screen, AppServices services)
    {
        using var loading = screen.BeginLoad();
        var kit = new UiKit(screen);
        var root = screen.Root;

        var control = root.AddChild(ObjectNames.ControlSytem);
        var sm = control.AddComponent(new ScriptManager(services));
        sm.notificacion = control.AddComponent(new PushBridge());
        control.AddComponent(new Models());
        control.AddComponent(new NotificationManager());

        kit.Panel(root, "Background", new Rect(0, 0, Screen.ReferenceWidth, Screen.ReferenceHeight), Theme.Background);

        sm.Privacy = kit.Panel(root, ObjectNames.Panels.Privacy, new Rect(0, 0, Screen.ReferenceWidth, Screen.ReferenceHeight), Theme.Background);
        ShellLayout.BuildPrivacy(kit, sm, sm.Privacy);

        sm.LoginPanel = kit.Panel(root, ObjectNames.Panels.LoginPanel, new Rect(0, 0, Screen.ReferenceWidth, Screen.ReferenceHeight), Theme.Background);
        ShellLayout.BuildLogin(kit, sm, sm.LoginPanel, services.Settings.DemoNote);
        UiKit.Describe(sm.LoginPanel, "Iniciar sesión");

        sm.HomePanel = kit.ContentPanel(root, ObjectNames.Panels.HomePanel);
        ShellLayout.BuildHome(kit, sm, sm.HomePanel);
        // The profile hides the header, so its panel takes the header's place too.
        sm.PerfilPanel = kit.ContentPanel(root, ObjectNames.Panels.PerfilPanel);
        sm.PerfilPanel.Rect = new Rect(0, 16, Screen.ReferenceWidth, Screen.ReferenceHeight - Theme.BottomHeight - 16);
        ShellLayout.BuildProfile(kit, sm, sm.PerfilPanel);
        sm.VisitaPanel = kit.ContentPanel(root, ObjectNames.Panels.VisitaPanel);
        VisitsLayout.BuildVisits(kit, sm, sm.VisitaPanel);
        sm.RealPanel = kit.ContentPanel(root, ObjectNames.Panels.RealPanel);
        VisitsLayout.BuildLive(kit, sm, sm.RealPanel);
        sm.Entradas = kit.ContentPanel(root, ObjectNames.Panels.Entradas);
        GatesLayout.Build(kit, sm, sm.Entradas);
        sm.RegisterPanel = kit.ContentPanel(root, ObjectNames.Panels.RegisterPanel);
        InvitationLayout.Build(kit, sm, sm.RegisterPanel);

        OcrLayout.BuildPanel(kit, sm, root, services.Pictures);

        sm.HeaderPanel = kit.Panel(root, ObjectNames.Panels.HeaderPanel, new Rect(0, 0, Screen.ReferenceWidth, Theme.HeaderHeight), Theme.Primary);
        ShellLayout.BuildHeader(kit, sm, sm.HeaderPanel);
        sm.BottonPanel = kit.Panel(root, ObjectNames.Panels.BottonPanel,
            new Rect(0, Screen.ReferenceHeight - Theme.BottomHeight, Screen.ReferenceWidth, Theme.BottomHeight), Theme.Surface);
        ShellLayout.BuildBottom(kit, sm, sm.BottonPanel);
        UiKit.Describe(sm.BottonPanel, "Navegación");

        sm.QRPanel = kit.Panel(root, ObjectNames.Panels.QRPanel, new Rect(0, 0, Screen.ReferenceWidth, Screen.ReferenceHeight), Theme.Background);
        PassLayout.Build(kit, sm, sm.QRPanel);
        sm.CalendarPanel = kit.Panel(root, ObjectNames.Panels.CalendarPanel, new Rect(0, 0, Screen.ReferenceWidth, Screen.ReferenceHeight), Theme.Backdrop);
        CalendarLayout.Build(kit, sm, sm.CalendarPanel);

        sm.sending = kit.Panel(root, ObjectNames.Panels.Sending, new Rect(0, 0, Screen.ReferenceWidth, Screen.ReferenceHeight), Theme.Backdrop);
        ShellLayout.BuildSending(kit, sm.sending);
        ShellLayout.BuildMessages(kit, sm, root);
        OcrLayout.BuildMessageCards(kit, sm, root);
        NotificationLayout.Build(kit, sm);
        NoticeLayout.Build(kit, sm, root);
        return sm;
    }
}
