// The window's side of the game's settings and services: fullscreen, window size, frame pacing, quitting, the
// focus report, and a pad's rumble. Every call runs on the window's thread, between frames.
using Kelm.Engine;
using Raylib_cs;

namespace Kelm.Desktop;

internal sealed class DesktopWindow(Log log, bool pacingFixed, Func<int> lastPad, Func<int, bool> scripted) : IWindowControl, IRumble, IDisposable
{
    readonly PadRumble _rumble = new(log);
    bool _rumbleSaid;

    /// <summary>True once the game asked to quit; the loop ends after the frame.</summary>
    public bool QuitRequested { get; private set; }

    public int MonitorRefreshRate
    {
        get
        {
            int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            return hz > 0 ? hz : 60;
        }
    }

    public void SetFullscreen(bool fullscreen)
    {
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) == fullscreen) return;
        Raylib.ToggleBorderlessWindowed();
        log.Info(fullscreen ? "window: fullscreen" : "window: windowed");
    }

    public void SetWindowSize(int width, int height)
    {
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) return;
        if (Raylib.GetScreenWidth() == width && Raylib.GetScreenHeight() == height) return;
        Raylib.SetWindowSize(width, height);
        log.Info($"window: size set to {width}x{height}");
    }

    public void SetFramePacing(bool vsync, int frameCap)
    {
        // --no-vsync (benchmarks) holds the pacing off whatever the settings say.
        if (pacingFixed) return;
        if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        int fps = frameCap == 0 ? MonitorRefreshRate : Math.Max(0, frameCap);
        Raylib.SetTargetFPS(fps);
        log.Info($"window: vertical sync {(vsync ? "on" : "off")}, {(fps == 0 ? "no frame cap" : $"at most {fps} frames a second")}");
    }

    public void Quit() => QuitRequested = true;

    /// <summary>Once a frame: reports the window's focus to the game and stops a rumble that is over.</summary>
    public void EachFrame(World world)
    {
        world.Services.Focus.Report(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());
        _rumble.Update(Raylib.GetTime());
    }

    /// <summary>Rumbles the pad used last, if any (the game's haptic feedback).</summary>
    public void Pulse(float strength, float seconds)
    {
        int pad = lastPad();
        if (pad < 0) return;
        if (scripted(pad))
        {
            // A scripted pad has no motors: the pulse is only traced, so that tests can see it asked for.
            log.Info($"gamepad {pad} (scripted): rumble {strength:0.##} for {seconds:0.##} s");
            return;
        }
        if (!Raylib.IsGamepadAvailable(pad)) return;
        _rumble.Pulse(pad, Raylib.GetGamepadName_(pad), strength, seconds, Raylib.GetTime());
        if (_rumbleSaid) return;
        _rumbleSaid = true;
        log.Info($"gamepad {pad}: rumble from the game's haptic feedback");
    }

    public void Dispose() => _rumble.Dispose();
}
