// What the desktop window reports to the game and lets it change: focus, window mode, frame pacing, quitting,
// a pad's rumble. The window (Kelm.Desktop) implements them; headless runs and tests have no window, so the
// focus never goes and the controls are absent or fakes.
namespace Kelm.Engine;

/// <summary>The window's controls the game's settings drive. Calls come from the main thread between frames.</summary>
public interface IWindowControl
{
    /// <summary>Fullscreen (borderless, on the window's monitor) or windowed.</summary>
    void SetFullscreen(bool fullscreen);

    /// <summary>The window's size in screen pixels, when windowed.</summary>
    void SetWindowSize(int width, int height);

    /// <summary>Frame pacing: vertical sync on or off, and the most frames a second (0: the monitor's refresh rate).</summary>
    void SetFramePacing(bool vsync, int frameCap);

    /// <summary>The refresh rate of the window's monitor (60 when it cannot be told).</summary>
    int MonitorRefreshRate { get; }

    /// <summary>Closes the window at the end of this frame; the game exits as when the window is closed.</summary>
    void Quit();
}

/// <summary>A pad's rumble, driven by the game's haptic feedback.</summary>
public interface IRumble
{
    /// <summary>Rumbles the pad used last at <paramref name="strength"/> (0..1) for <paramref name="seconds"/>.</summary>
    void Pulse(float strength, float seconds);
}

/// <summary>Whether the window has the keyboard focus and is shown. Without a window it always has.</summary>
public sealed class WindowFocus
{
    public bool Focused { get; private set; } = true;
    public bool Minimised { get; private set; }

    /// <summary>Focus lost or window minimised (false), or back (true); raised on the main thread between frames.</summary>
    public event Action<bool>? Changed;

    /// <summary>True while the player is with the game: focused and not minimised.</summary>
    public bool Present => Focused && !Minimised;

    /// <summary>Host side: the window's state now; raises <see cref="Changed"/> when presence changed.</summary>
    public void Report(bool focused, bool minimised)
    {
        bool was = Present;
        Focused = focused;
        Minimised = minimised;
        if (Present != was) Changed?.Invoke(Present);
    }
}
