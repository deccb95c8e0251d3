using System.Globalization;
using Portico.App.Records;
using Portico.Tests.Support;

namespace Portico.Tests.Window;

/// <summary>The month calendar as the real window draws it: the month's Spanish name, the year, days under their weekdays.</summary>
[Collection(WindowCollection.Name)]
public sealed class MonthWindowTests
{
    private static void TermsAccepted(Portico.Platform.Storage.IPreferenceStore store) => store.SetInt(PrefKeys.Privacy, 1);

    [Fact]
    public void The_calendar_shows_this_month_in_Spanish_with_each_day_under_its_weekday()
    {
        using var app = WindowApp.Start(TermsAccepted, null, "--culture", "es-CL");
        var today = DateTime.Now;
        app.SignInAsResident();
        app.Tap("AgregarVisitaButton");
        app.Tap("FechaInicioButton");
        // Nothing may lie over the calendar when it is captured: no request card, no notice.
        var tree = app.WaitForTree(t => t.Has("CalendarBase") && t.Has("mesText") && !t.Has("Rechazar") && !t.Has("NoticeBanner"),
            "the calendar, uncovered");
        var shot = app.Screenshot();

        var month = tree.Get("mesText");
        var year = tree.Get("anText");
        Assert.Equal(CultureInfo.GetCultureInfo("es-CL").DateTimeFormat.GetMonthName(today.Month), month.Text);
        Assert.Equal(today.Year.ToString(CultureInfo.InvariantCulture), year.Text);
        Assert.True(shot.ColoursIn(month.Bounds) > 8, "the month's name is drawn");
        Assert.True(shot.ColoursIn(year.Bounds) > 8, "the year is drawn");

        // The weekday headings, Sunday first, give the columns; the shown month's days run from the first
        // cell reading 1 to the cell before the next 1 (the cells around them belong to the months beside it).
        var headings = new[] { "SemanaDo", "SemanaLu", "SemanaMa", "SemanaMi", "SemanaJu", "SemanaVi", "SemanaSá" }
            .Select(tree.Get).ToList();
        Assert.Equal(headings, headings.OrderBy(h => h.Bounds.X));
        var cells = tree.Children(tree.Get("CalendarBase")).Select(c => (Cell: c, Label: tree.Get(c, "texto"))).ToList();
        var first = cells.FindIndex(c => Day(c.Label.Text) == 1);
        var end = cells.FindIndex(first + 1, c => Day(c.Label.Text) == 1);
        var days = cells[first..(end < 0 ? cells.Count : end)];
        var last = DateTime.DaysInMonth(today.Year, today.Month);
        Assert.Equal(last, days.Count);

        foreach (var day in new[] { 1, 15, last })
        {
            var (cell, label) = days.Single(d => Day(d.Label.Text) == day);
            var centre = cell.Bounds.X + cell.Bounds.Width / 2;
            var column = headings.FindIndex(h => h.Bounds.X <= centre && centre < h.Bounds.Right);
            Assert.Equal((int)new DateTime(today.Year, today.Month, day).DayOfWeek, column);
            Assert.True(shot.ColoursIn(label.Bounds) > 8, $"the number {day} is drawn");
        }
    }

    private static int Day(string text) => int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var d) ? d : -1;
}
