using System.Globalization;
using System.Text.RegularExpressions;

namespace Portico.App.Invitations;

/// <summary>
/// Reads the invitation's day and time fields. A day is "dd/MM/yy", typed with "/" or with the device's own
/// date separator, and always written back with "/" (the one form the app shows and sends); a time is
/// "HH:mm" on a 24-hour clock. One-digit days, months and hours are read too and written back in two digits.
/// </summary>
public static class PeriodText
{
    /// <summary>The day a text names, with its two-digit "dd/MM/yy" form; null when it names none.</summary>
    public static (DateTime Day, string Text)? ReadDay(string text, CultureInfo device)
    {
        var match = DayShape.Match(text.Trim());
        if (!match.Success) return null;
        var separator = match.Groups[2].Value;
        var own = device.DateTimeFormat.DateSeparator;
        if (separator != "/" && separator != own) return null;
        // The device's own form is read in the device's calendar, as it was written; the calendar's "/" form is Gregorian.
        var culture = separator == own ? device : CultureInfo.InvariantCulture;
        var padded = match.Groups[1].Value.PadLeft(2, '0') + separator + match.Groups[3].Value.PadLeft(2, '0') + separator
                     + match.Groups[4].Value;
        var pattern = "dd'" + separator + "'MM'" + separator + "'yy";
        return DateTime.TryParseExact(padded, pattern, culture, DateTimeStyles.None, out var day) ? (day, Day(day)) : null;
    }

    /// <summary>A day as the app writes it everywhere: "dd/MM/yy" with "/", on the Gregorian calendar.</summary>
    public static string Day(DateTime day) => day.ToString("dd'/'MM'/'yy", CultureInfo.InvariantCulture);

    private static readonly Regex DayShape = new(@"^([0-9]{1,2})([^0-9]+)([0-9]{1,2})\2([0-9]{2})$", RegexOptions.CultureInvariant);

    /// <summary>Minutes since midnight and the "HH:mm" form of a time; null unless hours are 0-23 and minutes 0-59.</summary>
    public static (int Minutes, string Text)? ReadTime(string text)
    {
        var typed = text.Trim();
        var colon = typed.IndexOf(':');
        if (colon is < 1 or > 2 || typed.Length - colon - 1 != 2) return null;
        if (!AllDigits(typed[..colon]) || !AllDigits(typed[(colon + 1)..])) return null;
        var hour = int.Parse(typed[..colon], CultureInfo.InvariantCulture);
        var minute = int.Parse(typed[(colon + 1)..], CultureInfo.InvariantCulture);
        if (hour > 23 || minute > 59) return null;
        return (hour * 60 + minute, Time(hour, minute));
    }

    public static string Time(int hour, int minute) =>
        hour.ToString("00", CultureInfo.InvariantCulture) + ":" + minute.ToString("00", CultureInfo.InvariantCulture);

    private static bool AllDigits(string s) => s.Length > 0 && s.All(c => c is >= '0' and <= '9');
}
