// Where the window goes and how big it is: the largest portrait (9:16) size that fits the monitor's work area
// at the first start, the size, position and fullscreen of the last run after that (kept in settings.json),
// and the preset sizes a settings screen offers. The monitor's work area (the screen less panels, docks and the
// task bar) comes from the OS: _NET_WORKAREA on X11, SystemParametersInfo on Windows; elsewhere, and when the OS
// does not say, the monitor less a margin.
using System.Globalization;
using System.Runtime.InteropServices;
using Kelm.Game;

namespace Kelm.Desktop;

public readonly record struct ScreenArea(int X, int Y, int Width, int Height)
{
    public bool Contains(int x, int y) => x >= X && x < X + Width && y >= Y && y < Y + Height;

    public ScreenArea Intersect(ScreenArea o)
    {
        int x0 = Math.Max(X, o.X), y0 = Math.Max(Y, o.Y), x1 = Math.Min(X + Width, o.X + o.Width), y1 = Math.Min(Y + Height, o.Y + o.Height);
        return x1 <= x0 || y1 <= y0 ? default : new ScreenArea(x0, y0, x1 - x0, y1 - y0);
    }
}

/// <summary>A window's size and position in screen coordinates, and whether it was fullscreen.</summary>
public readonly record struct Placement(int Width, int Height, int? X, int? Y, bool Fullscreen)
{
    public const string WidthKey = "WindowWidth", HeightKey = "WindowHeight", XKey = "WindowX", YKey = "WindowY", FullscreenKey = "Fullscreen";

    /// <summary>The placement remembered in the settings, or null when there is none (or it makes no sense).</summary>
    public static Placement? Read(GameSettings settings)
    {
        double? w = settings.GetNumber(WidthKey), h = settings.GetNumber(HeightKey);
        if (w is not { } ww || h is not { } hh || ww < WindowPlacement.MinimumSize || hh < WindowPlacement.MinimumSize || ww > 16384 || hh > 16384) return null;
        int? x = settings.GetNumber(XKey) is { } xx && Math.Abs(xx) < 65536 ? (int)xx : null;
        int? y = settings.GetNumber(YKey) is { } yy && Math.Abs(yy) < 65536 ? (int)yy : null;
        return new Placement((int)ww, (int)hh, x, y, settings.GetNumber(FullscreenKey) is > 0.5 || settings.GetBool(FullscreenKey, false));
    }

    public void Write(GameSettings settings)
    {
        settings.SetNumbers(
            (WidthKey, Width), (HeightKey, Height),
            (XKey, X ?? 0), (YKey, Y ?? 0),
            (FullscreenKey, Fullscreen ? 1 : 0));
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Width}x{Height}{(X is { } x && Y is { } y ? $" at ({x}, {y})" : "")}{(Fullscreen ? ", fullscreen" : "")}");
}

public static class WindowPlacement
{
    /// <summary>The smallest window side allowed.</summary>
    public const int MinimumSize = 160;

    /// <summary>Room left for the window's title bar and frame when the window manager does not say.</summary>
    public const int FrameAllowance = 40;

    /// <summary>The game's aspect, width over height.</summary>
    public const float Portrait = 9f / 16f;

    /// <summary>The largest 9:16 size whose window, with its frame, fits <paramref name="work"/>.</summary>
    public static (int Width, int Height) FitPortrait(ScreenArea work, int frame = FrameAllowance)
    {
        int h = Math.Max(MinimumSize, work.Height - frame);
        int w = h * 9 / 16;
        if (w > work.Width)
        {
            w = Math.Max(MinimumSize, work.Width);
            h = w * 16 / 9;
        }
        return (w, h);
    }

    /// <summary><paramref name="size"/> shrunk (keeping its aspect) until its window fits <paramref name="work"/>.</summary>
    public static (int Width, int Height) Shrink((int Width, int Height) size, ScreenArea work, int frame = FrameAllowance)
    {
        float k = MathF.Min(1f, MathF.Min((work.Height - frame) / (float)size.Height, work.Width / (float)size.Width));
        if (k >= 1f) return size;
        return (Math.Max(MinimumSize, (int)(size.Width * k)), Math.Max(MinimumSize, (int)(size.Height * k)));
    }

