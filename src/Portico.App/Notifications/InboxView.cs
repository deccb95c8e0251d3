using Portico.App.Layout;
using Portico.App.Texts;
using Portico.App.Shell;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.App.Notifications;

/// <summary>
/// Shows the inbox as it stands: while requests are in view, the dimmed ground saying how many wait and the
/// oldest card in the slot (the others hidden, each coming up in turn as the one before is answered); while
/// they are set aside, only the header's chip: a bell with their count, read out as how many wait.
/// </summary>
internal sealed class InboxView : Component
{
    public const string InboxName = "NotiInbox";
    public const string ChipName = "NotiChip";

    public Label? Count { get; set; }
    public UiObject? Chip { get; set; }
    public Label? ChipCount { get; set; }
    public Accessible? ChipSaid { get; set; }
    public Inbox? Inbox { get; set; }
    public Navigation? Navigation { get; set; }

    protected override void Awake()
    {
        if (Inbox != null) Inbox.Changed += Refresh;
    }

    protected override void OnDestroy()
    {
        if (Inbox != null) Inbox.Changed -= Refresh;
    }

    public void Refresh()
    {
        if (Inbox == null) return;
        var cards = Inbox.Cards.Where(c => !c.Object.Destroyed).ToList();
        var inView = cards.Count > 0 && !Inbox.IsSetAside;
        for (var i = 0; i < cards.Count; i++)
        {
            var card = cards[i].Object;
            if (card.Rect != NotificationLayout.CardSlot) card.Rect = NotificationLayout.CardSlot;
            card.SetActive(inView && i == 0);
            if (cards[i].titulo is { } title)
                title.Text = cards.Count > 1 ? Words.Current.RequestOf(i + 1, cards.Count) : Words.Current.RequestPending;
        }
        if (Count != null) Count.Text = Inbox.WaitingText(cards.Count);
        if (ChipCount != null) ChipCount.Text = cards.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (ChipSaid != null) ChipSaid.Name = Inbox.ChipText(cards.Count);
        if (inView != Object.ActiveSelf)
        {
            if (inView) Navigation?.Open(Panel.Inbox);
            else Navigation?.Close(Panel.Inbox);
        }
        Chip?.SetActive(cards.Count > 0 && !inView);
    }
}
