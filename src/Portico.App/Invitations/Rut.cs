namespace Portico.App.Invitations;

/// <summary>
/// The Chilean RUT: a decimal body and one check character (a digit or k), weighted modulo 11.
/// </summary>
public static class Rut
{
    /// <summary>The largest body the service accepts: it keeps the number in a signed 32-bit field.</summary>
    private const long MaxBody = int.MaxValue;

    /// <summary>
    /// The typed text without ",", ".", "-" and spaces (U+0020 only: a tab stays and makes the RUT malformed),
    /// in lower case, so "12.345.678-K" becomes "12345678k".
    /// </summary>
    public static string Normalise(string? typed)
    {
        if (string.IsNullOrEmpty(typed)) return "";
        var kept = new char[typed.Length];
        var count = 0;
        foreach (var c in typed)
            if (c is not (',' or '.' or '-' or ' '))
                kept[count++] = c;
        return new string(kept, 0, count).ToLowerInvariant();
    }

    /// <summary>Whether the check character agrees with the body. Never throws: malformed text is simply not valid.</summary>
    public static bool IsValid(string? typed)
    {
        var rut = Normalise(typed);
        if (rut.Length < 2) return false;

        var body = rut.AsSpan(0, rut.Length - 1);
        long value = 0;
        foreach (var c in body)
        {
            if (c is < '0' or > '9') return false;
            value = value * 10 + (c - '0');
            // Leading zeros keep the value at zero, so they never count against the bound.
            if (value > MaxBody) return false;
        }

        var sum = 0;
        var weight = 2;
        for (var i = body.Length - 1; i >= 0; i--)
        {
            sum += (body[i] - '0') * weight;
            weight = weight == 7 ? 2 : weight + 1;
        }

        var check = 11 - sum % 11;
        var expected = check switch { 11 => '0', 10 => 'k', _ => (char)('0' + check) };
        return rut[^1] == expected;
    }
}
