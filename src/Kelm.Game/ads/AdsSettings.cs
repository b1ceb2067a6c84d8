// The mediation SDK key: the environment variable KELM_MEDIATION_SDK_KEY, else "MediationSdkKey" in
// settings.json. A fresh installation without either gets a key issued by the local ad network, kept in
// settings.json (readable by the user only). The key is handed to the SDK and never logged or shown.
using Kelm.Engine;
using Kelm.Platform;

namespace Kelm.Game;

public static class AdsSettings
{
    public const string MediationSdkKeySetting = "MediationSdkKey";
    public const string MediationSdkKeyVariable = "KELM_MEDIATION_SDK_KEY";

    /// <summary>The key of this installation (see the file comment).</summary>
    public static string MediationSdkKey() =>
        MediationSdkKeyFrom(Single<KelmMainManager>.Instance.Settings, World.Current.Log, Environment.GetEnvironmentVariable);

    public static string MediationSdkKeyFrom(ISettingsStore settings, Log log, Func<string, string?> environment)
    {
        if (environment(MediationSdkKeyVariable) is { Length: > 0 } fromEnvironment) return fromEnvironment;
        if (settings.GetString(MediationSdkKeySetting) is { Length: > 0 } fromFile) return fromFile;
        string issued = MediationSdk.IssueSdkKey();
        settings.SetString(MediationSdkKeySetting, issued);
        log.Info($"mediation SDK: no key was configured; the local ad network issued one, kept as {MediationSdkKeySetting} in {GameSettings.FileName}");
        return issued;
    }
}
