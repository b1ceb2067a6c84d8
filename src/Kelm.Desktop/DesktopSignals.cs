// What the window tells the game beside its controls: its focus (lost or minimised pauses a fight), and a pad's
// rumble from the game's haptic feedback. Every call runs on the window's thread, between frames.
using Kelm.Engine;
using Raylib_cs;

namespace Kelm.Desktop;

internal sealed class DesktopSignals(Log log, Func<int> lastPad, Func<int, bool> scripted) : IRumble, IDisposable
{
    readonly PadRumble _rumble = new(log);
    bool _rumbleSaid;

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
