// Analytics start-up: the cloud client checks its dependencies; when they are available analytics
// collection goes on with the user properties and the session time-out, and remote configuration starts.
using System.Globalization;
using Kelm.Engine;
using Kelm.Platform;

namespace Kelm.Game;

public static class FireBaseAnalyticsProvider
{
    static bool s_enableDebug;

    /// <summary>Result of the dependency check; "unavailable for another reason" until it completes.</summary>
    static DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;

    static FireBaseAnalyticsProvider() => Singletons.RegisterStatic(static () =>
    {
        s_enableDebug = false;
        dependencyStatus = DependencyStatus.UnavailableOther;
    });

    public static bool EnableDebug
    {
        get => s_enableDebug;
        set => s_enableDebug = value;
    }

    public static DependencyStatus DependencyStatus => dependencyStatus;

    static CloudClient Cloud => PlatformServices.Current.Cloud;

    /// <summary>Returns at once; the rest happens on the main thread when the check completes.</summary>
    public static void FirebaseInit()
    {
        Cloud.CheckAndFixDependenciesAsync().ContinueWithOnMainThread(task =>
        {
#pragma warning disable RS0030 // runs once the check has completed: nothing waits
            dependencyStatus = task.Result;
#pragma warning restore RS0030
            if (dependencyStatus == DependencyStatus.Available)
            {
                InitializeFirebase();
                Single<RemoteConfigManager>.Instance.InitRemote();
            }
            else
            {
                World.Current.Log.Error("Could not resolve all Firebase dependencies: " + dependencyStatus);
            }
        });
    }

    static void InitializeFirebase()
    {
        var log = World.Current.Log;
        var analytics = Cloud.Analytics;
        log.Info("Enabling data collection.");
        analytics.SetAnalyticsCollectionEnabled(true);
        log.Info("Set user properties.");
        analytics.SetUserProperty(CloudAnalytics.UserPropertySignUpMethod, "Google");
        analytics.SetUserId("User_1");
        analytics.SetSessionTimeoutDuration(new TimeSpan(0, 30, 0));
    }

    /// <summary>Logs a level event with the parameter "Point".</summary>
    public static void LevelSendEvent(int point)
    {
        World.Current.Log.Info(point.ToString(CultureInfo.InvariantCulture));
        Cloud.Analytics.LogEvent("Level", "Point", point);
    }
}
