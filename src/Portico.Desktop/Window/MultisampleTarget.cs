using System.Runtime.InteropServices;
using Raylib_cs;

namespace Portico.Desktop.Window;

/// <summary>
/// The multisampled picture every frame is drawn into (4 samples a pixel, as the window's own multisampling gave),
/// resolved into the window's back buffer to be shown. Kept apart from the window so that a part of it can be resolved
/// and shown alone, and so that what is read back (a capture, a caret's area) is the smoothed picture the window
/// shows. The resolve is a small program of Portico's own that averages the samples: the graphics driver keeps such
/// a program between runs, where its own resolve is built anew at every start (with Mesa's software renderer, a
/// twentieth of a second in the first frame). Interface thread only, with the window's context current.
/// </summary>
internal sealed unsafe class MultisampleTarget : IDisposable
{
    public const int Samples = 4;

    private const uint Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    private const uint ColourAttachment0 = 0x8CE0, Rgba8 = 0x8058, Complete = 0x8CD5, ColourBufferBit = 0x4000;
    private const uint Nearest = 0x2600, MaxSamples = 0x8D57, Multisample = 0x809D, ScissorTest = 0x0C11;
    private const uint Texture2DMultisample = 0x9100, Texture0 = 0x84C0, Triangles = 0x0004;

    // A triangle that covers the framebuffer, and each pixel's samples averaged: what a resolve does.
    private const string ResolveVertex = """
        #version 330
        void main()
        {
            vec2 corner = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2);
            gl_Position = vec4(corner * 2.0 - 1.0, 0.0, 1.0);
        }
        """;

    private const string ResolveFragment = """
        #version 330
        uniform sampler2DMS frame;
        out vec4 colour;
        void main()
        {
            ivec2 at = ivec2(gl_FragCoord.xy);
            colour = (texelFetch(frame, at, 0) + texelFetch(frame, at, 1) + texelFetch(frame, at, 2) + texelFetch(frame, at, 3)) * 0.25;
        }
        """;

