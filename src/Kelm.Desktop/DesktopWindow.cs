// The window as the game sees it (EngineServices.Window): fullscreen and size requests from a settings screen,
// applied at the start of the next frame on the window's thread; frame pacing and quitting; and the window's
// placement, followed every frame so that the size and position it had when not fullscreen are what is
// remembered at exit.
using Kelm.Engine;
using Raylib_cs;

namespace Kelm.Desktop;

internal sealed class DesktopWindow : IWindowControl
{
    bool? _wantFullscreen;
    (int Width, int Height)? _wantSize;
    (int Width, int Height) _windowed;
    int _x, _y;
    bool _placed;

    public DesktopWindow() => Follow();

    public bool Fullscreen
    {
        get => _wantFullscreen ?? IsFullscreen;
        set => _wantFullscreen = value;
    }

    static bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();

    public (int Width, int Height) WindowedSize => _windowed;

    public IReadOnlyList<(int Width, int Height)> SizePresets => WindowPlacement.Presets(CurrentWorkArea());

    public void Resize(int width, int height) =>
        _wantSize = (Math.Max(WindowPlacement.MinimumSize, width), Math.Max(WindowPlacement.MinimumSize, height));

    public int RefreshRate
    {
        get
        {
            int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            return hz > 0 ? hz : 60;
        }
    }

    /// <summary>--no-vsync (benchmarks): the pacing stays off whatever the settings say.</summary>
    public bool PacingFixed { get; init; }

    /// <summary>True once the game asked to quit; the loop ends after the frame.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    public void SetFramePacing(bool vsync, int frameCap)
    {
        if (PacingFixed) return;
        if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        int fps = frameCap == 0 ? RefreshRate : Math.Max(0, frameCap);
        Raylib.SetTargetFPS(fps);
        World.CurrentOrNull?.Log.Info($"window: vertical sync {(vsync ? "on" : "off")}, {(fps == 0 ? "no frame cap" : $"at most {fps} frames a second")}");
    }

    /// <summary>F11: fullscreen on and off.</summary>
    public void Toggle() => _wantFullscreen = !IsFullscreen;

    /// <summary>Carries out the requests made since the last frame (call at the start of a frame).</summary>
    public void Apply()
    {
        if (_wantSize is { } size)
        {
            _wantSize = null;
            if (IsFullscreen) Raylib.ToggleBorderlessWindowed();
            var work = CurrentWorkArea();
            var fitted = WindowPlacement.Shrink(size, work);
            Raylib.SetWindowSize(fitted.Width, fitted.Height);
            var (x, y) = WindowPlacement.Reachable(_x, _y, fitted, work) && _x + fitted.Width <= work.X + work.Width && _y + fitted.Height <= work.Y + work.Height
                ? (_x, _y) : WindowPlacement.Centre(fitted, work);
            Raylib.SetWindowPosition(x, y);
        }
        if (_wantFullscreen is { } full)
        {
            _wantFullscreen = null;
            if (full != IsFullscreen) Raylib.ToggleBorderlessWindowed();
        }
        Follow();
    }

    /// <summary>Notes the window's size and position while it is not fullscreen.</summary>
    public void Follow()
    {
        if (IsFullscreen || Raylib.IsWindowMinimized()) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w < WindowPlacement.MinimumSize || h < WindowPlacement.MinimumSize) return;
        var at = Raylib.GetWindowPosition();
        _windowed = (w, h);
        _x = (int)at.X;
        _y = (int)at.Y;
        _placed = true;
    }

    /// <summary>What to remember for the next start.</summary>
    public Placement? Placement => _placed ? new Placement(_windowed.Width, _windowed.Height, _x, _y, IsFullscreen) : null;

    /// <summary>The monitor the window is on, in screen coordinates.</summary>
    public static ScreenArea CurrentMonitor()
    {
        int m = Raylib.GetCurrentMonitor();
        var p = Raylib.GetMonitorPosition(m);
        int w = Raylib.GetMonitorWidth(m), h = Raylib.GetMonitorHeight(m);
        if (w <= 0 || h <= 0) return new ScreenArea(0, 0, 1280, 720);
        return new ScreenArea((int)p.X, (int)p.Y, w, h);
    }

    /// <summary>The work area of the window's monitor: from the OS, or the monitor less a margin for panels.</summary>
    public static ScreenArea CurrentWorkArea()
    {
        var monitor = CurrentMonitor();
        return WorkArea.Of(monitor) ?? new ScreenArea(monitor.X, monitor.Y, monitor.Width, monitor.Height - monitor.Height / 20);
    }
}
