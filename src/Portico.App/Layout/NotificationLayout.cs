using Portico.App.App;
using Portico.App.Notifications;
using Portico.Platform.Ui;

namespace Portico.App.Layout;

/// <summary>
/// The card template of requests waiting for an answer (copies go under "Canvas", over the panels) and the
/// dialog that shows a tapped notification.
/// </summary>
internal static class NotificationLayout
{
    private const float W = Screen.ReferenceWidth;

    public static void Build(UiKit kit, ScriptManager sm)
    {
        var template = kit.Screen.CreateDetached("InNotiTemplate");
        template.Tag = InNotification.CardTag;
        template.Rect = new Rect(16, Theme.ContentTop + 12, W - 32, 216);
        template.AddComponent(new Image { Colour = Theme.Surface, Radius = 14, Outline = Theme.Line });
        var card = template.AddComponent(new InNotification());

        kit.Panel(template, "Accent", new Rect(0, 0, W - 32, 6), Theme.Accent, 3);
        kit.Text(template, "Titulo", new Rect(20, 18, W - 72, 24), "Solicitud pendiente", 15, Theme.MutedText, bold: true);
        card.mensaje = kit.Text(template, "mensaje", new Rect(20, 46, W - 72, 70), "", 18, Theme.Text, wrap: true);
        // Says why an answer did not get through; the card stays so it can be answered again.
        card.estado = kit.Text(template, "EstadoRespuesta", new Rect(20, 114, W - 72, 36), "", 14, Theme.Danger, wrap: true);

        var half = (W - 32 - 20 * 2 - 12) / 2;
        card.rechazar = kit.Button(template, "Rechazar", new Rect(20, 152, half, 46), "Rechazar", () => card.SendResponse(false),
            ButtonStyle.Secondary);
        card.aceptar = kit.Button(template, "Aceptar", new Rect(20 + half + 12, 152, half, 46), "Aceptar", () => card.SendResponse(true));

        sm.InNotiTemplate = template;
        BuildDetails(kit, sm);
    }

    // Built last so it lies over every panel; its card sits below where request cards appear.
    private static void BuildDetails(UiKit kit, ScriptManager sm)
    {
        var panel = kit.Panel(kit.Screen.Root, "NotificationDetailsPanel",
            new Rect(0, 0, W, Screen.ReferenceHeight), Theme.Backdrop);
        panel.AddComponent(new DismissOnEscape());
        var dialog = panel.AddComponent(new NotificationDetailsDialog());
        var card = kit.Panel(panel, "Card", new Rect(30, 330, W - 60, 330), Theme.Surface, 16);
        kit.Panel(card, "Accent", new Rect(0, 0, W - 60, 8), Theme.Primary, 4);
        dialog.Titulo = kit.Text(card, "NotificationDetailsTitle", new Rect(24, 28, W - 108, 56),
            NotificationDetailsDialog.DefaultTitle, 22, Theme.Text, wrap: true, bold: true);
        dialog.Texto = kit.Text(card, "NotificationDetailsText", new Rect(24, 90, W - 108, 160), "", 17,
            Theme.MutedText, wrap: true);
        kit.Button(card, "NotificationDetailsClose", new Rect(24, 262, W - 108, 48), "Cerrar", dialog.Close);
        panel.SetActive(false);
        if (sm.notificacion != null) sm.notificacion.NotificationDetailsDialog = dialog;
    }
}