    private static Gl? _gl;
    // The resolving program and the empty vertex array it draws with, made once; 0 where the driver took no program
    // (the driver's own resolve is used then).
    private static uint _program;
    private static Shader _shader;
    private static uint _vertices;
    private static bool _programLooked;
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
        gl.GenTextures(1, &colour);
        gl.BindTexture(Texture2DMultisample, colour);
        gl.TexImage2DMultisample(Texture2DMultisample, Samples, Rgba8, Math.Max(1, width), Math.Max(1, height), 1);
        gl.BindTexture(Texture2DMultisample, 0);
        gl.BindFramebuffer(Framebuffer, framebuffer);
        gl.FramebufferTexture2D(Framebuffer, ColourAttachment0, Texture2DMultisample, colour, 0);
        if (gl.CheckFramebufferStatus(Framebuffer) != Complete)
        {
            gl.BindFramebuffer(Framebuffer, 0);
            gl.DeleteFramebuffers(1, &framebuffer);
            gl.DeleteTextures(1, &colour);
            problem = "the driver refused a multisampled framebuffer";
            return null;
        }
        gl.Enable(Multisample);
        if (!_programLooked)
        {
            _programLooked = true;
            var shader = Raylib.LoadShaderFromMemory(ResolveVertex, ResolveFragment);
            if (shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault())
            {
                _program = shader.Id;
                _shader = shader;
                _vertices = Rlgl.LoadVertexArray();
                Rlgl.DisableVertexArray();
            }
            gl.BindFramebuffer(Framebuffer, framebuffer);
        }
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
        if (x1 <= x || y1 <= y0) return;
        if (_program == 0)
        {
            gl.Disable(ScissorTest);
            gl.BindFramebuffer(ReadFramebuffer, _framebuffer);
            gl.BindFramebuffer(DrawFramebuffer, 0);
            gl.BlitFramebuffer(x, y0, x1, y1, x, y0, x1, y1, ColourBufferBit, Nearest);
            gl.BindFramebuffer(Framebuffer, 0);
            return;
        }
        gl.BindFramebuffer(Framebuffer, 0);
        // Only the area is written: the scissor holds the covering triangle to it.
        if (area == null) gl.Disable(ScissorTest);
        else
        {
            gl.Enable(ScissorTest);
            gl.Scissor(x, y0, x1 - x, y1 - y0);
        }
        Rlgl.DisableColorBlend();
        gl.UseProgram(_program);
        gl.ActiveTexture(Texture0);
        gl.BindTexture(Texture2DMultisample, _colour);
        gl.BindVertexArray(_vertices);
        gl.DrawArrays(Triangles, 0, 3);
        gl.BindVertexArray(0);
        gl.BindTexture(Texture2DMultisample, 0);
        gl.UseProgram(0);
        Rlgl.EnableColorBlend();
        gl.Disable(ScissorTest);
    }

    public void Dispose()
    {
        if (_framebuffer == 0 || _gl == null) return;
        var framebuffer = _framebuffer;
        var colour = _colour;
        _gl.BindFramebuffer(Framebuffer, 0);
        _gl.DeleteFramebuffers(1, &framebuffer);
        _gl.DeleteTextures(1, &colour);
        _framebuffer = _colour = 0;
    }

    /// <summary>
    /// The window's context is going: the resolving program and its vertex array belong to it, so a window opened
    /// later in the same process makes its own.
    /// </summary>
    public static void ContextClosing()
    {
        if (_program != 0) Raylib.UnloadShader(_shader);
        if (_vertices != 0) Rlgl.UnloadVertexArray(_vertices);
        _program = _vertices = 0;
        _shader = default;
        _programLooked = false;
    }

    /// <summary>The few OpenGL 3 calls raylib does not wrap, found through GLX.</summary>
    private sealed class Gl
    {
        public delegate* unmanaged<int, uint*, void> GenFramebuffers;
        public delegate* unmanaged<int, uint*, void> DeleteFramebuffers;
        public delegate* unmanaged<uint, uint, void> BindFramebuffer;
        public delegate* unmanaged<uint, uint> CheckFramebufferStatus;
        public delegate* unmanaged<int, uint*, void> GenTextures;
        public delegate* unmanaged<int, uint*, void> DeleteTextures;
        public delegate* unmanaged<uint, uint, void> BindTexture;
        public delegate* unmanaged<uint, int, uint, int, int, byte, void> TexImage2DMultisample;
        public delegate* unmanaged<uint, uint, uint, uint, int, void> FramebufferTexture2D;
        public delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> BlitFramebuffer;
        public delegate* unmanaged<uint, int*, void> GetIntegerv;
        public delegate* unmanaged<uint, void> Enable;
        public delegate* unmanaged<uint, void> Disable;
        public delegate* unmanaged<int, int, int, int, void> Scissor;
        public delegate* unmanaged<uint, void> UseProgram;
        public delegate* unmanaged<uint, void> ActiveTexture;
        public delegate* unmanaged<uint, void> BindVertexArray;
        public delegate* unmanaged<uint, int, int, void> DrawArrays;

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
                    GenTextures = (delegate* unmanaged<int, uint*, void>)Find("glGenTextures"),
                    DeleteTextures = (delegate* unmanaged<int, uint*, void>)Find("glDeleteTextures"),
                    BindTexture = (delegate* unmanaged<uint, uint, void>)Find("glBindTexture"),
                    TexImage2DMultisample = (delegate* unmanaged<uint, int, uint, int, int, byte, void>)Find("glTexImage2DMultisample"),
                    FramebufferTexture2D = (delegate* unmanaged<uint, uint, uint, uint, int, void>)Find("glFramebufferTexture2D"),
                    BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)Find("glBlitFramebuffer"),
                    GetIntegerv = (delegate* unmanaged<uint, int*, void>)Find("glGetIntegerv"),
                    Enable = (delegate* unmanaged<uint, void>)Find("glEnable"),
                    Disable = (delegate* unmanaged<uint, void>)Find("glDisable"),
                    Scissor = (delegate* unmanaged<int, int, int, int, void>)Find("glScissor"),
                    UseProgram = (delegate* unmanaged<uint, void>)Find("glUseProgram"),
                    ActiveTexture = (delegate* unmanaged<uint, void>)Find("glActiveTexture"),
                    BindVertexArray = (delegate* unmanaged<uint, void>)Find("glBindVertexArray"),
                    DrawArrays = (delegate* unmanaged<uint, int, int, void>)Find("glDrawArrays"),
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
