namespace Portico.DemoService.Records;

/// <summary>
/// The invitation period text "first-last,from-to" (for example "05/03/24-10/03/24,08:00-18:30") split
/// into its parts. Dates may use "-" as their own separator on some devices, giving six pieces.
/// </summary>
internal sealed record Period(string Duration, string FirstDay, string LastDay, string From, string To)
{
    public static Period Parse(string? text)
    {
        text ??= "";
        var comma = text.IndexOf(',');
        if (comma < 0)
        {
            return new Period(text, "", "", "", "");
        }

        var dates = text[..comma];
        var rest = text[(comma + 1)..];
        var nextComma = rest.IndexOf(',');
        var times = nextComma < 0 ? rest : rest[..nextComma];

        var (first, last) = SplitPair(dates);
        var (from, to) = SplitPair(times);
        return new Period(dates, first, last, from, to);
    }

    private static (string, string) SplitPair(string text)
    {
        var pieces = text.Split('-');
        return pieces.Length switch
        {
            2 => (pieces[0], pieces[1]),
            6 => (string.Join('-', pieces[..3]), string.Join('-', pieces[3..])),
            _ => ("", ""),
        };
    }
}
