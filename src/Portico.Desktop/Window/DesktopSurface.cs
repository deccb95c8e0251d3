using Portico.Desktop.Rendering;
using Portico.Platform.Services;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.Desktop.Window;

/// <summary>
/// The window's framebuffer as the app sees it. A capture draws the screen as it is at that moment and
/// reads those pixels before showing them, so it never returns a stale or half-swapped buffer.
/// </summary>
public sealed class DesktopSurface(DesktopWindow window, Renderer renderer, Screen screen) : IScreenSurface
{
    public int PixelWidth => window.PixelWidth;
    public int PixelHeight => window.PixelHeight;

    public byte[] CaptureRgb()
    {
        var width = PixelWidth;
        var height = PixelHeight;
        renderer.Fit(window.Width, window.Height, window.DpiScale);
        window.PrepareFrame();
        renderer.Draw();
        var rgb = window.ReadPixels(width, height);
        window.Present();
        screen.ClearDirty();
        return rgb;
    }
}
