using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Portico.Platform.Storage;

/// <summary>
/// AES-GCM sealing of one protected value. Layout: nonce (12) | tag (16) | ciphertext of (kind byte, payload).
/// The key name is the associated data, so a sealed value copied under another key does not open.
/// </summary>
internal sealed class PreferenceSeal : IDisposable
{
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private const byte TextKind = 0;
    private const byte IntKind = 1;

    private readonly AesGcm _aes;

    public PreferenceSeal(byte[] key) => _aes = new AesGcm(key, TagSize);

    public byte[] Seal(string key, object value)
    {
        var plain = value switch
        {
            string text => [TextKind, .. Encoding.UTF8.GetBytes(text)],
            int number => IntPayload(number),
            _ => throw new ArgumentException("A preference is a text or an integer.", nameof(value)),
        };
        var sealedValue = new byte[NonceSize + TagSize + plain.Length];
        var nonce = sealedValue.AsSpan(0, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        _aes.Encrypt(nonce, plain, sealedValue.AsSpan(NonceSize + TagSize), sealedValue.AsSpan(NonceSize, TagSize), Encoding.UTF8.GetBytes(key));
        CryptographicOperations.ZeroMemory(plain);
        return sealedValue;
    }

    /// <summary>The text or integer inside, or null when the value is damaged or sealed under another key.</summary>
    public object? Open(string key, byte[] sealedValue)
    {
        if (sealedValue.Length < NonceSize + TagSize + 1)
            return null;
        var plain = new byte[sealedValue.Length - NonceSize - TagSize];
        try
        {
            _aes.Decrypt(sealedValue.AsSpan(0, NonceSize), sealedValue.AsSpan(NonceSize + TagSize), sealedValue.AsSpan(NonceSize, TagSize), plain, Encoding.UTF8.GetBytes(key));
        }
        catch (AuthenticationTagMismatchException)
        {
            return null;
        }
        try
        {
            return plain[0] switch
            {
                TextKind => Encoding.UTF8.GetString(plain, 1, plain.Length - 1),
                IntKind when plain.Length == 5 => BinaryPrimitives.ReadInt32LittleEndian(plain.AsSpan(1)),
                _ => null,
            };
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plain);
        }
    }

    public void Dispose() => _aes.Dispose();

    private static byte[] IntPayload(int number)
    {
        var plain = new byte[5];
        plain[0] = IntKind;
        BinaryPrimitives.WriteInt32LittleEndian(plain.AsSpan(1), number);
        return plain;
    }
}
