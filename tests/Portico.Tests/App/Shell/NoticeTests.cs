using Portico.App;
using Portico.App.Shell;
using Portico.Tests.Support;

namespace Portico.Tests.App.Shell;

public sealed class NoticeTests
{
    [Fact]
    public void A_notice_shows_its_text_and_goes_away_by_itself()
    {
        using var app = AppHarness.Start();
        app.Invoke(() => app.Sm.Notices.Notify("Portón abierto: Acceso Principal", NoticeTone.Success));
        app.Tick();
        Assert.True(app.IsShown("NoticeBanner"));
        Assert.Equal("Portón abierto: Acceso Principal", app.Text("NoticeText"));

        app.Advance(Notices.NoticeDuration + TimeSpan.FromMilliseconds(100));
        Assert.False(app.IsShown("NoticeBanner"));
        Assert.Null(app.Sm.Notices.CurrentNotice);
    }

    [Fact]
    public void A_newer_notice_is_not_cut_short_by_the_older_ones_timer()
    {
        using var app = AppHarness.Start();
        app.Invoke(() => app.Sm.Notices.Notify("primero"));
        app.Advance(TimeSpan.FromSeconds(3));
        app.Invoke(() => app.Sm.Notices.Notify("segundo"));
        app.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal("segundo", app.Sm.Notices.CurrentNotice);

        app.Tap("NoticeBanner");
        Assert.False(app.IsShown("NoticeBanner"));
    }
}
