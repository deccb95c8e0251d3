/*
 * Puts the screen together in one pass under its root and returns the controller that drives it.
 * The controller comes first, since the kit needs its navigation and the layout builders take it
 * to wire their controls. Each panel is then created, stored in the controller's Panels and handed
 * to its builder. The order of the calls is the drawing order: sign-in, content, header and bottom
 * bar, full-screen overlays, then notifications and the notice banner.
 */
using Portico.App.Gates;
using Portico.App.Invitations;
using Portico.App.Notifications;
using Portico.App.Pickers;
using Portico.App.Records;
using Portico.App.Service;
using Portico.App.Shell;
using Portico.App.Texts;
using Portico.App.Visits;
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
        // Holds the load open until Build returns, so the whole tree is built within it.
        using var loading = screen.BeginLoad();
        var root = screen.Root;
        var control = root.AddChild(ObjectNames.ControlSytem);
        var sm = control.AddComponent(new ScriptManager(screen, services));
        // With a navigation, the kit's close controls go through Navigation.Close; without one
        // they would only deactivate their panel.
        var kit = new UiKit(screen, sm.Shell.Navigation);
        // The inbox reaches the bridge only through this handle and skips a null one silently, so
        // without it no registration would be sent after sign-in.
        sm.Inbox.Handles.notificacion = control.AddComponent(new PushBridge());
        control.AddComponent(new Models());
        control.AddComponent(new NotificationManager());

        kit.Panel(root, "Background", new Rect(0, 0, Screen.ReferenceWidth, Screen.ReferenceHeight), Palette.Background);

        sm.Panels.Privacy = kit.Panel(root, ObjectNames.Panels.Privacy, new Rect(0, 0, Screen.ReferenceWidth, Screen.ReferenceHeight), Palette.Background);
        SignInLayout.BuildPrivacy(kit, sm, sm.Panels.Privacy);

        sm.Panels.LoginPanel = kit.Panel(root, ObjectNames.Panels.LoginPanel, new Rect(0, 0, Screen.ReferenceWidth, Screen.ReferenceHeight), Palette.Background);
        SignInLayout.BuildLogin(kit, sm, sm.Panels.LoginPanel, services.Settings.DemoNote);
        UiKit.Describe(sm.Panels.LoginPanel, Words.Current.SignInPanel);

        // Content panels start at 72, under the header, and end at the reference height less 64,
        // exactly where the bottom bar begins.
        sm.Panels.HomePanel = kit.ContentPanel(root, ObjectNames.Panels.HomePanel);
        ShellLayout.BuildHome(kit, sm, sm.Panels.HomePanel);
        sm.Panels.PerfilPanel = kit.ContentPanel(root, ObjectNames.Panels.PerfilPanel);
        ShellLayout.BuildProfile(kit, sm, sm.Panels.PerfilPanel);
        sm.Panels.VisitaPanel = kit.ContentPanel(root, ObjectNames.Panels.VisitaPanel);
        VisitsLayout.BuildVisits(kit, sm, sm.Panels.VisitaPanel);
        sm.Panels.RealPanel = kit.ContentPanel(root, ObjectNames.Panels.RealPanel);
        VisitsLayout.BuildLive(kit, sm, sm.Panels.RealPanel);
        sm.Panels.Entradas = kit.ContentPanel(root, ObjectNames.Panels.Entradas);
        GatesLayout.Build(kit, sm, sm.Panels.Entradas);
        sm.Panels.RegisterPanel = kit.ContentPanel(root, ObjectNames.Panels.RegisterPanel);
        InvitationLayout.Build(kit, sm, sm.Panels.RegisterPanel);

        OcrLayout.BuildPanel(kit, sm, root, services.Pictures);

        sm.Panels.HeaderPanel = kit.Panel(root, ObjectNames.Panels.HeaderPanel, new Rect(0, 0, Screen.ReferenceWidth, Theme.HeaderHeight), Palette.Primary);
        ShellLayout.BuildHeader(kit, sm, sm.Panels.HeaderPanel);
        ShellLayout.BuildBuildings(kit, sm, root);
        sm.Panels.BottonPanel = kit.Panel(root, ObjectNames.Panels.BottonPanel,
            new Rect(0, Screen.ReferenceHeight - Theme.BottomHeight, Screen.ReferenceWidth, Theme.BottomHeight), Palette.Surface);
        ShellLayout.BuildBottom(kit, sm, sm.Panels.BottonPanel);
        UiKit.Describe(sm.Panels.BottonPanel, Words.Current.Navigation);

        // Covers the full reference height and comes after the header and bottom bar, so the pass
        // hides both while it is shown.
        sm.Panels.QRPanel = kit.Panel(root, ObjectNames.Panels.QRPanel, new Rect(0, 0, Screen.ReferenceWidth, Screen.ReferenceHeight), Palette.Background);
        PassLayout.Build(kit, sm, sm.Panels.QRPanel);
        sm.Panels.CalendarPanel = kit.Panel(root, ObjectNames.Panels.CalendarPanel, new Rect(0, 0, Screen.ReferenceWidth, Screen.ReferenceHeight), Palette.Backdrop);
        CalendarLayout.Build(kit, sm, sm.Panels.CalendarPanel);

        sm.Panels.sending = kit.Panel(root, ObjectNames.Panels.Sending, new Rect(0, 0, Screen.ReferenceWidth, Screen.ReferenceHeight), Palette.Backdrop);
        ShellLayout.BuildSending(kit, sm.Panels.sending);
        ShellLayout.BuildMessages(kit, sm, root);
        OcrLayout.BuildMessageCards(kit, sm, root);
        // Takes no root: the card template stays detached until the inbox copies it, and the
        // details dialog goes under the kit's own screen root.
        NotificationLayout.Build(kit, sm);
        // Comes after the panels so that the banner is drawn over them.
        NoticeLayout.Build(kit, sm, root);
        return sm;
    }
}
