/*
 * Turns a secret into text that can be stored, and checks a secret against such text. Hash draws a
 * fresh salt and writes it and the iteration count beside the derived bytes; Verify reads both
 * back, repeats the derivation through Derive and compares the results.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Portico.DemoService.Security;

/// <summary>Salted PBKDF2-SHA256 hashes in the form "pbkdf2-sha256$iterations$salt$hash".</summary>
internal static class PasswordHasher
{
    private const string Scheme = "pbkdf2-sha256";
    private const int Iterations = 100_000;
    private const int SaltBytes = 16;
    /// <summary>
    /// Derive makes this many bytes whatever is stored, so changing it stops existing hashes from
    /// verifying.
    /// </summary>
    private const int HashBytes = 32;

    // Verifying against this keeps an unknown account as slow as a wrong password.
    private static readonly string DummyHash = Hash("portico-dummy");

    public static string Hash(string secret)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Derive(secret, salt, Iterations);
        return string.Join('$', Scheme, Iterations.ToString(CultureInfo.InvariantCulture),
            Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    /// <summary>True when secret matches stored; a null stored hash is checked against a dummy and fails.</summary>
    public static bool Verify(string secret, string? stored)
    {
        var ok = stored is not null;
        var parts = (stored ?? DummyHash).Split('$');
        // NumberStyles.None admits digits only, and Pbkdf2 would throw on a count below 1.
        if (parts.Length != 4 || parts[0] != Scheme
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var iterations)
            || iterations < 1)
        {
            return false;
        }

        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }

        // Uses the stored count, not the constant, so older hashes still verify after Iterations
        // changes.
        var actual = Derive(secret, salt, iterations);
        // For a null stored hash the derivation has already run on the dummy's salt; ok then
        // forces false.
        return CryptographicOperations.FixedTimeEquals(actual, expected) && ok;
    }

    private static byte[] Derive(string secret, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(secret), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
}
