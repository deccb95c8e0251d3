using System.Runtime.InteropServices;

namespace Portico.Desktop.Window;

/// <summary>
/// The Xlib and XInput 2 calls that both of our own X connections (the click watcher and the keyboard)
/// make, with the raw-button constants they share.
/// </summary>
internal static unsafe class Xlib
{
    public const string LibX11 = "libX11.so.6";
    public const string LibXi = "libXi.so.6";

    public const int GenericEvent = 35;
    public const int XIRawButtonPress = 15;
    public const int XIRawButtonRelease = 16;
    public const int XIAllMasterDevices = 1;
    public const int EventSize = 192; // sizeof(XEvent) on 64-bit

    /// <summary>Set by <see cref="OnError"/> when the X server refused a request made while it was installed.</summary>
    [ThreadStatic] public static bool Failed;

    // Xlib's default handler ends the process on any protocol error; this one only notes it.
    [UnmanagedCallersOnly]
    public static int OnError(IntPtr display, IntPtr error)
    {
        Failed = true;
        return 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [DllImport(LibX11)] public static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(LibX11)] public static extern int XCloseDisplay(IntPtr display);
    [DllImport(LibX11)] public static extern int XConnectionNumber(IntPtr display);
    [DllImport(LibX11)] public static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport(LibX11)] public static extern int XSync(IntPtr display, [MarshalAs(UnmanagedType.Bool)] bool discard);
    [DllImport(LibX11)] public static extern delegate* unmanaged<IntPtr, IntPtr, int> XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);
    [DllImport(LibX11)] public static extern int XPending(IntPtr display);
    [DllImport(LibX11)] public static extern int XNextEvent(IntPtr display, byte* ev);
    [DllImport(LibX11)] public static extern int XGetPointerMapping(IntPtr display, byte* map, int count);

    [DllImport(LibX11)]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static extern bool XGetEventData(IntPtr display, byte* cookie);

    [DllImport(LibX11)] public static extern void XFreeEventData(IntPtr display, byte* cookie);

    [DllImport(LibX11, CharSet = CharSet.Ansi, BestFitMapping = false)]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static extern bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [DllImport(LibXi)] public static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(LibXi)] public static extern int XISelectEvents(IntPtr display, ulong window, XIEventMask* masks, int count);
}
