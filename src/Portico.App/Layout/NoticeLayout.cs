using Portico.App.Shell;
using Portico.Platform.Ui;

namespace Portico.App.Layout;

/// <summary>The notice banner: above the bottom bar and over every panel, so it is seen wherever the user is.</summary>
internal static class NoticeLayout
{
    public static void Build(UiKit kit, ScriptManager sm, UiObject root)
    {
        const float w = Screen.ReferenceWidth - 2 * Theme.Margin;
        var banner = kit.Panel(root, "NoticeBanner",
            new Rect(Theme.Margin, Screen.ReferenceHeight - Theme.BottomHeight - 84, w, 68));
        var background = banner.AddComponent(new Image { Colour = ToneColour(NoticeTone.Info), Radius = 12 });
        var text = kit.Text(banner, "NoticeText", new Rect(16, 8, w - 32, 52), "", 16, Theme.OnPrimary, wrap: true);
        // A tap sends it away before its time.
        banner.AddComponent(new Button()).Clicked += sm.DismissNotice;
        banner.SetActive(false);
        sm.NoticeBanner = banner;
        sm.NoticeText = text;
        sm.NoticeBackground = background;
        sm.NoticeColour = ToneColour;
    }

    private static Colour ToneColour(NoticeTone tone) => tone switch
    {
        NoticeTone.Success => Theme.Success,
        NoticeTone.Error => Theme.Danger,
        _ => Theme.PrimaryDark,
    };
}
