// Remote configuration of the placement probabilities: registers the built-in default of "advertisement",
// reads it at once, fetches, and reads again after a successful fetch-and-activate. Each successful read
// replaces the placement configuration in force (the ad controller reads it on every show request).
using System.Globalization;
using Kelm.Engine;
using Kelm.Platform;

namespace Kelm.Game;

public sealed class RemoteConfigManager : Single<RemoteConfigManager>
{
    RemoteConfigManager() { }

    public const string AdvertisementKey = "advertisement";

    static RemoteConfig Remote => PlatformServices.Current.Cloud.RemoteConfig;
    static Log Log => World.Current.Log;

    public void InitRemote()
    {
        var defaults = new Dictionary<string, object>();
        Log.Info(LogTexts.RemoteBeforeDefaults);
        defaults.Add(AdvertisementKey, AdsTable.DefaultAdvertisementJson);
        _ = Remote.SetDefaultsAsync(defaults);
        Log.Info(LogTexts.RemoteDefaultsSet);
        if (!TryGetDate()) return; // an unreadable first value ends the start-up here
        FetchDataAsync();
    }

    /// <summary>Reads "advertisement" into the placement configuration; an unreadable value keeps the previous one.</summary>
    public void GetDate() => TryGetDate();

    bool TryGetDate()
    {
        string value = Remote.GetValue(AdvertisementKey).StringValue;
        string text = "{\"remoteConfigDatas\":" + value + "}";
        Log.Info(LogTexts.RemoteAdvertisementReceived + text);
        try
        {
            Single<KelmMainManager>.Instance.AdvertisementData.CurrendRemoteComfigJson = AdsTable.ReadRemoteConfigText(text);
            return true;
        }
        catch (AdsConfigException e)
        {
            Log.Error($"advertisement: the remote value is not a placement configuration ({e.Message}); the configuration in force stays");
            return false;
        }
    }

    public Task FetchDataAsync()
    {
        Log.Info("Fetching data...");
        return Remote.FetchAsync(TimeSpan.Zero).ContinueWithOnMainThread(FetchComplete);
    }

    void FetchComplete(Task fetchTask)
    {
        if (fetchTask.IsCanceled) Log.Info("Fetch canceled.");
        else if (fetchTask.IsFaulted) Log.Info("Fetch encountered an error.");
        else if (fetchTask.IsCompleted) Log.Info("Fetch completed successfully!");

        var info = Remote.Info;
        switch (info.LastFetchStatus)
        {
            case LastFetchStatus.Success:
                Remote.FetchAndActivateAsync().ContinueWithOnMainThread(_ =>
                {
                    Log.Info(string.Format(CultureInfo.InvariantCulture, "Remote data loaded and ready (last fetch time {0}).", info.FetchTime));
                    GetDate();
                });
                break;
            case LastFetchStatus.Failure:
                switch (info.LastFetchFailureReason)
                {
                    case FetchFailureReason.Error:
                        Log.Info("Fetch failed for unknown reason");
                        break;
                    case FetchFailureReason.Throttled:
                        Log.Info("Fetch throttled until " + info.ThrottledEndTime.ToString(CultureInfo.InvariantCulture));
                        break;
                }
                break;
            case LastFetchStatus.Pending:
                Log.Info("Latest Fetch call still pending.");
                break;
        }
    }
}
