// Short forms of the sound and vibration services, the persisted flag accessors and the template loader.
using Kelm.Engine;

namespace Kelm.Game;

public static class GameTools
{
    /// <summary>Brings up vibration, then the sound player.</summary>
    public static void Init()
    {
        Single<VibrateController>.Instance.VibrationInit();
        SingleMono<AudioManager>.Instance.InitAudio();
    }

    public static void PlaySound(string sound) => SingleMono<AudioManager>.Instance.Play(sound);

    public static void StopSound(string sound) => SingleMono<AudioManager>.Instance.Stop(sound);

    public static void Pause(string sound) => SingleMono<AudioManager>.Instance.Pause(sound);

    /// <summary>The sound switch changed (true: sound on).</summary>
    public static void SetSound(bool value) => SingleMono<AudioManager>.Instance.SetSound(value);

    public static void SetIsVibrate(bool value) => Single<VibrateController>.Instance.SetVibrate(value);

    /// <summary>Default: the plain vibration; Selection: selection feedback; any other value: nothing.</summary>
    public static void PlayVibrate(VibrationType vibrationType)
    {
        switch (vibrationType)
        {
            case VibrationType.Default:
                Single<VibrateController>.Instance.TriggerDefault();
                break;
            case VibrationType.Selection:
                Single<VibrateController>.Instance.TriggerSelection();
                break;
        }
    }

    /// <summary>Stores 1 for true and 0 for false.</summary>
    public static void SetBool(string key, bool value) => World.Current.Store.SetInt(key, value ? 1 : 0);

    /// <summary>The default when the key is not stored; otherwise whether its integer is 1.</summary>
    public static bool GetBool(string key, bool DefaulValue)
    {
        var store = World.Current.Store;
        return store.HasKey(key) ? store.GetInt(key) == 1 : DefaulValue;
    }

    /// <summary>Loads a template and makes the loaded template itself inactive, so copies start inactive.</summary>
    public static SceneObject? ResGameObject(string Path)
    {
        var template = World.Current.Content.Load<SceneObject>(Path);
        template?.SetActive(false);
        return template;
    }
}
