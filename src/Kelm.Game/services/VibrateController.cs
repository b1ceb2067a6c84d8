// The vibration layer: the phone's vibration and the haptics library behind one switch. Nothing in the
// game turns the switch off; every trigger does nothing while it is off.
using Kelm.Platform;

namespace Kelm.Game;

public enum VibrationType
{
    Default = 0,
    Selection = 1,
}

public class VibrateController : Single<VibrateController>
{
    /// <summary>Vibration allowed (not persisted).</summary>
    public bool Vibrate = true;

    protected VibrateController() { }

    /// <summary>Initialises the haptics (regardless of <see cref="Vibrate"/>).</summary>
    public virtual void VibrationInit() => Haptics.Initialize();

    public virtual void SetVibrate(bool IsOpen) => Vibrate = IsOpen;

    /// <summary>The device's plain vibration.</summary>
    public virtual void TriggerDefault()
    {
        if (Vibrate) Haptics.DeviceVibrate();
    }

    /// <summary>The haptics library's plain vibration.</summary>
    public virtual void TriggerVibrate()
    {
        if (Vibrate) Haptics.Vibrate();
    }

    public virtual void TriggerSelection() => Feedback(HapticKind.Selection);
    public virtual void TriggerSuccess() => Feedback(HapticKind.Success);
    public virtual void TriggerWarning() => Feedback(HapticKind.Warning);
    public virtual void TriggerFailure() => Feedback(HapticKind.Failure);
    public virtual void TriggerLightImpact() => Feedback(HapticKind.LightImpact);
    public virtual void TriggerMediumImpact() => Feedback(HapticKind.MediumImpact);
    public virtual void TriggerHeavyImpact() => Feedback(HapticKind.HeavyImpact);

    void Feedback(HapticKind kind)
    {
        if (Vibrate) Haptics.Feedback(kind);
    }
}
