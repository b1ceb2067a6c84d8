// A remote-configuration server that misbehaves, on a loopback port: answers without end or far too large, too many
// or too long values, a body that trickles past the time-out, redirects elsewhere, escape sequences, absurd
// Retry-After. The game keeps the values in force (or takes the good ones), says why in one line, and goes on.
using System.Net;
using System.Net.Sockets;
using System.Text;
using Kelm.Engine;
using Kelm.Game.Tests.Services;
using Kelm.Platform;

namespace Kelm.Game.Tests;

/// <summary>An HTTP server on a loopback port whose every answer the test writes by hand, byte for byte.</summary>
public sealed class LoopbackServer : IDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    readonly Task _accepting;

    public delegate Task Answer(string path, Stream client, CancellationToken stop);

    public LoopbackServer(Answer answer)
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _accepting = Task.Run(async () =>
        {
            for (int served = 0; served < 50 && !_stop.IsCancellationRequested; served++)
            {
                TcpClient client;
                try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
                catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
                _ = Task.Run(async () =>
                {
                    using (client)
                    {
                        try
                        {
                            var stream = client.GetStream();
                            string path = await ReadRequest(stream, _stop.Token);
                            Interlocked.Increment(ref _requests);
                            await answer(path, stream, _stop.Token);
                        }
                        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
                    }
                });
            }
        });
    }

    int _requests;
    public int Port { get; }
    public int Requests => Volatile.Read(ref _requests);
    public string Address => $"http://127.0.0.1:{Port}/config";

    static async Task<string> ReadRequest(Stream s, CancellationToken stop)
    {
        var head = new StringBuilder();
        var buf = new byte[1];
        while (head.Length < 16384 && !head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await s.ReadAsync(buf, stop) == 0) break;
            head.Append((char)buf[0]);
        }
        var first = head.ToString().Split("\r\n")[0].Split(' ');
        return first.Length > 1 ? first[1] : "/";
    }

    public static async Task Write(Stream s, string text, CancellationToken stop) => await s.WriteAsync(Encoding.UTF8.GetBytes(text), stop);

    public static Task Json(Stream s, string body, CancellationToken stop) =>
        Write(s, $"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n{body}", stop);

    public static Task Redirect(Stream s, string to, CancellationToken stop) =>
        Write(s, $"HTTP/1.1 302 Found\r\nLocation: {to}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n", stop);

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        try { _accepting.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
    }
}

public class ServerTests
{
    const string NoInterstitials = "[{\"Category\":\"banner\",\"gailv_android\":1,\"gailv_ios\":1},{\"Category\":\"interstitial\",\"gailv_android\":0,\"gailv_ios\":1},{\"Category\":\"reward\",\"gailv_android\":1,\"gailv_ios\":1}]";
    static readonly string s_good = "{\"advertisement\": " + NoInterstitials + "}";

    /// <summary>What the server does, the warning the game gives (null: none), whether the good values end up in force,
    /// and the game's time-out in seconds. Only the case about the time-out has a short one: on a busy machine the
    /// first exchange over loopback (its code compiled on the way) can take longer than a second, and the other cases
    /// are about what the server says, not how fast.</summary>
    sealed record Case(LoopbackServer.Answer Answer, string? Warning, bool Activated, double Timeout = GenerousTimeout);

    const double GenerousTimeout = 60;

