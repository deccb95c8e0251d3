using Portico.App.Shell;
using Portico.App.Texts;
using Portico.Platform.Services;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.App.Notifications;

/// <summary>The dialog that shows a notification the user tapped: its title and its text, and a close control.</summary>
public sealed class NotificationDetailsDialog : Component
{
    public Label? Titulo;
    public Label? Texto;

    /// <summary>Through which the dialog comes up and goes; set by the layout.</summary>
    public Navigation? Navigation;

    /// <summary>The notification last shown; null once closed with its button.</summary>
    public PushNotification? Current { get; private set; }

    public void Show(PushNotification notification)
    {
        Current = notification;
        // A push may come with a text only; the dialog still needs a heading.
        if (Titulo != null) Titulo.Text = string.IsNullOrWhiteSpace(notification.Title) ? Words.Current.NotificationTitle : notification.Title;
        if (Texto != null) Texto.Text = notification.Text ?? "";
        Navigation?.Open(Panel.NotificationDetails);
    }

    public void Close()
    {
        Current = null;
        Navigation?.Close(Panel.NotificationDetails);
    }
}
