using Portico.App.Notifications;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.App.Layout;

/// <summary>
/// Keeps the inbox in step with the request cards on the screen: shown while any waits, saying how many,
/// the oldest card in the slot and the others waiting below the screen's edge (still shown, so answers from
/// the desktop's notification find them), each coming up in turn as the one before is answered.
/// </summary>
internal sealed class InboxView : Component
{
    public const string InboxName = "NotiInbox";

    public Label? Count { get; set; }

    protected override void Awake() => Screen.TreeChanged += OnTreeChanged;

    protected override void OnDestroy() => Screen.TreeChanged -= OnTreeChanged;

    // A new card is placed by its maker after it joins the tree; the slot is set once that is done.
    private void OnTreeChanged() => Screen.Frames.Context.Post(_ => Refresh(), null);

    public void Refresh()
    {
        var cards = Screen.Root.Children.Where(c => c.Tag == ObjectNames.Notifications.NotiTag && c.ActiveSelf && !c.Destroyed).ToList();
        for (var i = 0; i < cards.Count; i++)
        {
            var place = i == 0 ? NotificationLayout.CardSlot : NotificationLayout.CardSlot with { Y = Screen.ReferenceHeight + 40 };
            if (cards[i].Rect != place) cards[i].Rect = place;
        }
        if (Count != null)
            Count.Text = cards.Count == 1 ? "1 solicitud espera tu respuesta" : $"{cards.Count} solicitudes esperan tu respuesta";
        Object.SetActive(cards.Count > 0);
    }
}
