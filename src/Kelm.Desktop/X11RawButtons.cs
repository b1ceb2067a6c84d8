// The mouse's left button as the X server saw it, press by press (Linux, X11). raylib keeps only the button's
// state at each poll, so a click whose press and release arrive between two polls (xdotool's clicks, a touchpad's
// tap-to-click) leaves no trace in it. Raw button events of XInput2, read on a connection of our own, still count
// both. Anything missing (no X display, no libXi, an old server) leaves this off and says so once.
using System.Runtime.InteropServices;
using Kelm.Engine;

namespace Kelm.Desktop;

internal sealed unsafe partial class X11RawButtons : IDisposable
{
    const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    const int GenericEvent = 35, XI_RawButtonPress = 15, XI_RawButtonRelease = 16, XIAllMasterDevices = 1;

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask
    {
        public int DeviceId;
        public int MaskLen;
        public byte* Mask;
    }

    [LibraryImport(X11)] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(IntPtr d);
    [LibraryImport(X11)] private static partial int XPending(IntPtr d);
    [LibraryImport(X11)] private static partial int XNextEvent(IntPtr d, byte* ev);
    [LibraryImport(X11)] private static partial nuint XDefaultRootWindow(IntPtr d);
    [LibraryImport(X11)] private static partial int XFlush(IntPtr d);
    [LibraryImport(X11)] private static partial int XGetEventData(IntPtr d, byte* cookie);
    [LibraryImport(X11)] private static partial void XFreeEventData(IntPtr d, byte* cookie);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr d, string name, out int opcode, out int firstEvent, out int firstError);
    [LibraryImport(Xi)] private static partial int XIQueryVersion(IntPtr d, ref int major, ref int minor);
    [LibraryImport(Xi)] private static partial int XISelectEvents(IntPtr d, nuint window, XIEventMask* masks, int count);

    readonly IntPtr _d;
    readonly int _opcode;
    readonly byte[] _event = new byte[192];

    X11RawButtons(IntPtr d, int opcode)
    {
        _d = d;
        _opcode = opcode;
    }

    /// <summary>The raw buttons of the X display the window is on; null (logged once) where there are none.</summary>
    public static X11RawButtons? TryOpen(Log log)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!NativeLibrary.TryLoad(Xi, out var xi) || !NativeLibrary.TryLoad(X11, out var x11))
        {
            log.Info("input: no libXi, so a click released before the next frame may be missed");
            return null;
        }
        NativeLibrary.Free(xi);
        NativeLibrary.Free(x11);
        var d = XOpenDisplay(IntPtr.Zero);
        if (d == IntPtr.Zero) return null;
        // 2.1 or later: raw events reach every client that asks, also while another holds a grab (the press of a
        // click grabs the pointer for the window until the release).
        int major = 2, minor = 2;
        if (XQueryExtension(d, "XInputExtension", out int opcode, out _, out _) == 0 || XIQueryVersion(d, ref major, ref minor) != 0 || (major == 2 && minor < 1))
        {
            _ = XCloseDisplay(d);
            log.Info("input: the X server has no XInput2, so a click released before the next frame may be missed");
            return null;
        }
        byte* bits = stackalloc byte[4];
        bits[XI_RawButtonPress >> 3] |= 1 << (XI_RawButtonPress & 7);
        bits[XI_RawButtonRelease >> 3] |= 1 << (XI_RawButtonRelease & 7);
        var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLen = 4, Mask = bits };
        if (XISelectEvents(d, XDefaultRootWindow(d), &mask, 1) != 0)
        {
            _ = XCloseDisplay(d);
            return null;
        }
        _ = XFlush(d);
        return new X11RawButtons(d, opcode);
    }

    /// <summary>Left-button presses and releases the server reported since the last call.</summary>
    public void Poll(out int presses, out int releases)
    {
        presses = releases = 0;
        fixed (byte* ev = _event)
        {
            while (XPending(_d) > 0)
            {
                _ = XNextEvent(_d, ev);
                // XGenericEventCookie: type at 0, extension at 32, evtype at 36; XIRawEvent's detail (the button) at 56.
                if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != _opcode || XGetEventData(_d, ev) == 0) continue;
                int evtype = *(int*)(ev + 36);
                byte* raw = *(byte**)(ev + 48);
                if (raw is not null && *(int*)(raw + 56) == 1)
                {
                    if (evtype == XI_RawButtonPress) presses++;
                    else if (evtype == XI_RawButtonRelease) releases++;
                }
                XFreeEventData(_d, ev);
            }
        }
    }

    public void Dispose() => _ = XCloseDisplay(_d);
}
