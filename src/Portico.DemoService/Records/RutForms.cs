namespace Portico.DemoService.Records;

/// <summary>RUT comparison in the client's normal form: no ",", ".", "-" or spaces, lower case.</summary>
internal static class RutForms
{
    public static string Normalise(string? rut)
    {
        if (string.IsNullOrEmpty(rut))
        {
            return "";
        }

        var chars = rut.Where(c => c is not (',' or '.' or '-' or ' ')).ToArray();
        return new string(chars).ToLowerInvariant();
    }

    /// <summary>
    /// The RUT as body, hyphen and check character ("12345678-5", "10000013-K") when its check character
    /// agrees with its body; null otherwise.
    /// </summary>
    public static string? Canonical(string? rut)
    {
        var n = Normalise(rut);
        if (n.Length < 2 || n.Length > 10) return null;
        var body = n[..^1];
        if (!body.All(char.IsAsciiDigit)) return null;
        var sum = 0;
        var weight = 2;
        for (var i = body.Length - 1; i >= 0; i--)
        {
            sum += (body[i] - '0') * weight;
            weight = weight == 7 ? 2 : weight + 1;
        }
        var r = 11 - sum % 11;
        var expected = r switch { 11 => '0', 10 => 'k', _ => (char)('0' + r) };
        return n[^1] == expected ? body.TrimStart('0').PadLeft(1, '0') + "-" + char.ToUpperInvariant(expected) : null;
    }
}
