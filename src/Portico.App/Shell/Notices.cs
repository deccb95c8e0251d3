using Portico.Platform.Frames;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.App.Shell;

/// <summary>The notice banner's parts, set by the layout: the banner, its text, and how it takes on a tone.</summary>
public sealed class NoticeHandles
{
    public UiObject? NoticeBanner { get; set; }
    public Label? NoticeText { get; set; }
    public Action<NoticeTone>? StyleNotice { get; set; }
}

/// <summary>Short messages that go away by themselves: the answer to an action the user waited for.</summary>
public sealed class Notices
{
    /// <summary>How long a notice stays up unless another replaces it or the user taps it away.</summary>
    public static readonly TimeSpan NoticeDuration = TimeSpan.FromSeconds(4);

    private readonly FrameLoop _frames;
    private long _noticeSerial;

    // A notice that stays while its condition lasts (no connection): shorter ones pass over it and it comes back.
    private (string Text, NoticeTone Tone)? _standingNotice;

    public Notices(FrameLoop frames) => _frames = frames;

    public NoticeHandles Handles { get; } = new();

    /// <summary>The text of the notice on screen, or null when none is shown.</summary>
    public string? CurrentNotice => Handles.NoticeBanner is { ActiveSelf: true } ? Handles.NoticeText?.Text : null;

    /// <summary>Shows a short message over the panels; it goes away after <see cref="NoticeDuration"/>.</summary>
    public void Notify(string text, NoticeTone tone = NoticeTone.Info)
    {
        if (Handles.NoticeBanner is not { } banner || Handles.NoticeText == null) return;
        ShowNotice(text, tone);
        // Only the latest notice's timer hides the banner; an older one must not cut a newer one short.
        var serial = ++_noticeSerial;
        _frames.Run(async () =>
        {
            await _frames.Delay(NoticeDuration);
            if (serial != _noticeSerial) return;
            if (_standingNotice is { } standing) ShowNotice(standing.Text, standing.Tone);
            else banner.SetActive(false);
        }, "notice");
    }

    /// <summary>A notice that stays up until <see cref="EndStandingNotice"/>; short notices show over it for their time.</summary>
    public void StandingNotice(string text, NoticeTone tone)
    {
        _standingNotice = (text, tone);
        _noticeSerial++;
        ShowNotice(text, tone);
    }

    /// <summary>The standing notice's condition is over; it goes (a short notice on screen keeps its time).</summary>
    public void EndStandingNotice()
    {
        if (_standingNotice is not { } standing) return;
        _standingNotice = null;
        if (Handles.NoticeText?.Text == standing.Text) DismissNotice();
    }

    public void DismissNotice()
    {
        _noticeSerial++;
        Handles.NoticeBanner?.SetActive(false);
    }

    private void ShowNotice(string text, NoticeTone tone)
    {
        if (Handles.NoticeBanner == null || Handles.NoticeText == null) return;
        Handles.NoticeText.Text = text;
        Handles.StyleNotice?.Invoke(tone);
        Handles.NoticeBanner.SetActive(true);
    }
}
