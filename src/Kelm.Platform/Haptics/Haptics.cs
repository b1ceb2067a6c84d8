// Haptics: the phone's vibration and haptic feedback. A desktop has neither: every call traces one line to the
// engine log (info level) and, when a gamepad is in use, rumbles it as strongly and as long as the kind suggests.
using Kelm.Engine;

namespace Kelm.Platform;

/// <summary>The kinds of haptic feedback a phone offers.</summary>
public enum HapticKind
{
    Selection,
    Success,
    Warning,
    Failure,
    LightImpact,
    MediumImpact,
    HeavyImpact,
}

public static class Haptics
{
    /// <summary>Brings the haptics engine up (on a phone: prepares the feedback generators).</summary>
    public static void Initialize() => Trace("haptics: initialised (desktop: no haptic device)");

    /// <summary>The device's plain vibration, as the engine offers it.</summary>
    public static void DeviceVibrate()
    {
        Trace("haptics: device vibration (desktop: none)");
        Rumble(0.7f, 0.3f);
    }

    /// <summary>The haptics library's plain vibration.</summary>
    public static void Vibrate()
    {
        Trace("haptics: vibration (desktop: none)");
        Rumble(0.7f, 0.3f);
    }

    /// <summary>Haptic feedback of one kind.</summary>
    public static void Feedback(HapticKind kind)
    {
        TraceFeedback(kind);
        var (strength, seconds) = kind switch
        {
            HapticKind.Selection => (0.2f, 0.05f),
            HapticKind.LightImpact => (0.3f, 0.08f),
            HapticKind.MediumImpact => (0.5f, 0.12f),
            HapticKind.HeavyImpact => (0.8f, 0.18f),
            HapticKind.Success => (0.4f, 0.15f),
            HapticKind.Warning => (0.6f, 0.2f),
            _ => (0.9f, 0.25f),
        };
        Rumble(strength, seconds);
    }

    static void Rumble(float strength, float seconds) => World.CurrentOrNull?.Services.Rumble?.Pulse(strength, seconds);

    static void TraceFeedback(HapticKind kind) => Trace(kind switch
    {
        HapticKind.Selection => "haptics: feedback Selection (desktop: none)",
        HapticKind.Success => "haptics: feedback Success (desktop: none)",
        HapticKind.Warning => "haptics: feedback Warning (desktop: none)",
        HapticKind.Failure => "haptics: feedback Failure (desktop: none)",
        HapticKind.LightImpact => "haptics: feedback LightImpact (desktop: none)",
        HapticKind.MediumImpact => "haptics: feedback MediumImpact (desktop: none)",
        HapticKind.HeavyImpact => "haptics: feedback HeavyImpact (desktop: none)",
        _ => "haptics: feedback of an unknown kind (desktop: none)",
    });

    static void Trace(string line) => World.CurrentOrNull?.Log.Info(line);
}
