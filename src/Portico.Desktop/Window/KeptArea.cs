using System.Runtime.InteropServices;
using Portico.Desktop.Rendering;
using Raylib_cs;

namespace Portico.Desktop.Window;

/// <summary>
/// One area of the window's back buffer kept as a frame left it, before anything went over it (the caret), so that the
/// area can be put back and shown alone: a blink then costs the area's pixels, not a frame. The frame itself is drawn
/// straight into the window, one sample a pixel; only this small texture is kept beside it, and it is put back by
/// Portico's own drawing program (<see cref="SmoothShapes"/>), the one the frame is drawn with. Interface thread only,
/// with the window's context current.
/// </summary>
internal sealed class KeptArea : IDisposable
{
    private const uint Texture2D = 0x0DE1;

    private uint _texture;
    private (int Width, int Height) _size;

    /// <summary>The area kept (pixels from the top left), or null when none is.</summary>
    public (int X, int Y, int Width, int Height)? Area { get; private set; }

    /// <summary>Keeps an area of the back buffer as it is now (whatever was drawn is finished first); null keeps none.</summary>
    public unsafe void Keep((int X, int Y, int Width, int Height)? area, int framebufferHeight)
    {
        Area = null;
        if (area is not { Width: > 0, Height: > 0 } a) return;
        Rlgl.DrawRenderBatchActive();
        if (_size != (a.Width, a.Height))
        {
            if (_texture != 0) Rlgl.UnloadTexture(_texture);
            _texture = Rlgl.LoadTexture(null, a.Width, a.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            _size = _texture == 0 ? default : (a.Width, a.Height);
            if (_texture == 0) return;
        }
        glBindTexture(Texture2D, _texture);
        // The framebuffer counts rows from the bottom.
        glCopyTexSubImage2D(Texture2D, 0, 0, 0, a.X, framebufferHeight - a.Y - a.Height, a.Width, a.Height);
        glBindTexture(Texture2D, 0);
        Area = a;
    }

    /// <summary>Puts the kept area back where it was, pixel for pixel; false when this area is not the one kept.</summary>
    public bool PutBack((int X, int Y, int Width, int Height) area, float unitsPerPixel)
    {
        if (Area != area || !SmoothShapes.Use()) return false;
        Rlgl.DrawRenderBatchActive();
        // Only the area is written, whatever scissor was left on.
        Rlgl.DisableScissorTest();
        SmoothShapes.Copy(_texture, area, unitsPerPixel);
        return true;
    }

    public void Dispose()
    {
        if (_texture != 0) Rlgl.UnloadTexture(_texture);
        _texture = 0;
        _size = default;
        Area = null;
    }

    [DllImport("libGL.so.1")] private static extern void glBindTexture(uint target, uint texture);

    [DllImport("libGL.so.1")]
    private static extern void glCopyTexSubImage2D(uint target, int level, int xOffset, int yOffset, int x, int y, int width, int height);
}
