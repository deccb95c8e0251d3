using Portico.Desktop.Rendering;
using Raylib_cs;

namespace Portico.Desktop.Window;

/// <summary>
/// The picture every frame is drawn into, one sample a pixel, put into the window's back buffer to be shown. Kept apart
/// from the window so that a part of it can be put back and shown alone (a caret's blink), and so that what is read
/// back is the picture the window shows. It is put into the window by Portico's own drawing program
/// (<see cref="SmoothShapes"/>), the one the frame is drawn with: the graphics driver builds no other. Interface thread
/// only, with the window's context current.
/// </summary>
internal sealed class FrameTarget : IDisposable
{
    private uint _framebuffer;
    private uint _colour;

    private FrameTarget(int width, int height, uint framebuffer, uint colour)
    {
        Width = width;
        Height = height;
        _framebuffer = framebuffer;
        _colour = colour;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>A target of this size in pixels, bound for drawing; null (and the reason) where the driver has none.</summary>
    public static unsafe FrameTarget? Create(int width, int height, out string? problem)
    {
        problem = null;
        if (!SmoothShapes.Ready)
        {
            problem = "the driver refused Portico's drawing program";
            return null;
        }
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        var framebuffer = Rlgl.LoadFramebuffer();
        if (framebuffer == 0)
        {
            problem = "the driver offers no framebuffer objects";
            return null;
        }
        // raylib makes its textures sampled at the nearest pixel: a copy at the same size is exact.
        var colour = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(framebuffer, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (colour == 0 || !Rlgl.FramebufferComplete(framebuffer))
        {
            Rlgl.UnloadFramebuffer(framebuffer);
            if (colour != 0) Rlgl.UnloadTexture(colour);
            problem = "the driver refused a framebuffer of its own";
            return null;
        }
        Rlgl.EnableFramebuffer(framebuffer);
        return new FrameTarget(width, height, framebuffer, colour);
    }

    /// <summary>Makes this the picture that drawing goes to.</summary>
    public void Bind() => Rlgl.EnableFramebuffer(_framebuffer);

    /// <summary>
    /// Puts an area (pixels from the top left; the whole picture when null) into the window's back buffer, which is
    /// then bound for reading and drawing; <see cref="Bind"/> draws here again.
    /// </summary>
    public void Resolve((int X, int Y, int Width, int Height)? area = null, float unitsPerPixel = 1)
    {
        var (x, y, w, h) = area ?? (0, 0, Width, Height);
        var x1 = Math.Min(Width, x + w);
        var y1 = Math.Min(Height, y + h);
        x = Math.Max(0, x);
        y = Math.Max(0, y);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        if (x1 <= x || y1 <= y) return;
        SmoothShapes.Use();
        // Only the area is written, whatever scissor the frame left on.
        Rlgl.DisableScissorTest();
        SmoothShapes.Copy(_colour, Width, Height, (x, y, x1 - x, y1 - y), unitsPerPixel);
    }

    public void Dispose()
    {
        if (_framebuffer == 0) return;
        Rlgl.DisableFramebuffer();
        // raylib's unloading of a framebuffer leaves its colour texture.
        Rlgl.UnloadFramebuffer(_framebuffer);
        Rlgl.UnloadTexture(_colour);
        _framebuffer = _colour = 0;
    }
}
