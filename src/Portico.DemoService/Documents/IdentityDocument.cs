using System.Text;
using Portico.DemoService.Records;

namespace Portico.DemoService.Documents;

/// <summary>
/// What the barcode on a demo identity document carries. The text is UTF-8 lines: the first is exactly
/// <see cref="Header"/>; each other line is KEY=value, with RUN (required: body, hyphen, check character),
/// NOMBRES and APELLIDOS (optional). Unknown keys are ignored, so a later version can add fields.
/// </summary>
internal sealed record IdentityDocument(string Run, string Nombres, string Apellidos)
{
    public const string Header = "PORTICO-ID/1";
    public const int MaxTextLength = 1000;

    public string ToBarcodeText()
    {
        var text = new StringBuilder(Header).Append('\n').Append("RUN=").Append(Run);
        if (Nombres.Length > 0) text.Append('\n').Append("NOMBRES=").Append(Nombres);
        if (Apellidos.Length > 0) text.Append('\n').Append("APELLIDOS=").Append(Apellidos);
        return text.ToString();
    }

    /// <summary>The document in a barcode's text, or null when the text is not one with a valid RUN.</summary>
    public static IdentityDocument? Parse(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > MaxTextLength) return null;
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        if (lines[0].Trim() != Header) return null;
        string? run = null, nombres = null, apellidos = null;
        foreach (var line in lines.Skip(1))
        {
            var equals = line.IndexOf('=');
            if (equals <= 0) continue;
            var value = Clean(line[(equals + 1)..]);
            switch (line[..equals].Trim().ToUpperInvariant())
            {
                case "RUN": run ??= value; break;
                case "NOMBRES": nombres ??= value; break;
                case "APELLIDOS": apellidos ??= value; break;
            }
        }
        // Names longer than a visit keeps are no document's.
        if (nombres?.Length > FieldLimits.Name || apellidos?.Length > FieldLimits.Name) return null;
        return RutForms.Canonical(run) is { } canonical ? new IdentityDocument(canonical, nombres ?? "", apellidos ?? "") : null;
    }

    // The answer separates its pieces with ";" and is a JSON string: neither may come from the barcode.
    private static string Clean(string value) =>
        new string(value.Where(c => c != ';' && !char.IsControl(c)).ToArray()).Trim();
}
