using Portico.Platform.Ui;

namespace Portico.App.App;

/// <summary>How a short notice reads: a plain fact, something that worked, or something that did not.</summary>
public enum NoticeTone { Info, Success, Error }

// Short messages that go away by themselves: the answer to an action the user waited for.
public sealed partial class ScriptManager
{
    /// <summary>How long a notice stays up unless another replaces it or the user taps it away.</summary>
    public static readonly TimeSpan NoticeDuration = TimeSpan.FromSeconds(4);

    // Set by the layout: the banner, its text and its background.
    internal UiObject? NoticeBanner;
    internal Label? NoticeText;
    internal Image? NoticeBackground;
    internal Func<NoticeTone, Colour>? NoticeColour;

    private long noticeSerial;

    /// <summary>The text of the notice on screen, or null when none is shown.</summary>
    public string? CurrentNotice => NoticeBanner is { ActiveSelf: true } ? NoticeText?.Text : null;

    /// <summary>Shows a short message over the panels; it goes away after <see cref="NoticeDuration"/>.</summary>
    public void Notify(string text, NoticeTone tone = NoticeTone.Info)
    {
        if (NoticeBanner == null || NoticeText == null) return;
        NoticeText.Text = text;
        if (NoticeBackground != null && NoticeColour != null) NoticeBackground.Colour = NoticeColour(tone);
        NoticeBanner.SetActive(true);
        // Only the latest notice's timer hides the banner; an older one must not cut a newer one short.
        var serial = ++noticeSerial;
        Services.Frames.Run(async () =>
        {
            await Services.Frames.Delay(NoticeDuration);
            if (serial == noticeSerial) NoticeBanner.SetActive(false);
        }, "notice");
    }

    public void DismissNotice()
    {
        noticeSerial++;
        NoticeBanner?.SetActive(false);
    }
}
