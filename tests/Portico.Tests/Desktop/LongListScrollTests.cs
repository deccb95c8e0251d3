using Portico.App;
using Portico.Desktop.Input;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;
using Portico.Tests.Support;

namespace Portico.Tests.Desktop;

/// <summary>A list of 100,000 visits reached as on a desktop: its bar dragged, and the keys that go to its ends.</summary>
public class LongListScrollTests
{
    private const int Count = 100_000;

    private static string Visits() => VisitsApp.Json(Enumerable.Range(0, Count)
        .Select(i => (object)new { Rut = $"{i}-k", Nombre = $"Visita{i}", Apellido = "Prueba" }).ToArray());

    private sealed record Opened(AppHarness App, InputRouterTests.Rig Rig, ScrollView View, VirtualList List) : IDisposable
    {
        public void Dispose() => App.Dispose();

        public float Max => Rig.Layout.MaxOffset(View);

        // The rows laid out in view, by their record's name.
        public List<string> InView()
        {
            Rig.Layout.Update();
            var view = Rig.Layout.BoundsOf(View.Object)!.Value;
            return Rig.Layout.Items.Where(i => i.Object.Tag == ObjectNames.Visits.VisitaTag && i.Bounds.Bottom > view.Y && i.Bounds.Y < view.Bottom)
                .Select(i => i.Object.Label("Nombre")).ToList();
        }
    }

    private static async Task<(RecordingPeer Peer, Opened Opened)> Open()
    {
        var peer = await InvitationSupport.StartPeer();
        peer.Answer("/api/Visitasapi", body: Visits(), contentType: "application/json; charset=utf-8");
        var app = InvitationSupport.SignedIn(peer);
        app.Tap("VerVisitasButton");
        app.Settle();
        var rig = new InputRouterTests.Rig(app.Screen, app.Frames, app.Log);
        var opened = new Opened(app, rig, app.Get(ObjectNames.Visits.VisitaScroll).GetComponent<ScrollView>()!,
            app.Get(ObjectNames.Visits.VisitaPanelContent).GetComponent<VirtualList>()!);
        Assert.Equal(Count, opened.List.Count);
        return (peer, opened);
    }

    private static void Press(InputRouterTests.Rig rig, float x, float y)
    {
        var (wx, wy) = rig.View.ToWindow(x, y);
        rig.Send(new InputFrame { PointerX = wx, PointerY = wy, PointerMoved = true, LeftPressed = true, LeftDown = true });
    }

    private static void MoveTo(InputRouterTests.Rig rig, float x, float y)
    {
        var (wx, wy) = rig.View.ToWindow(x, y);
        rig.Send(new InputFrame { PointerX = wx, PointerY = wy, PointerMoved = true, LeftDown = true });
    }

    private static void Release(InputRouterTests.Rig rig, float x, float y)
    {
        var (wx, wy) = rig.View.ToWindow(x, y);
        rig.Send(new InputFrame { PointerX = wx, PointerY = wy, PointerMoved = true, LeftReleased = true });
    }

    [Fact]
    public async Task The_bar_is_dragged_to_any_row_and_a_press_beside_the_thumb_brings_it_there()
    {
        var (peer, opened) = await Open();
        await using var _ = peer;
        using var __ = opened;
        var rig = opened.Rig;
        var view = rig.Bounds(ObjectNames.Visits.VisitaScroll);
        var x = view.Right - ScrollBar.Zone / 2;
        var thumb = ScrollBar.Thumb(view, 0, opened.Max);
        Assert.Equal(ScrollBar.MinThumb, thumb.Height); // 100,000 rows: the shortest thumb, still one to grab

        // Taken by its middle and dragged down to the bar's end: the last visit, whole, at the bottom.
        Press(rig, x, thumb.Y + thumb.Height / 2);
        Assert.Same(opened.View, rig.State.ActiveScrollBar);
        MoveTo(rig, x, view.Bottom + 300); // the pointer may leave the bar and the window while it drags
        Assert.Equal(opened.Max, opened.View.Offset);
        Assert.Equal($"Visita{Count - 1} Prueba", opened.InView()[^1]);

        // Back to the bar's middle: the middle of the list, with rows filled from their own records.
        MoveTo(rig, x, view.Y + view.Height / 2);
        Release(rig, x, view.Y + view.Height / 2);
        Assert.InRange(opened.View.Offset / opened.Max, 0.48, 0.52);
        var middle = opened.InView();
        var first = int.Parse(middle[0]["Visita".Length..middle[0].IndexOf(' ')]);
        Assert.InRange(first, Count * 0.47, Count * 0.53);
        Assert.Equal($"Visita{first + 1} Prueba", middle[1]);

        // A press near the top of the track, away from the thumb, puts the thumb's middle there: near the start.
        rig.Send(new InputFrame { PointerX = 0, PointerY = 0, PointerMoved = true });
        Assert.Null(rig.State.ActiveScrollBar);
        Press(rig, x, view.Y + ScrollBar.Inset + ScrollBar.MinThumb / 2);
        Release(rig, x, view.Y + ScrollBar.Inset + ScrollBar.MinThumb / 2);
        Assert.Equal(0, opened.View.Offset, 3);
        Assert.Equal("Visita0 Prueba", opened.InView()[0]);
        // A press on the bar is no tap on the row beside it.
        Assert.DoesNotContain(opened.App.Client.Sent.ToArray(), r => r.Method == Portico.Platform.Net.HttpVerb.Delete);
    }

    public static TheoryData<EditKey[], int?, int?> Keys => new()
    {
        // keys pressed in turn, then the first and the last visit expected in view (null: not checked)
        { [EditKey.End], null, Count - 1 },
        { [EditKey.Last], null, Count - 1 },
        { [EditKey.End, EditKey.Home], 0, null },
        { [EditKey.Last, EditKey.First], 0, null },
        { [EditKey.End, EditKey.Up, EditKey.Down], null, Count - 1 },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public async Task Home_and_End_with_or_without_Ctrl_reach_the_first_and_last_visit(EditKey[] keys, int? first, int? last)
    {
        var (peer, opened) = await Open();
        await using var _ = peer;
        using var __ = opened;
        foreach (var key in keys) opened.Rig.Key(key);
        var shown = opened.InView();
        if (first is { } f) Assert.Equal($"Visita{f} Prueba", shown[0]);
        if (last is { } l) Assert.Equal($"Visita{l} Prueba", shown[^1]);
    }

    [Fact]
    public async Task Page_keys_move_a_view_at_a_time_and_in_the_search_field_Home_and_End_stay_with_the_text()
    {
        var (peer, opened) = await Open();
        await using var _ = peer;
        using var __ = opened;
        var rig = opened.Rig;
        var page = opened.View.Object.Rect.Height - InputRouter.WheelStep;

        rig.Key(EditKey.PageDown);
        rig.Key(EditKey.PageDown);
        Assert.Equal(2 * page, opened.View.Offset, 3);
        rig.Key(EditKey.PageUp);
        Assert.Equal(page, opened.View.Offset, 3);

        rig.Click(ObjectNames.Visits.SearchField);
        rig.Type("Visita");
        var field = opened.App.Get(ObjectNames.Visits.SearchField).GetComponent<InputField>()!;
        rig.Key(EditKey.First);
        Assert.Equal(0, field.Caret);
        rig.Key(EditKey.End);
        Assert.Equal(6, field.Caret);
        Assert.Equal(page, opened.View.Offset, 3);
        rig.Key(EditKey.PageDown); // the field has no use for it: the list below moves
        Assert.Equal(2 * page, opened.View.Offset, 3);
    }
}
