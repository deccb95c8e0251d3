using System.Security.Cryptography;
using QRCoder;

namespace Portico.DemoService.Passes;

/// <summary>Pass identifiers and the QR code image that carries one.</summary>
internal static class PassMaker
{
    private const string Base32 = "ABCDEFGHIJKLMNOPQRSTUVWXYZ234567";
    private const int PixelsPerModule = 10;

    /// <summary>"PASE-" and 16 random base32 characters (80 bits): unguessable at the gate.</summary>
    public static string NewPassId() => "PASE-" + RandomNumberGenerator.GetString(Base32, 16);

    public static byte[] RenderPng(string passId)
    {
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(passId, QRCodeGenerator.ECCLevel.M);
        using var code = new PngByteQRCode(data);
        return code.GetGraphic(PixelsPerModule, drawQuietZones: true);
    }
}
