using System.Text;

namespace Portico.Platform.Net;

/// <summary>Values for an application/x-www-form-urlencoded body.</summary>
public static class FormEncoding
{
    private const string Hex = "0123456789ABCDEF";

    /// <summary>
    /// ASCII letters, digits and "*", "-", ".", "_" stay as they are, a space becomes "+", and every other
    /// byte of the UTF-8 form becomes "%XX". "&amp;", "=" and "+" in a password therefore survive the trip.
    /// </summary>
    public static string Encode(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var bytes = Encoding.UTF8.GetBytes(value);
        var sb = new StringBuilder(bytes.Length);
        foreach (var b in bytes)
        {
            if (IsUnreserved(b))
                sb.Append((char)b);
            else if (b == (byte)' ')
                sb.Append('+');
            else
                sb.Append('%').Append(Hex[b >> 4]).Append(Hex[b & 0xF]);
        }
        return sb.ToString();
    }

    private static bool IsUnreserved(byte b) =>
        b is >= (byte)'a' and <= (byte)'z'
            or >= (byte)'A' and <= (byte)'Z'
            or >= (byte)'0' and <= (byte)'9'
            or (byte)'*' or (byte)'-' or (byte)'.' or (byte)'_';
}
