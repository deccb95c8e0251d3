using Portico.Desktop.Window;
using Portico.Platform.Logging;
using Portico.Tests.Support;
using Raylib_cs;

namespace Portico.Tests.Window;

/// <summary>
/// The multisampled frame as the window shows it, in this process: what a frame draws reaches the window smoothed,
/// for a second window as for the first (the resolving program belongs to a window's context).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class FrameResolveTests
{
    [Fact]
    public void Each_window_opened_in_turn_shows_its_frame_with_smoothed_edges()
    {
        for (var round = 0; round < 2; round++)
        {
            var log = new MemoryDebugLog();
            using var window = DesktopWindow.Open(log, 1) ?? throw new InvalidOperationException(string.Join("\n", log.Lines));
            var (w, h) = (window.PixelWidth, window.PixelHeight);
            window.PrepareFrame();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(0, 0, 255, 255));
            Raylib.DrawCircle(w / 2, h / 2, w / 4f, new Color(255, 0, 0, 255));
            var rgb = window.ReadPixels(w, h);
            Raylib.EndDrawing();

            (byte R, byte G, byte B) At(int x, int y) => (rgb[(y * w + x) * 3], rgb[(y * w + x) * 3 + 1], rgb[(y * w + x) * 3 + 2]);
            Assert.Equal((255, 0, 0), At(w / 2, h / 2));
            Assert.Equal((0, 0, 255), At(2, 2));
            // Around the circle its edge blends the two colours (multisampling reached the window), and nowhere else.
            var blended = 0;
            for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                    if (At(x, y) is { R: > 10 and < 245, B: > 10 and < 245 }) blended++;
            var circumference = 2 * MathF.PI * w / 4;
            Assert.InRange(blended, circumference / 4, circumference * 3);
            Assert.DoesNotContain(log.Lines, l => l.StartsWith("WARNING", StringComparison.Ordinal) || l.StartsWith("ERROR", StringComparison.Ordinal));
        }
    }
}
