// Real mouse events on the test's X server through the XTEST extension (libXtst), as a player's mouse
// would make them. Tests that need it are skipped when the library is missing.
using System.Runtime.InteropServices;

namespace Kelm.Desktop.Tests;

public static partial class XTest
{
    const string X11 = "libX11.so.6", Xtst = "libXtst.so.6";

    public static bool Available => NativeLibrary.TryLoad(Xtst, out var h) && Free(h) && NativeLibrary.TryLoad(X11, out var g) && Free(g);

    static bool Free(IntPtr h)
    {
        NativeLibrary.Free(h);
        return true;
    }

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XFlush(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport(Xtst)]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);

    [LibraryImport(Xtst)]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, nuint delay);

    [LibraryImport(Xtst)]
    private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, nuint delay);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XStringToKeysym(string name);

    [LibraryImport(X11)]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XSetInputFocus(IntPtr display, nuint window, int revertTo, nuint time);

    [LibraryImport(X11)]
    private static partial byte XKeysymToKeycode(IntPtr display, nuint keysym);

    /// <summary>A connection that moves the mouse, presses its left button and types keys.</summary>
    public sealed class Mouse : IDisposable
    {
        readonly IntPtr _d;

        public Mouse(string display)
        {
            _d = XOpenDisplay(display);
            if (_d == IntPtr.Zero) throw new InvalidOperationException($"cannot open X display {display}");
        }

        public void MoveTo(int x, int y)
        {
            if (XTestFakeMotionEvent(_d, -1, x, y, 0) == 0) throw new InvalidOperationException("XTEST refused a motion event");
            _ = XSync(_d, 0);
        }

        public void Button(bool down)
        {
            if (XTestFakeButtonEvent(_d, 1, down ? 1 : 0, 0) == 0) throw new InvalidOperationException("XTEST refused a button event");
            _ = XSync(_d, 0);
        }

        /// <summary>Presses (or releases) the key of an X keysym name ("space", "Left", "F11").</summary>
        public void Key(string keysym, bool down)
        {
            byte code = XKeysymToKeycode(_d, XStringToKeysym(keysym));
            if (code == 0) throw new InvalidOperationException($"no key for {keysym}");
            if (XTestFakeKeyEvent(_d, code, down ? 1 : 0, 0) == 0) throw new InvalidOperationException("XTEST refused a key event");
            _ = XSync(_d, 0);
        }

        /// <summary>A key pressed and released at once, as a quick tap (both in the same instant).</summary>
        public void Tap(string keysym)
        {
            Key(keysym, true);
            Key(keysym, false);
        }

        /// <summary>Gives the keyboard focus to the root window: every other window loses it.</summary>
        public void FocusRoot()
        {
            _ = XSetInputFocus(_d, XDefaultRootWindow(_d), 1 /* RevertToPointerRoot */, 0);
            _ = XSync(_d, 0);
        }

        /// <summary>The keyboard focus follows the pointer again (the server's default).</summary>
        public void FocusPointerRoot()
        {
            _ = XSetInputFocus(_d, 1 /* PointerRoot */, 1, 0);
            _ = XSync(_d, 0);
        }

        public void Dispose()
        {
            _ = XFlush(_d);
            _ = XCloseDisplay(_d);
        }
    }
}
