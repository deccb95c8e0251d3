using System.Runtime.InteropServices;
using Portico.Desktop.Rendering;
using Portico.Desktop.Window;
using Portico.Platform.Logging;
using Portico.Tests.Support;
using Raylib_cs;

namespace Portico.Tests.Window;

/// <summary>
/// Portico's drawing program in this process, against what a shape truly covers of each pixel: the window draws at one
/// sample a pixel, and edges are smoothed by coverage, for a second window as for the first (the program belongs to a
/// window's context).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SmoothShapesTests
{
    private const int Side = 40;

    [Fact]
    public void Each_window_draws_and_shows_its_frames_with_one_sample_a_pixel_and_smoothed_edges()
    {
        for (var round = 0; round < 2; round++)
        {
            var log = new MemoryDebugLog();
            using var window = DesktopWindow.Open(log, 1) ?? throw new InvalidOperationException(string.Join("\n", log.Lines));
            var (w, h) = (window.PixelWidth, window.PixelHeight);
            window.PrepareFrame();
            Raylib.BeginDrawing();
            // What the frame is drawn into has one sample a pixel.
            Assert.Equal((0, 0), Samples());
            Raylib.ClearBackground(new Color(0, 0, 255, 255));
            Assert.True(SmoothShapes.Use());
            SmoothShapes.Circle(w / 2f, h / 2f, w / 4f, new Color(255, 0, 0, 255));
            window.ResolveFrame();
            var rgb = window.ReadPixels(w, h);
            Raylib.EndDrawing();

            (byte R, byte G, byte B) At(int x, int y) => (rgb[(y * w + x) * 3], rgb[(y * w + x) * 3 + 1], rgb[(y * w + x) * 3 + 2]);
            Assert.Equal((255, 0, 0), At(w / 2, h / 2));
            Assert.Equal((0, 0, 255), At(2, 2));
            // Around the circle its edge blends the two colours, and nowhere else.
            var blended = 0;
            for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                    if (At(x, y) is { R: > 10 and < 245, B: > 10 and < 245 }) blended++;
            var circumference = 2 * MathF.PI * w / 4;
            Assert.InRange(blended, circumference / 2, circumference * 2);
            Assert.DoesNotContain(log.Lines, l => l.StartsWith("WARNING", StringComparison.Ordinal) || l.StartsWith("ERROR", StringComparison.Ordinal));
        }
    }

    public enum Shape { Box, RoundedBox, Circle, OutlineOutside, OutlineInside, Line, Triangle }

    // Each shape at places off the pixel grid, drawn white on black in a small target: every pixel's grey is the share
    // of it the shape covers, counted here on a fine grid of points inside the pixel.
    [Theory]
    [InlineData(Shape.Box)]
    [InlineData(Shape.RoundedBox)]
    [InlineData(Shape.Circle)]
    [InlineData(Shape.OutlineOutside)]
    [InlineData(Shape.OutlineInside)]
    [InlineData(Shape.Line)]
    [InlineData(Shape.Triangle)]
    public void A_shape_covers_each_pixel_as_much_as_it_is_inside_it(Shape shape)
    {
        var log = new MemoryDebugLog();
        using var window = DesktopWindow.Open(log, 1) ?? throw new InvalidOperationException(string.Join("\n", log.Lines));
        var target = Raylib.LoadRenderTexture(Side, Side);
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new Color(0, 0, 0, 255));
            Assert.True(SmoothShapes.Use());
            var white = new Color(255, 255, 255, 255);
            switch (shape)
            {
                case Shape.Box: SmoothShapes.Box(4.25f, 6.5f, 23.5f, 13.3f, 0, 0, white); break;
                case Shape.RoundedBox: SmoothShapes.Box(4.25f, 6.5f, 27.5f, 23.3f, 7.5f, 0, white); break;
                case Shape.Circle: SmoothShapes.Circle(19.3f, 20.6f, 11.2f, white); break;
                case Shape.OutlineOutside: SmoothShapes.Box(8.25f, 9.5f, 20.5f, 17.3f, 5f, 2.5f, white); break;
                case Shape.OutlineInside: SmoothShapes.Box(8.25f, 9.5f, 20.5f, 17.3f, 0, -2.5f, white); break;
                case Shape.Line: SmoothShapes.Line(6.3f, 8.1f, 31.7f, 27.4f, 4.5f, white); break;
                case Shape.Triangle: SmoothShapes.Triangle(5.2f, 7.3f, 33.6f, 9.9f, 18.4f, 31.7f, white); break;
            }
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            var drawn = new float[Side, Side];
            unsafe
            {
                var rgba = (byte*)image.Data;
                // The texture's rows go bottom up.
                for (var y = 0; y < Side; y++)
                    for (var x = 0; x < Side; x++)
                        drawn[x, y] = rgba[((Side - 1 - y) * Side + x) * 4] / 255f;
            }
            Raylib.UnloadImage(image);

            float worst = 0, edgeError = 0, total = 0, expectedTotal = 0;
            var edge = 0;
            for (var y = 0; y < Side; y++)
                for (var x = 0; x < Side; x++)
                {
                    var expected = Covered(shape, x, y);
                    var error = Math.Abs(drawn[x, y] - expected);
                    worst = Math.Max(worst, error);
                    if (expected is > 0 and < 1)
                    {
                        edge++;
                        edgeError += error;
                    }
                    total += drawn[x, y];
                    expectedTotal += expected;
                }
            // Along an edge each pixel is as grey as the share it covers, within what a one-pixel ramp across the edge
            // gives on a curve, or at a sharp corner, where it gives the most.
            Assert.InRange(worst, 0, 0.3f);
            Assert.InRange(edgeError / edge, 0, 0.04f);
            Assert.InRange(total, expectedTotal * 0.98f, expectedTotal * 1.02f);
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }

    // The share of the pixel whose top left corner is (px, py) inside the shape, counted on a 16 × 16 grid of points.
    private static float Covered(Shape shape, int px, int py)
    {
        const int n = 16;
        var inside = 0;
        for (var j = 0; j < n; j++)
            for (var i = 0; i < n; i++)
                if (Inside(shape, px + (i + 0.5f) / n, py + (j + 0.5f) / n)) inside++;
        return inside / (float)(n * n);
    }

    private static bool Inside(Shape shape, float x, float y) => shape switch
    {
        Shape.Box => x is >= 4.25f and <= 27.75f && y is >= 6.5f and <= 19.8f,
        Shape.RoundedBox => InRoundedBox(x, y, 4.25f, 6.5f, 27.5f, 23.3f, 7.5f),
        Shape.Circle => Hypot(x - 19.3f, y - 20.6f) <= 11.2f,
        Shape.OutlineOutside => InRoundedBox(x, y, 5.75f, 7f, 25.5f, 22.3f, 7.5f) && !InRoundedBox(x, y, 8.25f, 9.5f, 20.5f, 17.3f, 5f),
        Shape.OutlineInside => InRoundedBox(x, y, 8.25f, 9.5f, 20.5f, 17.3f, 0) && !InRoundedBox(x, y, 10.75f, 12f, 15.5f, 12.3f, 0),
        Shape.Line => NearSegment(x, y, 6.3f, 8.1f, 31.7f, 27.4f) <= 2.25f,
        Shape.Triangle => EdgeSide(5.2f, 7.3f, 33.6f, 9.9f, x, y) >= 0 && EdgeSide(33.6f, 9.9f, 18.4f, 31.7f, x, y) >= 0
            && EdgeSide(18.4f, 31.7f, 5.2f, 7.3f, x, y) >= 0,
        _ => false,
    };

    private static bool InRoundedBox(float x, float y, float left, float top, float width, float height, float radius)
    {
        if (x < left || y < top || x > left + width || y > top + height) return false;
        var cx = Math.Clamp(x, left + radius, left + width - radius);
        var cy = Math.Clamp(y, top + radius, top + height - radius);
        return Hypot(x - cx, y - cy) <= radius;
    }

    private static float NearSegment(float x, float y, float x1, float y1, float x2, float y2)
    {
        var (dx, dy) = (x2 - x1, y2 - y1);
        var t = Math.Clamp(((x - x1) * dx + (y - y1) * dy) / (dx * dx + dy * dy), 0, 1);
        return Hypot(x - (x1 + t * dx), y - (y1 + t * dy));
    }

    private static float EdgeSide(float x1, float y1, float x2, float y2, float x, float y) => (x2 - x1) * (y - y1) - (y2 - y1) * (x - x1);

    private static float Hypot(float x, float y) => MathF.Sqrt(x * x + y * y);

    // Samples a pixel of the framebuffer drawn into now, and whether it has sample buffers at all.
    private static unsafe (int Samples, int Buffers) Samples()
    {
        int samples, buffers;
        glGetIntegerv(0x80A9 /* GL_SAMPLES */, &samples);
        glGetIntegerv(0x80A8 /* GL_SAMPLE_BUFFERS */, &buffers);
        return (samples, buffers);
    }

    [DllImport("libGL.so.1")]
    private static extern unsafe void glGetIntegerv(uint name, int* value);
}
