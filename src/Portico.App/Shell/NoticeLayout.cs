using Portico.App.Layout;
using Portico.App.Notifications;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.App.Shell;

/// <summary>
/// The notice banner, over every panel so it is seen wherever the user is, in a place that hides no panel's
/// title, field or button: over the name bar, whose name stays the same on every panel; where there is no
/// name bar, in the free band the panel in view keeps for it (<see cref="NoticeSpot"/>).
/// </summary>
internal static class NoticeLayout
{
    private const float W = Screen.ReferenceWidth - 2 * Theme.Margin;
    private const float H = 56;

    /// <summary>Over the name bar (and the empty top of the sign-in panel).</summary>
    public static readonly Rect OverHeader = new(Theme.Margin, (Theme.HeaderHeight - H) / 2, W, H);

    /// <summary>Below a full-screen panel's last button.</summary>
    public static readonly Rect AtBottom = new(Theme.Margin, Screen.ReferenceHeight - H - 2, W, H);

    /// <summary>Just above the bottom bar, for a panel that takes the name bar's place.</summary>
    public static readonly Rect AboveBottomBar = new(Theme.Margin, Screen.ReferenceHeight - Theme.BottomHeight - H - 8, W, H);

    public static void Build(UiKit kit, ScriptManager sm, UiObject root)
    {
        const float w = W;
        const float h = H;
        var banner = kit.Panel(root, "NoticeBanner", OverHeader);
        var background = banner.AddComponent(new Image { Colour = ToneColour(NoticeTone.Info), Radius = 12 });
        var icon = kit.Icon(banner, "NoticeIcon", new Rect(12, (h - 28) / 2, 28, 28), ToneGlyph(NoticeTone.Info), 24,
            Palette.OnPrimary);
        // One line sits in the middle; a second one still fits.
        var text = kit.Text(banner, "NoticeText", new Rect(50, 6, w - 62, h - 12), "", TextSize.Caption, Palette.OnPrimary, wrap: true);
        // A tap sends it away before its time.
        banner.AddComponent(new Button()).Clicked += sm.Notices.DismissNotice;
        // Read out whenever it shows something new, wherever the keyboard is.
        UiKit.Describe(banner, null, AccessibleRole.Notification);
        banner.SetActive(false);
        // The panels that take the name bar's place keep a band of their own free.
        Keep(sm.Panels.HeaderPanel, OverHeader);
        Keep(sm.Panels.Privacy, AtBottom);
        Keep(sm.Panels.QRPanel, AtBottom);
        Keep(sm.Panels.OcrPanel, AboveBottomBar);
        // Placed again whenever a panel of the screen comes or goes, whoever shows it.
        var chip = sm.Panels.HeaderPanel?.FindDescendant(InboxView.ChipName);
        kit.Screen.ActiveChanged += changed =>
        {
            if (!ReferenceEquals(changed.Parent, root) && !ReferenceEquals(changed, chip)) return;
            banner.Rect = PlaceIn(root, chip);
            // The words wrap within the banner, however wide it is where it stands.
            text.Object.Rect = text.Object.Rect with { Width = banner.Rect.Width - 62 };
        };
        sm.Notices.Handles.NoticeBanner = banner;
        sm.Notices.Handles.NoticeText = text;
        sm.Notices.Handles.StyleNotice = tone =>
        {
            background.Colour = ToneColour(tone);
            icon.Glyph = ToneGlyph(tone);
        };
    }

    private static int ToneGlyph(NoticeTone tone) => tone switch
    {
        NoticeTone.Success => Icons.CheckCircle,
        NoticeTone.Error => Icons.Error,
        _ => Icons.Info,
    };

    private static Colour ToneColour(NoticeTone tone) => tone switch
    {
        NoticeTone.Success => Palette.Success,
        NoticeTone.Error => Palette.Danger,
        _ => Palette.PrimaryDark,
    };

    private static void Keep(UiObject? panel, Rect place) => panel?.AddComponent(new NoticeSpot { Place = place });

    /// <summary>
    /// The place of the topmost shown panel that keeps one, else over the name bar; there, short of the chip of the
    /// requests set aside while it is shown, so a tap on the chip is never a tap on a notice.
    /// </summary>
    internal static Rect PlaceIn(UiObject root, UiObject? chip = null)
    {
        var place = OverHeader;
        for (var i = root.Children.Count - 1; i >= 0; i--)
            if (root.Children[i] is { ActiveSelf: true } panel && panel.GetComponent<NoticeSpot>() is { } spot)
            {
                place = spot.Place;
                break;
            }
        return place == OverHeader && chip is { ActiveInHierarchy: true }
            ? place with { Width = NotificationLayout.ChipRect.X - 8 - place.X }
            : place;
    }
}

/// <summary>Where notices go while the panel that carries it is the topmost one that keeps a place.</summary>
internal sealed class NoticeSpot : Component
{
    public Rect Place { get; init; } = NoticeLayout.OverHeader;

    protected override void CopyFrom(Component source, TemplateMap map) { }
}
