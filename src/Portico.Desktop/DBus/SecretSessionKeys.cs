using System.Numerics;
using System.Security.Cryptography;

namespace Portico.Desktop.DBus;

/// <summary>
/// The Secret Service's "dh-ietf1024-sha256-aes128-cbc-pkcs7" session: a Diffie-Hellman exchange in the 1024-bit MODP
/// group (RFC 2409, the second Oakley group), HKDF-SHA256 of the shared secret to an AES-128 key, and secrets sent
/// AES-CBC with PKCS#7 padding under a fresh IV each. The key thus never crosses the bus in the clear.
/// </summary>
internal sealed class SecretSessionKeys
{
    public const string Algorithm = "dh-ietf1024-sha256-aes128-cbc-pkcs7";
    private const int PrimeBytes = 128;

    private static readonly BigInteger Prime = new(Convert.FromHexString(
        "FFFFFFFFFFFFFFFFC90FDAA22168C234C4C6628B80DC1CD129024E088A67CC74020BBEA63B139B22514A08798E3404DD" +
        "EF9519B3CD3A431B302B0A6DF25F14374FE1356D6D51C245E485B576625E7EC6F44C42E9A637ED6B0BFF5CB6F406B7ED" +
        "EE386BFB5A899FA5AE9F24117C4B1FE649286651ECE65381FFFFFFFFFFFFFFFF"), isUnsigned: true, isBigEndian: true);

    private readonly BigInteger _private = new(RandomNumberGenerator.GetBytes(PrimeBytes), isUnsigned: true, isBigEndian: true);
    private byte[]? _key;

    /// <summary>Our half of the exchange, big-endian, for OpenSession.</summary>
    public byte[] PublicKey => BigInteger.ModPow(2, _private, Prime).ToByteArray(isUnsigned: true, isBigEndian: true);

    /// <summary>Completes the exchange with the service's half; throws for a value no honest service sends.</summary>
    public void Complete(byte[] servicePublic)
    {
        var theirs = new BigInteger(servicePublic, isUnsigned: true, isBigEndian: true);
        if (theirs <= BigInteger.One || theirs >= Prime - BigInteger.One)
            throw new CryptographicException("the keyring's public key is out of range");
        var shared = BigInteger.ModPow(theirs, _private, Prime).ToByteArray(isUnsigned: true, isBigEndian: true);
        // The shared secret is taken at the prime's full length, with its leading zeros.
        var padded = new byte[PrimeBytes];
        shared.CopyTo(padded.AsSpan(PrimeBytes - shared.Length));
        _key = HKDF.DeriveKey(HashAlgorithmName.SHA256, padded, 16);
        CryptographicOperations.ZeroMemory(padded);
    }

    public (byte[] Iv, byte[] Sealed) Encrypt(ReadOnlySpan<byte> secret)
    {
        using var aes = Aes();
        var iv = RandomNumberGenerator.GetBytes(16);
        return (iv, aes.EncryptCbc(secret, iv, PaddingMode.PKCS7));
    }

    public byte[] Decrypt(byte[] iv, byte[] sealedSecret)
    {
        if (iv.Length != 16) throw new CryptographicException("the keyring sent no usable IV");
        using var aes = Aes();
        return aes.DecryptCbc(sealedSecret, iv, PaddingMode.PKCS7);
    }

    private Aes Aes()
    {
        var aes = System.Security.Cryptography.Aes.Create();
        aes.Key = _key ?? throw new InvalidOperationException("The exchange is not complete.");
        return aes;
    }
}
