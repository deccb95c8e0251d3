using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Portico.DemoService.Security;

/// <summary>Bearer tokens: random, and kept in the database only as a SHA-256 digest.</summary>
internal static class TokenCodec
{
    public static string NewToken() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

    public static string Digest(string token) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}
