using Portico.App.Shell;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.App.Layout;

/// <summary>
/// The notice banner: just under the header and over every panel, so it is seen wherever the user is and never
/// covers a form's main button, which sits at the bottom of every panel.
/// </summary>
internal static class NoticeLayout
{
    public static void Build(UiKit kit, ScriptManager sm, UiObject root)
    {
        const float w = Screen.ReferenceWidth - 2 * Theme.Margin;
        const float h = 56;
        var banner = kit.Panel(root, "NoticeBanner", new Rect(Theme.Margin, Theme.HeaderHeight + 8, w, h));
        var background = banner.AddComponent(new Image { Colour = ToneColour(NoticeTone.Info), Radius = 12 });
        var icon = kit.Icon(banner, "NoticeIcon", new Rect(12, (h - 28) / 2, 28, 28), ToneGlyph(NoticeTone.Info), 24,
            Palette.OnPrimary);
        // One line sits in the middle; a second one still fits.
        var text = kit.Text(banner, "NoticeText", new Rect(50, 6, w - 62, h - 12), "", 15, Palette.OnPrimary, wrap: true);
        // A tap sends it away before its time.
        banner.AddComponent(new Button()).Clicked += sm.Notices.DismissNotice;
        // Read out whenever it shows something new, wherever the keyboard is.
        UiKit.Describe(banner, null, AccessibleRole.Notification);
        banner.SetActive(false);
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
}
