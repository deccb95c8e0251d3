using Portico.Platform.Services;

namespace Portico.Tests.Support;

/// <summary>A screen with no window: a fixed pixel size and a grey picture; counts captures.</summary>
public sealed class HeadlessSurface : IScreenSurface
{
    public int PixelWidth { get; set; } = 420;
    public int PixelHeight { get; set; } = 860;
    public Action? OnCapture { get; set; }
    public int Captures { get; private set; }

    public byte[] CaptureRgb()
    {
        Captures++;
        OnCapture?.Invoke();
        var bytes = new byte[PixelWidth * PixelHeight * 3];
        Array.Fill(bytes, (byte)200);
        return bytes;
    }
}
