using System.Runtime.InteropServices;

namespace Portico.Desktop.Window;

/// <summary>
/// Presents part of the back buffer rather than the whole of it (GLX_MESA_copy_sub_buffer), where the driver offers it:
/// a blinking caret then costs the few pixels it covers, not a frame. Interface thread only, with the window's context
/// current.
/// </summary>
internal static unsafe class AreaPresent
{
    private static delegate* unmanaged<IntPtr, ulong, int, int, int, int, void> _copy;
    private static bool _looked;

    public static bool Available
    {
        get
        {
            if (!_looked) Look();
            return _copy != null;
        }
    }

    private static void Look()
    {
        _looked = true;
        try
        {
            var display = glXGetCurrentDisplay();
            if (display == IntPtr.Zero) return;
            var extensions = Marshal.PtrToStringAnsi(glXQueryExtensionsString(display, XDefaultScreen(display))) ?? "";
            if (!extensions.Split(' ').Contains("GLX_MESA_copy_sub_buffer")) return;
            _copy = (delegate* unmanaged<IntPtr, ulong, int, int, int, int, void>)glXGetProcAddressARB("glXCopySubBufferMESA");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _copy = null;
        }
    }

    /// <summary>Shows one area of the back buffer, in pixels from the top left of a framebuffer that tall.</summary>
    public static void Copy(int x, int y, int width, int height, int framebufferHeight) =>
        _copy(glXGetCurrentDisplay(), glXGetCurrentDrawable(), x, framebufferHeight - y - height, width, height);

    [DllImport("libGL.so.1")] private static extern IntPtr glXGetCurrentDisplay();
    [DllImport("libGL.so.1")] private static extern ulong glXGetCurrentDrawable();
    [DllImport("libGL.so.1")] private static extern IntPtr glXQueryExtensionsString(IntPtr display, int screen);
    [DllImport("libGL.so.1", CharSet = CharSet.Ansi, BestFitMapping = false)] private static extern IntPtr glXGetProcAddressARB(string name);
    [DllImport("libX11.so.6")] private static extern int XDefaultScreen(IntPtr display);
}
