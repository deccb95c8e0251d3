using System.Runtime.InteropServices;

namespace Portico.Desktop.Window;

/// <summary>
/// The multisampled picture every frame is drawn into (4 samples a pixel, as the window's own multisampling gave),
/// resolved into the window's back buffer to be shown. Kept apart from the window so that a part of it can be resolved
/// and shown alone: a caret's blink resolves its few pixels, where a multisampled window would resolve all of them.
/// Interface thread only, with the window's context current.
/// </summary>
internal sealed unsafe class MultisampleTarget : IDisposable
{
    public const int Samples = 4;

    private const uint Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Renderbuffer = 0x8D41;
    private const uint ColourAttachment0 = 0x8CE0, Rgba8 = 0x8058, Complete = 0x8CD5, ColourBufferBit = 0x4000;
    private const uint Nearest = 0x2600, MaxSamples = 0x8D57, Multisample = 0x809D, ScissorTest = 0x0C11;

    private static Gl? _gl;
    private uint _framebuffer;
    private uint _colour;

    private MultisampleTarget(int width, int height, uint framebuffer, uint colour)
    {
        Width = width;
        Height = height;
        _framebuffer = framebuffer;
        _colour = colour;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>A target of this size in pixels, bound for drawing; null (and the reason) where the driver has none.</summary>
    public static MultisampleTarget? Create(int width, int height, out string? problem)
    {
        problem = null;
        var gl = _gl ??= Gl.Load();
        if (gl == null)
        {
            problem = "the driver offers no framebuffer objects";
            return null;
        }
        int max;
        gl.GetIntegerv(MaxSamples, &max);
        if (max < Samples)
        {
            problem = $"the driver draws at most {max} samples a pixel";
            return null;
        }
        uint framebuffer, colour;
        gl.GenFramebuffers(1, &framebuffer);
        gl.GenRenderbuffers(1, &colour);
        gl.BindRenderbuffer(Renderbuffer, colour);
        gl.RenderbufferStorageMultisample(Renderbuffer, Samples, Rgba8, Math.Max(1, width), Math.Max(1, height));
        gl.BindFramebuffer(Framebuffer, framebuffer);
        gl.FramebufferRenderbuffer(Framebuffer, ColourAttachment0, Renderbuffer, colour);
        if (gl.CheckFramebufferStatus(Framebuffer) != Complete)
        {
            gl.BindFramebuffer(Framebuffer, 0);
            gl.DeleteFramebuffers(1, &framebuffer);
            gl.DeleteRenderbuffers(1, &colour);
            problem = "the driver refused a multisampled framebuffer";
            return null;
        }
        gl.Enable(Multisample);
        return new MultisampleTarget(width, height, framebuffer, colour);
    }

    /// <summary>Makes this the picture that drawing goes to.</summary>
    public void Bind() => _gl!.BindFramebuffer(Framebuffer, _framebuffer);

    /// <summary>
    /// Resolves an area (pixels from the top left; the whole picture when null) into the window's back buffer, which
    /// is then bound for reading and drawing; <see cref="Bind"/> draws here again.
    /// </summary>
    public void Resolve((int X, int Y, int Width, int Height)? area = null)
    {
        var gl = _gl!;
        var (x, y, w, h) = area ?? (0, 0, Width, Height);
        var x1 = Math.Min(Width, x + w);
        var top = Math.Max(0, y);
        x = Math.Max(0, x);
        // The framebuffer counts rows from the bottom.
        var y0 = Math.Max(0, Height - (top + h));
        var y1 = Height - top;
        gl.Disable(ScissorTest);
        gl.BindFramebuffer(ReadFramebuffer, _framebuffer);
        gl.BindFramebuffer(DrawFramebuffer, 0);
        if (x1 > x && y1 > y0) gl.BlitFramebuffer(x, y0, x1, y1, x, y0, x1, y1, ColourBufferBit, Nearest);
        gl.BindFramebuffer(Framebuffer, 0);
    }

    public void Dispose()
    {
        if (_framebuffer == 0 || _gl == null) return;
        var framebuffer = _framebuffer;
        var colour = _colour;
        _gl.BindFramebuffer(Framebuffer, 0);
        _gl.DeleteFramebuffers(1, &framebuffer);
        _gl.DeleteRenderbuffers(1, &colour);
        _framebuffer = _colour = 0;
    }

    /// <summary>The few OpenGL 3 calls raylib does not wrap, found through GLX.</summary>
    private sealed class Gl
    {
        public delegate* unmanaged<int, uint*, void> GenFramebuffers;
        public delegate* unmanaged<int, uint*, void> DeleteFramebuffers;
        public delegate* unmanaged<uint, uint, void> BindFramebuffer;
        public delegate* unmanaged<uint, uint> CheckFramebufferStatus;
        public delegate* unmanaged<uint, uint, uint, uint, void> FramebufferRenderbuffer;
        public delegate* unmanaged<int, uint*, void> GenRenderbuffers;
        public delegate* unmanaged<int, uint*, void> DeleteRenderbuffers;
        public delegate* unmanaged<uint, uint, void> BindRenderbuffer;
        public delegate* unmanaged<uint, int, uint, int, int, void> RenderbufferStorageMultisample;
        public delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> BlitFramebuffer;
        public delegate* unmanaged<uint, int*, void> GetIntegerv;
        public delegate* unmanaged<uint, void> Enable;
        public delegate* unmanaged<uint, void> Disable;

        public static Gl? Load()
        {
            try
            {
                var gl = new Gl
                {
                    GenFramebuffers = (delegate* unmanaged<int, uint*, void>)Find("glGenFramebuffers"),
                    DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)Find("glDeleteFramebuffers"),
                    BindFramebuffer = (delegate* unmanaged<uint, uint, void>)Find("glBindFramebuffer"),
                    CheckFramebufferStatus = (delegate* unmanaged<uint, uint>)Find("glCheckFramebufferStatus"),
                    FramebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)Find("glFramebufferRenderbuffer"),
                    GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)Find("glGenRenderbuffers"),
                    DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Find("glDeleteRenderbuffers"),
                    BindRenderbuffer = (delegate* unmanaged<uint, uint, void>)Find("glBindRenderbuffer"),
                    RenderbufferStorageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)Find("glRenderbufferStorageMultisample"),
                    BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)Find("glBlitFramebuffer"),
                    GetIntegerv = (delegate* unmanaged<uint, int*, void>)Find("glGetIntegerv"),
                    Enable = (delegate* unmanaged<uint, void>)Find("glEnable"),
                    Disable = (delegate* unmanaged<uint, void>)Find("glDisable"),
                };
                return gl;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
            {
                return null;
            }
        }

        private static IntPtr Find(string name)
        {
            var address = glXGetProcAddressARB(name);
            return address != IntPtr.Zero ? address : throw new InvalidOperationException(name);
        }

        [DllImport("libGL.so.1", CharSet = CharSet.Ansi, BestFitMapping = false)]
        private static extern IntPtr glXGetProcAddressARB(string name);
    }
}
