using Kelm.Platform;

namespace Kelm.Game.Tests.Services;

/// <summary>A remote-configuration server whose answers the test decides, call by call.</summary>
public sealed class StubSource(Func<int, Task<IReadOnlyDictionary<string, string>>> answer) : IRemoteConfigSource
{
    public int Calls { get; private set; }

    public Task<IReadOnlyDictionary<string, string>> FetchAsync(CancellationToken cancellation) => answer(Calls++);

    public static Task<IReadOnlyDictionary<string, string>> Values(params (string Key, string Value)[] values) =>
        Task.FromResult<IReadOnlyDictionary<string, string>>(values.ToDictionary(v => v.Key, v => v.Value));
}

public static class CloudTestExtensions
{
    /// <summary>Runs frames until <paramref name="condition"/> holds, giving work on other threads (HTTP) real
    /// time to finish; false after <paramref name="seconds"/> of real time.</summary>
    public static bool RunUntilReal(this TestHost t, Func<bool> condition, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            t.Frames(1);
            Thread.Sleep(1);
        }
        return condition();
    }

    public static List<string> Lines(this TestHost t) => t.LogSink.Lines.Select(l => l.Line).ToList();

    public static RemoteConfigData Entry(string category) =>
        Single<KelmMainManager>.Instance.AdvertisementData.CurrendRemoteComfigJson.remoteConfigDatas.Single(d => d.Category == category);
}
