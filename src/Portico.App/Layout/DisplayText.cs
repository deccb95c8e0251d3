using Portico.App.Texts;
using System.Text.RegularExpressions;
using Portico.App.Invitations;

namespace Portico.App.Layout;

/// <summary>How values from the service are put before the reader, whatever form they came in.</summary>
internal static partial class DisplayText
{

    /// <summary>A valid RUT as "12.345.678-5"; anything else (an empty field, an internal identifier) is not shown as one.</summary>
    public static string Rut(string value)
    {
        if (!Invitations.Rut.IsValid(value)) return value.Trim().Length == 0 ? "" : Words.Current.NoRut;
        var rut = Invitations.Rut.Normalise(value).TrimStart('0');
        var body = rut[..^1];
        var grouped = body.Length == 0 ? "0" : long.Parse(body, System.Globalization.CultureInfo.InvariantCulture)
            .ToString("#,0", System.Globalization.CultureInfo.InvariantCulture).Replace(',', '.');
        return grouped + "-" + char.ToUpperInvariant(rut[^1]);
    }

    /// <summary>Times of day without their seconds: "19:00:00" reads "19:00".</summary>
    public static string Minutes(string value) => Seconds().Replace(value, "$1");

    [GeneratedRegex(@"\b(\d{1,2}:\d{2}):\d{2}(?:\.\d+)?\b")]
    private static partial Regex Seconds();

    /// <summary>
    /// A day as every date reads in Portico, "25/12/26", whichever form it came in ("25-12-26", "25/12/2026",
    /// "2026-12-25"); anything that is not a day is shown as it is.
    /// </summary>
    public static string Day(string value) => AsDay(value) ?? value;

    // The "dd/MM/yy" form of a text that names a real day, or null.
    private static string? AsDay(string value)
    {
        var text = value.Trim();
        var m = DayFirst().Match(text);
        if (!m.Success) m = YearFirst().Match(text);
        if (!m.Success) return null;
        var (day, month, year) = (Number(m.Groups["d"].Value), Number(m.Groups["m"].Value), Number(m.Groups["y"].Value));
        if (m.Groups["y"].Length == 2) year += 2000;
        if (month is < 1 or > 12 || year is < 1 or > 9999 || day < 1 || day > DateTime.DaysInMonth(year, month)) return null;
        return PeriodText.Day(new DateTime(year, month, day));
    }

    private static int Number(string digits) => int.Parse(digits, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// A period of two days reads "24/12/26 – 31/12/26", however the two were written and joined ("-" between
    /// days that are themselves written with "-", or "al"). A lone day reads as a day; anything else as it is.
    /// </summary>
    public static string Period(string value)
    {
        var m = TwoDays().Match(value.Trim());
        if (!m.Success) return Day(value);
        return AsDay(m.Groups[1].Value) is { } first && AsDay(m.Groups[2].Value) is { } last ? first + Dash + last : value;
    }

    /// <summary>
    /// A daily window reads "08:00 – 18:00", from "08:00-18:00", "8:00 - 18:00", "08:00:00 18:00:00" or the bare
    /// hours "08 - 18" a visit of the list may carry.
    /// </summary>
    public static string Hours(string value)
    {
        var m = TwoTimes().Match(value.Trim());
        if (!m.Success) return Clock(value);
        return AsClock(m.Groups[1].Value) is { } from && AsClock(m.Groups[2].Value) is { } to ? from + Dash + to : value;
    }

    /// <summary>A time of day as "08:00", from "8", "8:00" or "08:00:00"; anything else as it is (without seconds).</summary>
    public static string Clock(string value) => AsClock(value) ?? Minutes(value);

    private static string? AsClock(string value)
    {
        var m = OneTime().Match(value.Trim());
        if (!m.Success) return null;
        var hour = Number(m.Groups["h"].Value);
        var minute = m.Groups["m"].Success ? Number(m.Groups["m"].Value) : 0;
        return hour > 23 || minute > 59 ? null : $"{hour:00}:{minute:00}";
    }

    [GeneratedRegex(@"^(?<h>\d{1,2})(?::(?<m>\d{2}))?(?::\d{2}(?:\.\d+)?)?$")]
    private static partial Regex OneTime();

    /// <summary>What stands between the two ends of a range.</summary>
    public const string Dash = " – ";

    [GeneratedRegex(@"^(?<d>\d{1,2})([-/.])(?<m>\d{1,2})\1(?<y>\d{2}|\d{4})$")]
    private static partial Regex DayFirst();

    [GeneratedRegex(@"^(?<y>\d{4})-(?<m>\d{1,2})-(?<d>\d{1,2})(?:[T ][\d:.]+)?$")]
    private static partial Regex YearFirst();

    [GeneratedRegex(@"^(\d{1,2}[-/.]\d{1,2}[-/.]\d{2,4})\s*(?:-|–|al)\s*(\d{1,2}[-/.]\d{1,2}[-/.]\d{2,4})$")]
    private static partial Regex TwoDays();

    [GeneratedRegex(@"^(\d{1,2}(?::\d{2}){0,2})\s*(?:-|–|a|\s)\s*(\d{1,2}(?::\d{2}){0,2})$")]
    private static partial Regex TwoTimes();
}
