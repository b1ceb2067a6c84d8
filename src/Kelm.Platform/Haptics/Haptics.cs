// Haptics: the phone's vibration and haptic feedback. A desktop has neither, so every call only traces
// one line to the engine log (info level) and touches no device.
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
    public static void DeviceVibrate() => Trace("haptics: device vibration (desktop: none)");

    /// <summary>The haptics library's plain vibration.</summary>
    public static void Vibrate() => Trace("haptics: vibration (desktop: none)");

    /// <summary>Haptic feedback of one kind.</summary>
    public static void Feedback(HapticKind kind) => Trace(kind switch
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