    static readonly Dictionary<string, Case> s_cases = new()
    {
        ["an endless body"] = new(async (_, s, stop) =>
        {
            await LoopbackServer.Write(s, "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nConnection: close\r\n\r\n{\"k\": \"", stop);
            var chunk = Encoding.ASCII.GetBytes(new string('x', 65536));
            for (int i = 0; i < 256; i++) await s.WriteAsync(chunk, stop); // 16 MB at most; the game hangs up long before
        }, "more than the 1048576 bytes allowed", false),
        ["a declared 200 MB body"] = new((_, s, stop) =>
            LoopbackServer.Write(s, "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 209715200\r\nConnection: close\r\n\r\n{", stop),
            "the answer is 209715200 bytes", false),
        ["too many values"] = new((_, s, stop) =>
            LoopbackServer.Json(s, "{" + string.Join(",", Enumerable.Range(0, 2000).Select(i => $"\"k{i}\":{i}")) + "}", stop),
            "more than 1000 values", false),
        ["a value too long"] = new((_, s, stop) =>
            LoopbackServer.Json(s, "{\"advertisement\": " + NoInterstitials + ", \"big\": \"" + new string('v', 300_000) + "\"}", stop),
            "longer than", false),
        ["a body that trickles past the time-out"] = new(async (_, s, stop) =>
        {
            // A space every 200 ms never completes the 100 bytes before the test ends and stops the server, however
            // late a busy machine notices the 1 s time-out.
            await LoopbackServer.Write(s, "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 100\r\nConnection: close\r\n\r\n", stop);
            for (int i = 0; i < 99; i++)
            {
                await LoopbackServer.Write(s, " ", stop);
                await Task.Delay(200, stop);
            }
        }, "did not answer in time", false, Timeout: 1),
        ["a redirect to another host"] = new((path, s, stop) =>
            path == "/config" ? LoopbackServer.Redirect(s, $"http://localhost:{((IPEndPoint)((NetworkStream)s).Socket.LocalEndPoint!).Port}/good", stop) : LoopbackServer.Json(s, s_good, stop),
            "refused redirect", false),
        ["a redirect to a file"] = new((_, s, stop) => LoopbackServer.Redirect(s, "file:///etc/passwd", stop), "refused redirect", false),
        ["redirects without end"] = new((path, s, stop) => LoopbackServer.Redirect(s, path + "x", stop), "more than 5", false),
        ["a redirect on the same host"] = new((path, s, stop) =>
            path == "/config" ? LoopbackServer.Redirect(s, "/moved", stop) : LoopbackServer.Json(s, s_good, stop), null, true),
        ["escape sequences in a value"] = new((_, s, stop) =>
            LoopbackServer.Json(s, "{\"advertisement\": \"\\u001b]0;owned\\u0007\\u001b[2J\"}", stop), null, false),
        ["an absurd Retry-After"] = new((_, s, stop) =>
            LoopbackServer.Write(s, "HTTP/1.1 429 Too Many Requests\r\nRetry-After: 99999999999\r\nContent-Length: 0\r\nConnection: close\r\n\r\n", stop), null, false),
    };

    public static TheoryData<string> Cases()
    {
        var data = new TheoryData<string>();
        foreach (var name in s_cases.Keys) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void AMisbehavingServer_LeavesTheGameWhole(string name)
    {
        var c = s_cases[name];
        using var server = new LoopbackServer(c.Answer);
        using var t = TestHost.Start(s => s.Configure = w => File.WriteAllText(Path.Combine(w.Services.DataDirectory, "settings.json"),
            $"{{\"{RemoteConfig.UrlSetting}\": \"{server.Address}\", \"{RemoteConfig.TimeoutSetting}\": {c.Timeout.ToString(System.Globalization.CultureInfo.InvariantCulture)}}}"));
        Assert.True(t.RunUntilReal(() => t.Logged("Fetch encountered an error.") || t.Logged("Remote data loaded and ready"), GenerousTimeout + 10), string.Join(" / ", t.Lines()));
        t.Frames(2);

        Assert.Equal(0, t.World.ExceptionCount);
        var warnings = t.LogSink.Lines.Where(l => l.Level == LogLevel.Warning && l.Line.StartsWith("remote configuration:", StringComparison.Ordinal)).Select(l => l.Line).ToList();
        if (c.Warning is null) Assert.Empty(warnings);
        else Assert.Contains(warnings, w => w.Contains(c.Warning, StringComparison.Ordinal));
        Assert.Equal(c.Activated ? 0f : 0.7f, CloudTestExtensions.Entry("interstitial").gailv_android);
        Assert.All(t.LogSink.Lines, l => Assert.DoesNotContain('\u001b', l.Line));
        Assert.All(t.LogSink.Lines, l => Assert.InRange(l.Line.Length, 0, Log.MaxLineChars + 64));
        if (name == "escape sequences in a value") Assert.Contains(t.LogSink.Lines, l => l.Line.Contains("\\x1B]0;owned\\x07", StringComparison.Ordinal));
        if (name == "an absurd Retry-After")
            Assert.InRange(PlatformServices.Current.Cloud.RemoteConfig.Info.ThrottledEndTime, t.Clock.Now, t.Clock.Now.AddDays(1));
    }
}
