using Portico.App.Notifications;
using Portico.App.Records;
using Portico.App.Shell;
using Portico.Platform.Ui;

namespace Portico.App.Layout;

/// <summary>
/// Builds every named object of the screen. Every panel is shown when the screen loads (start-up finds
/// them by name and hides what it must); children are drawn in order, so later panels lie on top.
/// </summary>
public static class ScreenLayout
{
    public static ScriptManager Build(Screen screen, AppServices services)
    {
        using var loading = screen.BeginLoad();
        var kit = new UiKit(screen);
        var root = screen.Root;

        var control = root.AddChild("ControlSytem");
        var sm = control.AddComponent(new ScriptManager(services));
        sm.notificacion = control.AddComponent(new PushBridge());
        control.AddComponent(new Models());
        control.AddComponent(new NotificationManager());

        kit.Panel(root, "Background", new Rect(0, 0, Screen.ReferenceWidth, Screen.ReferenceHeight), Theme.Background);

        var privacy = kit.Panel(root, "Privacy", new Rect(0, 0, Screen.ReferenceWidth, Screen.ReferenceHeight), Theme.Background);
        ShellLayout.BuildPrivacy(kit, sm, privacy);

        var login = kit.Panel(root, "LoginPanel", new Rect(0, 0, Screen.ReferenceWidth, Screen.ReferenceHeight), Theme.Background);
        ShellLayout.BuildLogin(kit, sm, login, services.Settings.DemoNote);

        ShellLayout.BuildHome(kit, sm, kit.ContentPanel(root, "HomePanel"));
        // The profile hides the header, so its panel takes the header's place too.
        var profile = kit.ContentPanel(root, "PerfilPanel");
        profile.Rect = new Rect(0, 16, Screen.ReferenceWidth, Screen.ReferenceHeight - Theme.BottomHeight - 16);
        ShellLayout.BuildProfile(kit, sm, profile);
        VisitsLayout.BuildVisits(kit, sm, kit.ContentPanel(root, "VisitaPanel"));
        VisitsLayout.BuildLive(kit, sm, kit.ContentPanel(root, "RealPanel"));
        GatesLayout.Build(kit, sm, kit.ContentPanel(root, "Entradas"));
        InvitationLayout.Build(kit, sm, kit.ContentPanel(root, "RegisterPanel"));

        OcrLayout.BuildPanel(kit, sm, root, services.Pictures);

        ShellLayout.BuildHeader(kit, sm, kit.Panel(root, "HeaderPanel",
            new Rect(0, 0, Screen.ReferenceWidth, Theme.HeaderHeight), Theme.Primary));
        ShellLayout.BuildBottom(kit, sm, kit.Panel(root, "BottonPanel",
            new Rect(0, Screen.ReferenceHeight - Theme.BottomHeight, Screen.ReferenceWidth, Theme.BottomHeight), Theme.Surface));

        PassLayout.Build(kit, sm, kit.Panel(root, "QRPanel",
            new Rect(0, 0, Screen.ReferenceWidth, Screen.ReferenceHeight), Theme.Background));
        CalendarLayout.Build(kit, sm, kit.Panel(root, "CalendarPanel",
            new Rect(0, 0, Screen.ReferenceWidth, Screen.ReferenceHeight), Theme.Backdrop));

        ShellLayout.BuildSending(kit, kit.Panel(root, "Sending",
            new Rect(0, 0, Screen.ReferenceWidth, Screen.ReferenceHeight), Theme.Backdrop));
        ShellLayout.BuildMessages(kit, sm, root);
        OcrLayout.BuildMessageCards(kit, sm, root);
        NotificationLayout.Build(kit, sm);
        NoticeLayout.Build(kit, sm, root);
        return sm;
    }
}
