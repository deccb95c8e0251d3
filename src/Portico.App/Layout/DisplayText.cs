using System.Text.RegularExpressions;
using Portico.App.Invitations;

namespace Portico.App.Layout;

/// <summary>How values from the service are put before the reader, whatever form they came in.</summary>
internal static partial class DisplayText
{
    public const string NoRut = "Sin RUT";

    /// <summary>A valid RUT as "12.345.678-5"; anything else (an empty field, an internal identifier) is not shown as one.</summary>
    public static string Rut(string value)
    {
        if (!Invitations.Rut.IsValid(value)) return value.Trim().Length == 0 ? "" : NoRut;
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
    /// A period of two days joined by "-" reads "24-12-26 al 31-12-26": with dates that are themselves written
    /// with "-", the joined text cannot be told apart at a glance. Anything else is shown as it is.
    /// </summary>
    public static string Period(string value)
    {
        var m = TwoDays().Match(value.Trim());
        return m.Success ? m.Groups[1].Value + " al " + m.Groups[2].Value : value;
    }

    [GeneratedRegex(@"^(\d{1,2}[-/.]\d{1,2}[-/.]\d{2,4})-(\d{1,2}[-/.]\d{1,2}[-/.]\d{2,4})$")]
    private static partial Regex TwoDays();
}
