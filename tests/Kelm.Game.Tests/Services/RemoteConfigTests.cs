/*
 * Starts the game in a test host and checks when fetched values replace the built-in advertisement
 * configuration and when they leave it alone. Start plugs a StubSource into the platform options;
 * the last two tests instead serve the values from a file in the data directory and from a local
 * HTTP listener. Results are judged by the order of log lines and by the interstitial entry's
 * gailv_android, which is 0 once the served configuration is active and 0.7 while the built-in one
 * holds.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Kelm.Platform;

namespace Kelm.Game.Tests.Services;

public class RemoteConfigTests
{
    /// <summary>
    /// Only the interstitial's android figure is 0 here, so reading 0 later proves that this text
    /// was applied.
    /// </summary>
    const string NoInterstitials = "[{\"Category\":\"banner\",\"gailv_android\":1,\"gailv_ios\":1},{\"Category\":\"interstitial\",\"gailv_android\":0,\"gailv_ios\":1},{\"Category\":\"reward\",\"gailv_android\":1,\"gailv_ios\":1}]";

    static TestHost Start(IRemoteConfigSource source, bool offline = false) => TestHost.Start(s => s.Configure = w =>
    {
        // The options are changed inside the host's Configure callback, so the host that Start
        // returns already uses the given source.
        var options = PlatformServices.Of(w).Options;
        options.RemoteConfigSource = source;
        options.Offline = offline;
    });

    [Fact]
    public void Success_ReadsTwice_AndTheNewConfigurationGatesTheNextRequest()
    {
        var source = new StubSource(_ => StubSource.Values(("advertisement", NoInterstitials)));
        using var t = Start(source);
        Assert.True(t.RunUntil(() => t.Logged("Remote data loaded and ready (last fetch time ")));
        t.Frames(2);

        var lines = t.Lines();
        // The advertisement line is listed twice: the early entry accepts any value, the last one
        // demands the served text wrapped in remoteConfigDatas.
        string[] order = { "Enabling data collection.", "Set user properties.", "执行前", "执行", "收到数据 advertisement: ", "Fetching data...",
            "Fetch completed successfully!", "Remote data loaded and ready", "收到数据 advertisement: {\"remoteConfigDatas\":" + NoInterstitials };
        int at = -1;
        foreach (var o in order)
        {
            // Searching from at + 1 makes the two advertisement entries match different lines. A
            // missing line gives -1, which also fails the check below.
            int next = lines.FindIndex(at + 1, l => l.StartsWith(o, StringComparison.Ordinal));
            Assert.True(next > at, $"\"{o}\" missing or out of order in: {string.Join(" / ", lines)}");
            at = next;
        }
        Assert.Equal(2, source.Calls); // the fetch, then the fetch-and-activate
        Assert.Equal(0f, CloudTestExtensions.Entry("interstitial").gailv_android);

        // Emptying the log first means the checks below see only what this one Play call writes.
        t.LogSink.Clear();
        Single<AdsController>.Instance.Play("interstitial");
        Assert.True(t.Logged("PlayAds:interstitial"));
        // With a figure of 0 the request is still logged, but neither of these two lines follows
        // it.
        Assert.False(t.Logged("广告没有") || t.Logged("广告有"));

        var analytics = File.ReadAllLines(Path.Combine(t.DataDir, CloudAnalytics.FileName));
        // The whole list is compared, so an extra record fails too, and indexes 1 and 3 below can
        // be relied on.
        Assert.Equal(new[] { "collection", "user_property", "user_id", "session_timeout" },
            analytics.Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("type").GetString()));
        Assert.Contains("\"name\":\"sign_up_method\",\"value\":\"Google\"", analytics[1]);
        Assert.Contains("\"seconds\":1800", analytics[3]);

        FireBaseAnalyticsProvider.LevelSendEvent(3);
        Assert.Equal("3", t.Lines()[^1]);
        Assert.Contains("\"name\":\"Level\",\"params\":{\"Point\":3}", File.ReadAllLines(Path.Combine(t.DataDir, CloudAnalytics.FileName))[^1]);
    }

    public enum Outcome { Failure, Pending, BadValue, NoKeyOnTheServer }

    [Theory]
    [InlineData(Outcome.Failure, "Fetch encountered an error.", "Fetch failed for unknown reason", 1)]
    [InlineData(Outcome.Pending, "Fetch completed successfully!", "Latest Fetch call still pending.", 1)]
    [InlineData(Outcome.BadValue, "Fetch completed successfully!", "advertisement: the remote value is not a placement configuration", 2)]
    [InlineData(Outcome.NoKeyOnTheServer, "Fetch completed successfully!", "Remote data loaded and ready", 2)]
    public void UnsuccessfulFetches_KeepTheConfiguration(Outcome outcome, string first, string then, int reads)
    {
        // This task stays incomplete until the end of the test, which keeps the second fetch of
        // the Pending case open.
        var held = new TaskCompletionSource<IReadOnlyDictionary<string, string>>();
        // Only Pending looks at the call number: call 0 answers at once with no values, later
        // calls wait on the held task.
        var source = new StubSource(call => outcome switch
        {
            Outcome.Failure => Task.FromException<IReadOnlyDictionary<string, string>>(new RemoteConfigFetchException("down")),
            Outcome.Pending => call == 0 ? StubSource.Values() : held.Task,
            Outcome.BadValue => StubSource.Values(("advertisement", "")),
            _ => StubSource.Values(("other", "1")),
        });
        using var t = Start(source);
        if (outcome == Outcome.Pending)
        {
            // A second fetch starts before the first one's continuation runs on the main thread.
            Assert.True(t.RunUntil(() => t.Logged("Fetching data...")));
            // The task is discarded because awaiting it would hang: its answer is released only on
            // the test's last line.
            _ = PlatformServices.Current.Cloud.RemoteConfig.FetchAsync(TimeSpan.Zero);
        }
        t.RunFor(1f);

        var lines = t.Lines();
        // The first message must equal a whole line, while the second is matched by its beginning
        // and only among later lines.
        int a = lines.IndexOf(first);
        Assert.True(a >= 0, string.Join(" / ", lines));
        Assert.Contains(lines.Skip(a + 1), l => l.StartsWith(then, StringComparison.Ordinal));
        // One read happens whatever the outcome; the second needs a fetch that completed and was
        // activated, so Failure and Pending stop at 1.
        Assert.Equal(reads, lines.Count(l => l.StartsWith("收到数据 advertisement: ", StringComparison.Ordinal)));
        Assert.Equal(0.7f, CloudTestExtensions.Entry("interstitial").gailv_android); // the built-in default stays
        Assert.Equal(outcome == Outcome.BadValue ? 1 : 0, t.Errors.Count(e => e.StartsWith("advertisement:", StringComparison.Ordinal)));
        // Releases the waiting fetch before the host is disposed; in the other cases nothing waits
        // on it.
        held.TrySetResult(new Dictionary<string, string>());
    }

    [Fact]
    public void DependenciesUnavailable_OneErrorLine_NoAnalyticsNoRemoteConfiguration()
    {
        using var t = Start(new StubSource(_ => StubSource.Values()), offline: true);
        t.RunFor(1f);

        // Content errors are dropped first, then the rest is narrowed to Firebase, so unrelated
        // errors cannot break the comparison.
        Assert.Equal(new[] { "Could not resolve all Firebase dependencies: UnavailableDisabled" }, t.Errors.Where(e => !e.StartsWith("content:", StringComparison.Ordinal)).Where(e => e.Contains("Firebase")));
        Assert.False(t.Logged("Enabling data collection."));
        Assert.False(t.Logged("执行前"));
        Assert.False(File.Exists(Path.Combine(t.DataDir, CloudAnalytics.FileName)));
    }

    [Fact]
    public void FromAFile_AndThrottledAtTheNextStartWithinTheInterval()
    {
        using var t = TestHost.Start(s => s.Configure = w =>
        {
            // Both files go into the data directory from the Configure callback, so they are in
            // place when the game makes its first fetch.
            string dir = w.Services.DataDirectory;
            File.WriteAllText(Path.Combine(dir, RemoteConfig.ServedFileName), "{\"advertisement\": " + NoInterstitials + "}");
            File.WriteAllText(Path.Combine(dir, "settings.json"), "{\"" + RemoteConfig.MinimumFetchIntervalSetting + "\": 3600}");
        });
        Assert.True(t.RunUntil(() => t.Logged("Remote data loaded and ready")));
        t.Frames(2);
        Assert.Equal(0f, CloudTestExtensions.Entry("interstitial").gailv_android);

        // The restart keeps the data directory, so the second start falls within the interval of
        // 3600 and its fetch is refused.
        t.Restart();
        t.RunFor(1f);
        var lines = t.Lines();
        int error = lines.IndexOf("Fetch encountered an error.");
        Assert.True(error >= 0, string.Join(" / ", lines));
        var throttled = lines.Where(l => l.StartsWith("Fetch throttled until ", StringComparison.Ordinal)).ToList();
        Assert.Single(throttled);
        Assert.True(lines.IndexOf(throttled[0]) > error);
        // A single read shows that the refused fetch never reaches the read that follows
        // activation.
        Assert.Single(lines, l => l.StartsWith("收到数据 advertisement: ", StringComparison.Ordinal));
        // The values activated at the first start are still in force.
        Assert.Equal(0f, CloudTestExtensions.Entry("interstitial").gailv_android);
    }

    [Fact]
    public void FromAnHttpAddress()
    {
        int port;
        // Port 0 lets the system pick a free port. The probe is closed before the HTTP listener
        // binds the same number.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        using var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        int requests = 0;
        string? userAgent = null;
        // Answers on a pool thread until listener.Stop makes the pending GetContextAsync throw,
        // which the catch turns into a normal end.
        var serving = Task.Run(async () =>
        {
            while (listener.IsListening)
            {
                HttpListenerContext ctx;
                try { ctx = await listener.GetContextAsync(); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
                // The counter and the user agent are written here and read on the test's thread,
                // hence the Interlocked and Volatile calls.
                Interlocked.Increment(ref requests);
                Volatile.Write(ref userAgent, ctx.Request.UserAgent);
                var body = Encoding.UTF8.GetBytes("{\"advertisement\": " + NoInterstitials + "}");
                ctx.Response.ContentType = "application/json";
                await ctx.Response.OutputStream.WriteAsync(body);
                ctx.Response.Close();
            }
        });

        using var t = TestHost.Start(s => s.Configure = w =>
            File.WriteAllText(Path.Combine(w.Services.DataDirectory, "settings.json"), $"{{\"{RemoteConfig.UrlSetting}\": \"http://127.0.0.1:{port}/config\"}}"));
        // Real time has to pass for the HTTP answers, so this waits with RunUntilReal. The message
        // is built after the wait and shows the final log.
        Assert.True(t.RunUntilReal(() => t.Logged("Remote data loaded and ready")), string.Join(" / ", t.Lines()));
        t.Frames(2);

        // As with the stub, one start asks twice: the fetch, then the fetch-and-activate.
        Assert.Equal(2, Volatile.Read(ref requests));
        Assert.Equal($"KelmBrawl/{AppVersion.Version}", Volatile.Read(ref userAgent));
        Assert.Equal(0f, CloudTestExtensions.Entry("interstitial").gailv_android);
        listener.Stop();
    }
}
