using System.Text.RegularExpressions;
using Portico.App.Accounts;
using Portico.App.Records;


namespace Portico.App.Invitations;

/// <summary>
/// What a visitor's pass says, whichever way it is reached: issued by a registration just now, or opened from a
/// visit of the list. The pass panel shows only this, so the two are the same pass. A value the pass does not
/// have is null and its row is left out; the days are only those the pass lets the visitor in on.
/// </summary>
public sealed partial record PassDetails(
    string Building,
    string Issuer,
    string Visitor,
    string? Rut,
    string? Email,
    string? Dates,
    string? Hours,
    string? Zones,
    bool[] Days)
{
    /// <summary>The pass of an invitation as it was sent, with the weekdays sent (Monday first).</summary>
    public static PassDetails ForInvitation(Invitaciones sent, Account account)
    {
        // The period went as "first-last,from-to".
        var period = sent.Propiedad0 ?? "";
        var comma = period.IndexOf(',');
        var dates = comma < 0 ? period : period[..comma];
        var hours = comma < 0 ? "" : period[(comma + 1)..];
        var (from, to) = SplitPair(hours);
        return Make(account, OwnName(account), sent, dates, from, to, sent.Propiedad2);
    }

    /// <summary>The pass of a visit as the list gives it.</summary>
    public static PassDetails ForVisit(Invitaciones visit, Account account)
    {
        var dates = Present(visit.Propiedad1) is { } days && LooksLikeDates(days)
            ? days
            : Present(visit.FechaInicio) is { } first && Present(visit.FechaF) is { } last ? first + "-" + last : null;
        // The inviting party as the service gives it: this user when it is their RUT.
        var issuer = Present(visit.Propiedad0) is { } party && party != account.Rut.Trim() ? party : OwnName(account);
        return Make(account, issuer, visit, dates, visit.HoraI ?? "", visit.HoraF ?? "", visit.Propiedad2);
    }

    private static PassDetails Make(Account account, string issuer, Invitaciones record, string? dates, string from,
        string to, string? zones)
    {
        var name = Service.Session.FullName(record.Nombre, record.Apellido);
        bool[] flags = [record.Lunes, record.Martes, record.Miercoles, record.Jueves, record.Viernes, record.Sabado, record.Domingo];
        var hours = Present(from) is { } f && Present(to) is { } t ? f + " - " + t : Present(from) ?? Present(to);
        return new PassDetails(
            account.Empresa.Trim(),
            issuer,
            name,
            VisitorRut(record.Rut),
            Address(record.Email, record.Rut),
            Present(dates),
            hours,
            Present(VisitorPass.ZoneNames(zones ?? "")),
            OwnDays(flags, dates));
    }

    private static string OwnName(Account account) => account.FullName;

    // A visitor without a RUT travels under an identifier made of the name: that is no RUT to show.
    private static string? VisitorRut(string? rut) =>
        Present(rut) is { } value && value != "-" && !value.Contains('@') ? value : null;

    // Only an address is shown as one: not "-", not the identifier of a visitor without a RUT.
    private static string? Address(string? email, string? rut)
    {
        if (Present(email) is not { } value || value == rut?.Trim()) return null;
        return MailAddress().IsMatch(value) ? value : null;
    }

    [GeneratedRegex(@"^[^@\s]+@[^@\s]+\.[^@\s.]+$")]
    private static partial Regex MailAddress();

    /// <summary>
    /// The weekdays marked that the pass's own dates hold: a pass of one Tuesday lets in on Tuesday only, however
    /// its record marks the week. A period that cannot be read keeps the marks as they are.
    /// </summary>
    internal static bool[] OwnDays(bool[] marked, string? dates)
    {
        if (DaysOf(dates) is not { } range) return marked;
        var (first, last) = range;
        if (last < first || last.DayNumber - first.DayNumber >= 6) return marked;
        var own = new bool[7];
        for (var day = first; day <= last; day = day.AddDays(1))
        {
            var monday = ((int)day.DayOfWeek + 6) % 7;
            own[monday] = marked[monday];
        }
        return own;
    }

    /// <summary>The first day of a pass's dates ("05/03/24-10/03/24", or one day), or null.</summary>
    internal static DateOnly? FirstDay(string? dates)
    {
        if (DaysOf(dates) is { } range) return range.Item1;
        return Day(dates?.Trim() ?? "");
    }

    private static (DateOnly, DateOnly)? DaysOf(string? dates)
    {
        var m = DatePair().Match(dates?.Trim() ?? "");
        if (!m.Success || Day(m.Groups[1].Value) is not { } first || Day(m.Groups[2].Value) is not { } last) return null;
        return (first, last);
    }

    private static DateOnly? Day(string text)
    {
        var parts = text.Split('/', '-', '.');
        if (parts.Length != 3 || !int.TryParse(parts[0], out var d) || !int.TryParse(parts[1], out var mo)
            || !int.TryParse(parts[2], out var y)) return null;
        if (y < 100) y += 2000;
        try { return new DateOnly(y, mo, d); }
        catch (ArgumentOutOfRangeException) { return null; }
    }

    [GeneratedRegex(@"^(\d{1,2}[-/.]\d{1,2}[-/.]\d{2,4})-(\d{1,2}[-/.]\d{1,2}[-/.]\d{2,4})$")]
    private static partial Regex DatePair();

    private static bool LooksLikeDates(string text) => DatePair().IsMatch(text.Trim()) || Day(text.Trim()) != null;

    private static (string, string) SplitPair(string text)
    {
        var dash = text.IndexOf('-');
        return dash < 0 ? (text.Trim(), "") : (text[..dash].Trim(), text[(dash + 1)..].Trim());
    }

    private static string? Present(string? text) => text?.Trim() is { Length: > 0 } value ? value : null;
}
