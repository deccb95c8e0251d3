using Portico.App.Shell;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.App;

// Short messages that go away by themselves: the answer to an action the user waited for.
public sealed partial class ScriptManager
{
    /// <summary>How long a notice stays up unless another replaces it or the user taps it away.</summary>
    public static readonly TimeSpan NoticeDuration = TimeSpan.FromSeconds(4);

    // Set by the layout: the banner, its text, and how it takes on a tone (colour and icon).
    internal UiObject? NoticeBanner;
    internal Label? NoticeText;
    internal Action<NoticeTone>? StyleNotice;

    private long noticeSerial;

    // A notice that stays while its condition lasts (no connection): shorter ones pass over it and it comes back.
    private (string Text, NoticeTone Tone)? standingNotice;

    /// <summary>The text of the notice on screen, or null when none is shown.</summary>
    public string? CurrentNotice => NoticeBanner is { ActiveSelf: true } ? NoticeText?.Text : null;

    /// <summary>Shows a short message over the panels; it goes away after <see cref="NoticeDuration"/>.</summary>
    public void Notify(string text, NoticeTone tone = NoticeTone.Info)
    {
        if (NoticeBanner == null || NoticeText == null) return;
        ShowNotice(text, tone);
        // Only the latest notice's timer hides the banner; an older one must not cut a newer one short.
        var serial = ++noticeSerial;
        Services.Frames.Run(async () =>
        {
            await Services.Frames.Delay(NoticeDuration);
            if (serial != noticeSerial) return;
            if (standingNotice is { } standing) ShowNotice(standing.Text, standing.Tone);
            else NoticeBanner.SetActive(false);
        }, "notice");
    }

    /// <summary>A notice that stays up until <see cref="EndStandingNotice"/>; short notices show over it for their time.</summary>
    public void StandingNotice(string text, NoticeTone tone)
    {
        standingNotice = (text, tone);
        noticeSerial++;
        ShowNotice(text, tone);
    }

    /// <summary>The standing notice's condition is over; it goes (a short notice on screen keeps its time).</summary>
    public void EndStandingNotice()
    {
        if (standingNotice is not { } standing) return;
        standingNotice = null;
        if (NoticeText?.Text == standing.Text) DismissNotice();
    }

    public void DismissNotice()
    {
        noticeSerial++;
        NoticeBanner?.SetActive(false);
    }

    private void ShowNotice(string text, NoticeTone tone)
    {
        if (NoticeBanner == null || NoticeText == null) return;
        NoticeText.Text = text;
        StyleNotice?.Invoke(tone);
        NoticeBanner.SetActive(true);
    }
}