    /// <summary>The top-left corner that centres a window of <paramref name="size"/> in <paramref name="work"/> (its title bar inside).</summary>
    public static (int X, int Y) Centre((int Width, int Height) size, ScreenArea work, int frame = FrameAllowance) =>
        (work.X + (work.Width - size.Width) / 2, work.Y + Math.Max(frame, (work.Height - size.Height + frame) / 2));

    /// <summary>Whether a window at <paramref name="x"/>, <paramref name="y"/> keeps enough of its top on <paramref name="work"/> to be dragged.</summary>
    public static bool Reachable(int x, int y, (int Width, int Height) size, ScreenArea work) =>
        work.Intersect(new ScreenArea(x, y - FrameAllowance / 2, size.Width, FrameAllowance)).Width >= 64;

    /// <summary>Portrait sizes offered to the player on a work area, largest first: the largest that fits, then the
    /// usual 9:16 heights below it.</summary>
    public static IReadOnlyList<(int Width, int Height)> Presets(ScreenArea work)
    {
        var list = new List<(int, int)>();
        var largest = FitPortrait(work);
        list.Add(largest);
        foreach (int h in new[] { 1920, 1600, 1440, 1280, 1080, 960, 800, 720, 640 })
            if (h < largest.Height - 40) list.Add((h * 9 / 16, h));
        return list;
    }
}

/// <summary>The work area of a monitor, from the OS.</summary>
public static class WorkArea
{
    /// <summary>The part of <paramref name="monitor"/> that windows may use, or null when the OS does not say.</summary>
    public static ScreenArea? Of(ScreenArea monitor)
    {
        try
        {
            ScreenArea? all = OperatingSystem.IsWindows() ? Windows() : OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? X11() : null;
            if (all is not { } a) return null;
            var mine = a.Intersect(monitor);
            return mine.Width >= WindowPlacement.MinimumSize && mine.Height >= WindowPlacement.MinimumSize ? mine : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            return null;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    struct Rect32
    {
        public int Left, Top, Right, Bottom;
    }

    [DllImport("user32.dll", EntryPoint = "SystemParametersInfoW")]
    static extern bool SystemParametersInfo(uint action, uint param, out Rect32 area, uint winIni);

    static ScreenArea? Windows()
    {
        const uint GetWorkArea = 0x0030;
        if (!SystemParametersInfo(GetWorkArea, 0, out var r, 0)) return null;
        return new ScreenArea(r.Left, r.Top, r.Right - r.Left, r.Bottom - r.Top);
    }

    [DllImport("libX11.so.6")] static extern nint XOpenDisplay(nint name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(nint display);
    [DllImport("libX11.so.6")] static extern nint XDefaultRootWindow(nint display);
    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false)] static extern nint XInternAtom(nint display, [MarshalAs(UnmanagedType.LPStr)] string name, int onlyIfExists);
    [DllImport("libX11.so.6")] static extern int XFree(nint data);

    [DllImport("libX11.so.6")]
    static extern int XGetWindowProperty(nint display, nint window, nint property, nint offset, nint length, int delete, nint type,
        out nint actualType, out int actualFormat, out nint items, out nint bytesAfter, out nint data);

    /// <summary>The window manager's _NET_WORKAREA of the first desktop (absent without a window manager).</summary>
    static ScreenArea? X11()
    {
        nint display = XOpenDisplay(0);
        if (display == 0) return null;
        try
        {
            nint atom = XInternAtom(display, "_NET_WORKAREA", 1);
            if (atom == 0) return null;
            const int Cardinal = 6;
            if (XGetWindowProperty(display, XDefaultRootWindow(display), atom, 0, 4, 0, Cardinal, out _, out int format, out nint items, out _, out nint data) != 0 || data == 0)
                return null;
            try
            {
                if (format != 32 || items < 4) return null;
                // Format 32 comes as C longs.
                long L(int i) => nint.Size == 8 ? Marshal.ReadInt64(data, i * 8) : Marshal.ReadInt32(data, i * 4);
                return new ScreenArea((int)L(0), (int)L(1), (int)L(2), (int)L(3));
            }
            finally { _ = XFree(data); }
        }
        finally { _ = XCloseDisplay(display); }
    }
}
