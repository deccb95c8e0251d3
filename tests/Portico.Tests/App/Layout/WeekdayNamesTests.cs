using Portico.App;
using Portico.App.Invitations;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;
using Portico.Tests.Support;

namespace Portico.Tests.App.Layout;

/// <summary>The days of the week are named one way wherever a resident meets them.</summary>
public sealed class WeekdayNamesTests
{
    [Fact]
    public void The_form_the_calendar_and_the_pass_name_the_days_alike_and_the_pass_shows_them_as_marks()
    {
        using var app = AppHarness.Start(seed: SignInSupport.TermsAccepted);
        var form = app.Sm.Form.Handles.Periodica!;
        var pass = app.Sm.Panels.QRPanel!;
        var calendar = app.Sm.Panels.CalendarPanel!;

        string Text(UiObject scope, string name, string part) =>
            scope.FindDescendant(name)!.FindDescendant(part)!.GetComponent<Label>()!.Text;

        var onForm = InvitationForm.WeekdayNames.Select(d => Text(form, ObjectNames.Invitations.DayToggle(d), "Label")).ToArray();
        var onPass = InvitationForm.WeekdayNames.Select(d => Text(pass, ObjectNames.Pass.DayMark(d), ObjectNames.Parts.Text)).ToArray();
        // The calendar's weeks run from Sunday: its headings, read from Monday.
        var headings = ObjectNames.Pickers.WeekHeadings.Select(h => calendar.FindDescendant(h)!.GetComponent<Label>()!.Text).ToArray();
        var onCalendar = headings[1..].Append(headings[0]).ToArray();

        Assert.Equal(["Lun", "Mar", "Mié", "Jue", "Vie", "Sáb", "Dom"], onForm);
        Assert.Equal(onForm, onPass);
        Assert.Equal(onForm, onCalendar);
        // The pass's days cannot be ticked: they are marks of what the pass says.
        Assert.All(InvitationForm.WeekdayNames, d =>
        {
            var mark = pass.FindDescendant(ObjectNames.Pass.DayMark(d))!.GetComponent<Toggle>()!;
            Assert.True(mark.ReadOnly);
            var pressed = true;
            app.Invoke(() => pressed = mark.Press());
            Assert.False(pressed);
        });
    }
}
