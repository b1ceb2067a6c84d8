// What the desktop window reports to the game beside its controls (IWindowControl): its focus, and a pad's
// rumble. The window (Kelm.Desktop) implements them; headless runs and tests have no window, so the focus never
// goes and nothing rumbles.
namespace Kelm.Engine;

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
