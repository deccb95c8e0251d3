namespace Portico.Platform.Services;

/// <summary>The drawn screen: its size in pixels and its pixels as last drawn.</summary>
public interface IScreenSurface
{
    int PixelWidth { get; }
    int PixelHeight { get; }

    /// <summary>
    /// Reads the rectangle (0, 0, PixelWidth, PixelHeight) of the screen as 8-bit RGB, rows top to bottom.
    /// The screen is drawn first if it changed since the last frame.
    /// </summary>
    byte[] CaptureRgb();
}
