using Portico.App.Layout;
using Portico.App.Texts;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.App.Notifications;

/// <summary>
/// The requests waiting for an answer as an inbox: the card template (copies go under "Canvas", over the
/// panels, one in view at a time) on a dimmed ground that says how many wait, the header's chip that holds
/// them while they are set aside, and the dialog that shows a tapped notification.
/// </summary>
internal static class NotificationLayout
{
    private const float W = Screen.ReferenceWidth;

    /// <summary>The chip of the requests set aside, at the end of the name bar; a notice there leaves it free.</summary>
    internal static readonly Rect ChipRect = new(W - 16 - 64, (Theme.HeaderHeight - 32) / 2, 64, 32);

    /// <summary>Where the request in view lies: under the inbox's count, clear of the header and the bottom bar.</summary>
    internal static readonly Rect CardSlot = new(16, Theme.ContentTop + 52, W - 32, 232);

    public static void Build(UiKit kit, ScriptManager sm)
    {
        BuildInbox(kit, sm);

        var template = kit.Screen.CreateDetached("InNotiTemplate");
        template.Tag = ObjectNames.Notifications.NotiTag;
        template.Rect = CardSlot;
        template.AddComponent(new Image { Colour = Palette.Surface, Radius = 14, Outline = Palette.Line });
        var card = template.AddComponent(new InNotification { sm = sm });
        // Esc, «Más tarde» or a tap beside the card set the waiting requests aside, into the header's chip.
        template.AddComponent(new DismissOnEscape { Dismiss = sm.SetAside });
        // Read out as soon as it appears, by its caption and its words, as something that waits for an answer.
        UiKit.Describe(template, null, AccessibleRole.Alert);

        const float inner = W - 32 - 40;
        var badge = kit.Panel(template, "IconBadge", new Rect(20, 18, 40, 40), Palette.Accent.WithAlpha(0.16f), 20);
        kit.Icon(badge, "Icon", new Rect(0, 0, 40, 40), Icons.Notifications, 24, Palette.Accent);
        // Which of how many it is, and when it came.
        card.titulo = kit.Text(template, "Titulo", new Rect(72, 16, inner - 160, 22), Words.Current.RequestPending, TextSize.Hint, Palette.MutedText, bold: true);
        card.llegada = kit.Text(template, "Llegada", new Rect(72, 38, inner - 160, 20), "", TextSize.Small, Palette.MutedText);
        kit.Button(template, "MasTarde", new Rect(W - 32 - 20 - 104, 18, 104, 40), Words.Current.Later, sm.SetAside, ButtonStyle.Link);
        card.mensaje = kit.Text(template, "mensaje", new Rect(20, 68, inner, 64), "", TextSize.Lead, Palette.Text, wrap: true);
        // Says why an answer did not get through; the card stays so it can be answered again.
        card.estado = kit.Text(template, "EstadoRespuesta", new Rect(20, 134, inner, 34), "", TextSize.Small, Palette.Danger, wrap: true);

        var half = (inner - 12) / 2;
        card.rechazar = kit.Button(template, "Rechazar", new Rect(20, 172, half, 46), "", null, ButtonStyle.Secondary);
        card.rechazar.Bind(card, static c => c.SendResponse(false));
        kit.IconLabel(card.rechazar.Object, Icons.Close, Words.Current.Reject, Palette.Primary);
        card.aceptar = kit.Button(template, "Aceptar", new Rect(20 + half + 12, 172, half, 46), "", null);
        card.aceptar.Bind(card, static c => c.SendResponse(true));
        kit.IconLabel(card.aceptar.Object, Icons.Check, Words.Current.Accept, Palette.OnPrimary);

        sm.Inbox.Handles.InNotiTemplate = template;
        BuildDetails(kit, sm);
    }

    // The dimmed ground under the request in view, with how many wait; the header and the bottom bar stay usable,
    // and a tap on the ground sets the requests aside. Set aside, they wait in a chip in the header.
    private static void BuildInbox(UiKit kit, ScriptManager sm)
    {
        var inbox = kit.Panel(kit.Screen.Root, InboxView.InboxName, new Rect(0, Theme.ContentTop, W, Theme.ContentHeight), Palette.Backdrop);
        inbox.AddComponent(new DismissOnTap { Dismiss = sm.SetAside });
        // Esc closes the top of the navigation's stack, which is this ground (the cards lie beside it, over the screen).
        inbox.AddComponent(new DismissOnEscape { Dismiss = sm.SetAside });
        var chip = kit.Panel(inbox, "NotiCountChip", new Rect(16, 10, W - 32, 32), Palette.Surface, 16);
        kit.Icon(chip, "Icon", new Rect(8, 0, 28, 32), Icons.Inbox, 18, Palette.Primary);
        var count = kit.Text(chip, "NotiCount", new Rect(40, 0, W - 88, 32), "", TextSize.Caption, Palette.Text, bold: true);

        // Set aside, the requests wait in a bell with their count at the end of the name bar.
        var waiting = kit.Button(sm.Panels.HeaderPanel!, InboxView.ChipName, ChipRect, "", sm.BringBack, ButtonStyle.Secondary);
        waiting.Object.GetComponent<Image>()!.Radius = ChipRect.Height / 2;
        kit.Icon(waiting.Object, "Icon", new Rect(8, 0, 24, ChipRect.Height), Icons.Notifications, 18, Palette.Primary);
        var chipCount = kit.Text(waiting.Object, "NotiChipCount", new Rect(32, 0, ChipRect.Width - 40, ChipRect.Height), "", TextSize.Hint,
            Palette.Primary, TextAlign.Center, bold: true);
        var said = waiting.Object.AddComponent(new Accessible());

        var view = inbox.AddComponent(new InboxView
            { Count = count, Chip = waiting.Object, ChipCount = chipCount, ChipSaid = said, Inbox = sm.Inbox, Navigation = sm.Shell.Navigation });
        sm.Panels.Inbox = inbox;
        inbox.SetActive(false);
        view.Refresh();
    }

    // Built last so it lies over every panel; its card sits below where request cards appear.
    private static void BuildDetails(UiKit kit, ScriptManager sm)
    {
        var panel = kit.Panel(kit.Screen.Root, "NotificationDetailsPanel",
            new Rect(0, 0, W, Screen.ReferenceHeight), Palette.Backdrop);
        panel.AddComponent(new DismissOnEscape());
        var dialog = panel.AddComponent(new NotificationDetailsDialog { Navigation = sm.Shell.Navigation });
        sm.Panels.NotificationDetails = panel;
        var card = kit.Panel(panel, "Card", new Rect(30, 330, W - 60, 330), Palette.Surface, 16);
        kit.Panel(card, "Accent", new Rect(0, 0, W - 60, 8), Palette.Primary, 4);
        dialog.Titulo = kit.Text(card, "NotificationDetailsTitle", new Rect(24, 28, W - 108, 56),
            Words.Current.NotificationTitle, TextSize.CardTitle, Palette.Text, wrap: true, bold: true);
        dialog.Texto = kit.Text(card, "NotificationDetailsText", new Rect(24, 90, W - 108, 160), "", TextSize.Body,
            Palette.MutedText, wrap: true);
        kit.Button(card, "NotificationDetailsClose", new Rect(24, 262, W - 108, 48), Words.Current.Close, dialog.Close);
        panel.SetActive(false);
        if (sm.Inbox.Handles.notificacion is { } bridge) bridge.NotificationDetailsDialog = dialog;
    }
}
