// Files of the data folder that a careful tester breaks on purpose: a save the game may not read, files with a
// byte-order mark, keys given twice, planted links, loose modes, absurd numbers and times. Whatever is there, the
// game starts, loses nothing it was given, writes nowhere else and says what it did in a line or two.
using System.Text;
using Kelm.Engine;
using Kelm.Game;
using Kelm.Game.Tests.Services;
using Kelm.Platform;

namespace Kelm.Game.Tests;

/// <summary>
/// One theory runs all cases: Prepare breaks a fresh data folder, the game starts on it, and Check
/// looks at the result a second later. A new case needs just an entry in s_cases. The attribute
/// informs the platform analyzer and does not skip the tests at run time.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")] // modes and links as Unix has them
public class BadFolderFileTests
{
    /// <summary>
    /// Written into prepared settings and, where the file is still readable, expected back
    /// unchanged.
    /// </summary>
    const string Key = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// Prepare gets the data folder before the game starts; Check gets the running host and the
    /// same folder.
    /// </summary>
    sealed record Case(Action<string> Prepare, Action<TestHost, string> Check);

    /// <summary>
    /// Target of the planted links, outside the data folder. It is shared by the link cases, which
    /// works because xUnit runs the tests of one class one after another and each run deletes it at
    /// the end.
    /// </summary>
    static readonly string s_outside = Path.Combine(Path.GetTempPath(), "kelm-outside-" + Guid.NewGuid().ToString("N"));

    static string P(string dir, string name) => Path.Combine(dir, name);

    /// <summary>
    /// Copies of a broken file that the game moved out of the way. Callers take Single(), so a
    /// missing copy fails as much as a second one.
    /// </summary>
    static IEnumerable<string> Asides(string dir, string name) => Directory.GetFiles(dir, name + ".broken-*");

    /// <summary>
    /// A minimal save holding just the coin count. Tests use the same text to write the file and to
    /// compare the copy set aside.
    /// </summary>
    static string SaveText(int coin) => "{\"version\":1,\"values\":{\"Coin\":{\"int\":" + coin + "}}}";

    /// <summary>
    /// The theory receives just the name and looks the delegates up here, so names must be unique:
    /// with this initializer syntax a repeated name silently replaces the earlier case.
    /// </summary>
    static readonly Dictionary<string, Case> s_cases = new()
    {
        // A save that cannot be read (here: a folder of that name) is reported at start and never written over.
        ["save.json is a folder"] = new(
            dir => Directory.CreateDirectory(P(dir, "save.json")),
            (t, dir) =>
            {
                // A changed value and a few frames give the store a reason to save; the folder
                // must still be standing afterwards.
                GameState.Coin = 40;
                t.Frames(3);
                // Both phrases have to be in the same error, and Single also fails if it is
                // reported twice.
                Assert.Single(t.Errors, e => e.Contains("is a folder", StringComparison.Ordinal) && e.Contains("without saving", StringComparison.Ordinal));
                Assert.NotNull(t.World.Store.SavingDisabled);
                Assert.True(Directory.Exists(P(dir, "save.json")));
            }),
        // Mode 000: a read error that is not bad content. The file is moved aside, never replaced by defaults.
        ["save.json the game may not read"] = new(
            dir =>
            {
                File.WriteAllText(P(dir, "save.json"), SaveText(250));
                // The mode comes after the write, since a file with no permissions could not be
                // filled.
                File.SetUnixFileMode(P(dir, "save.json"), UnixFileMode.None);
            },
            (t, dir) =>
            {
                // The unreadable 250 must not show up in the game: it starts from zero and leaves
                // the old value in the file set aside.
                Assert.Equal(0, GameState.Coin);
                string aside = Asides(dir, "save.json").Single();
                // The moved file can still have mode 000, so it is made readable before its text
                // is compared.
                File.SetUnixFileMode(aside, SafeFile.Private);
                Assert.Equal(SaveText(250), File.ReadAllText(aside));
                Assert.Single(t.Errors, e => e.Contains("could not be read", StringComparison.Ordinal));
            }),
        // Files that only ever grow are rotated: the current one starts small, one older copy holds the old lines.
        ["kelm.log of 5 MB"] = Grown("kelm.log"),
        ["analytics.jsonl of 5 MB"] = Grown("analytics.jsonl"),
        ["save.json with a byte-order mark"] = new(
            dir => File.WriteAllText(P(dir, "save.json"), SaveText(250), new UTF8Encoding(encoderShouldEmitUTF8Identifier: true)),
            (t, dir) =>
            {
                Assert.Equal(250, GameState.Coin);
                // A byte-order mark does not make the file broken, so nothing may be set aside.
                Assert.Empty(Asides(dir, "save.json"));
            }),
        ["save.json unparsable"] = new(
            dir => File.WriteAllText(P(dir, "save.json"), "{\"values\": {\"Coin\": {\"int\": 5}"),
            (t, dir) =>
            {
                // The text lacks its last two braces. The 5 that can still be seen in it is not
                // salvaged; the game starts at zero and the cut text is kept whole.
                Assert.Equal(0, GameState.Coin);
                Assert.Equal("{\"values\": {\"Coin\": {\"int\": 5}", File.ReadAllText(Asides(dir, "save.json").Single()));
            }),
        ["settings.json missing its }"] = BrokenSettings("{\"MediationSdkKey\": \"" + Key + "\", \"RemoteConfigUrl\": \"http://127.0.0.1:9/\""),
        ["settings.json garbage"] = BrokenSettings("\u0001\u0002 MediationSdkKey " + Key),
        ["settings.json []"] = BrokenSettings("[]"),
        ["settings.json null"] = BrokenSettings("null"),
        ["settings.json empty"] = BrokenSettings(""),
        ["settings.json with a key given twice"] = new(
            dir => File.WriteAllText(P(dir, "settings.json"), "{\"a\": 1, \"a\": 2, \"MediationSdkKey\": \"" + Key + "\"}"),
            (t, dir) =>
            {
                // The later of two equal keys wins, here 2 over 1, and the rest of the file stays
                // in use.
                Assert.Equal(2, Single<KelmMainManager>.Instance.Settings.GetNumber("a"));
                Assert.Single(t.LogSink.Lines, l => l.Level == LogLevel.Warning && l.Line.Contains("given more than once", StringComparison.Ordinal));
            }),
        ["settings.json with a byte-order mark"] = new(
            dir => File.WriteAllText(P(dir, "settings.json"), "{\"MediationSdkKey\": \"" + Key + "\"}", new UTF8Encoding(true)),
            (t, dir) => Assert.Equal(Key, Single<KelmMainManager>.Instance.Settings.GetString("MediationSdkKey"))),
        ["settings.json readable by others"] = new(
            dir =>
            {
                File.WriteAllText(P(dir, "settings.json"), "{\"MediationSdkKey\": \"" + Key + "\"}");
                // Set explicitly, because the mode of a newly written file depends on the umask of
                // whoever runs the tests.
                File.SetUnixFileMode(P(dir, "settings.json"), SafeFile.Shared);
            },
            (t, dir) =>
            {
                // The game narrows the mode of the existing file itself, besides warning about it.
                Assert.Equal(SafeFile.Private, File.GetUnixFileMode(P(dir, "settings.json")));
                Assert.Single(t.LogSink.Lines, l => l.Level == LogLevel.Warning && l.Line.Contains("other users", StringComparison.Ordinal));
            }),
        // A link planted where the temporary file goes: the key must not land outside the folder.
        ["settings.json.tmp is a planted link"] = new(
            dir =>
            {
                File.WriteAllText(s_outside, "outside");
                // A known content and a known mode let the check notice either of them being
                // changed through the link.
                File.SetUnixFileMode(s_outside, SafeFile.Shared);
                File.CreateSymbolicLink(P(dir, "settings.json.tmp"), s_outside);
            },
            (t, dir) =>
            {
                Assert.True(MediationSdk.IsWellFormedKey(Single<KelmMainManager>.Instance.Settings.GetString("MediationSdkKey")));
                Assert.Equal("outside", File.ReadAllText(s_outside));
                Assert.Equal(SafeFile.Shared, File.GetUnixFileMode(s_outside));
                // Prepare made no settings.json, so reading its mode also proves that the game
                // wrote the file despite the planted link.
                Assert.Equal(SafeFile.Private, File.GetUnixFileMode(P(dir, "settings.json")));
            }),
        ["remote-config-state.json.tmp is a planted link"] = new(
            dir =>
            {
                File.WriteAllText(s_outside, "outside");
                File.CreateSymbolicLink(P(dir, "remote-config-state.json.tmp"), s_outside);
            },
            (t, dir) =>
            {
                t.Host.Dispose(); // the state is written off the frame; quitting waits for it
                Assert.Equal("outside", File.ReadAllText(s_outside));
                // The state must have reached its real place; leaving the link's target alone by
                // not writing at all would not be enough.
                Assert.Contains("\"status\"", File.ReadAllText(P(dir, "remote-config-state.json")));
            }),
        ["remote-config-state.json with a key given twice"] = new(
            dir => File.WriteAllText(P(dir, "remote-config-state.json"), "{\"status\": \"Success\", \"status\": \"Failure\", \"active\": {\"x\": \"1\", \"x\": \"2\"}}"),
            (t, dir) =>
            {
                Assert.True(t.Logged("Fetch completed successfully!"), string.Join(" / ", t.Lines()));
                // Two keys are doubled here, status and x, yet the file gets one warning and not
                // one for each key.
                Assert.Single(t.LogSink.Lines, l => l.Level == LogLevel.Warning && l.Line.Contains("more than once", StringComparison.Ordinal));
            }),
        ["adnetwork.json with a byte-order mark"] = new(
            dir => File.WriteAllText(P(dir, "adnetwork.json"), "{\"defaults\": {\"fill\": 1}}", new UTF8Encoding(true)),
            (t, dir) => Assert.Null(LocalAdNetwork.Check(P(dir, "adnetwork.json")))),
        // Numbers no interval or time-out can be: clamped, said once, and remote configuration still runs.
        ["fetch interval 1e300"] = Settings("{\"RemoteConfigMinimumFetchIntervalSeconds\": 1e300}", "out of range"),
        ["fetch interval \"NaN\""] = Settings("{\"RemoteConfigMinimumFetchIntervalSeconds\": \"NaN\"}", "is not a number"),
        ["time-out \"NaN\""] = Settings("{\"RemoteConfigUrl\": \"http://127.0.0.1:9/\", \"RemoteConfigTimeoutSeconds\": \"NaN\"}", "is not a number"),
        // A stored last attempt in the future is taken as now: it throttles for one interval at most.
        ["last attempt 9999-12-31"] = FutureAttempt("9999-12-31T23:59:59.9999999"),
        ["last attempt in 2030"] = FutureAttempt("2030-01-01T00:00:00.0000000"),
    };

    /// <summary>
    /// Prepare writes 5 × 1,048,576 letters and a newline, 5,242,881 bytes. The older copy must
    /// have exactly that length, so the rotation moves the file whole, and the new one must hold
    /// something but stay within 1 MiB.
    /// </summary>
    static Case Grown(string file) => new(
        dir => File.WriteAllText(P(dir, file), new string('x', 5 << 20) + "\n"),
        (t, dir) =>
        {
            Assert.Equal((5 << 20) + 1, new FileInfo(P(dir, file + ".1")).Length);
            Assert.InRange(new FileInfo(P(dir, file)).Length, 1, 1 << 20);
        });

    /// <summary>
    /// Covers text that is no JSON as well as valid JSON that is not an object, such as [] and
    /// null. All of it counts as broken: set aside, reported in one error, and followed by settings
    /// that work.
    /// </summary>
    static Case BrokenSettings(string text) => new(
        dir => File.WriteAllText(P(dir, "settings.json"), text),
        (t, dir) =>
        {
            // The SDK's start writes a new key: the broken file is kept, byte for byte, beside it.
            Assert.Equal(text, File.ReadAllText(Asides(dir, "settings.json").Single()));
            Assert.True(MediationSdk.IsWellFormedKey(Single<KelmMainManager>.Instance.Settings.GetString("MediationSdkKey")));
            Assert.Single(t.Errors, e => e.Contains("settings.json", StringComparison.Ordinal));
        });

    /// <summary>
    /// For numbers that parse badly or lie out of range while the file itself is sound. The value
    /// is replaced, the warning appears once, and a fetch still runs to an end.
    /// </summary>
    static Case Settings(string json, string warning) => new(
        dir => File.WriteAllText(P(dir, "settings.json"), json),
        (t, dir) =>
        {
            // Either outcome will do, since the cases with an address point at a local port where
            // no answer is expected. The wait is in real time because a fetch does not keep to the
            // game's clock.
            Assert.True(t.RunUntilReal(() => t.Logged("Fetch encountered an error.") || t.Logged("Fetch completed successfully!")));
            Assert.Single(t.LogSink.Lines, l => l.Level == LogLevel.Warning && l.Line.Contains(warning, StringComparison.Ordinal));
        });

    /// <summary>
    /// Plants a last attempt that lies ahead of the test clock. The year 9999 value is the largest
    /// DateTime, so adding even a second to it would throw.
    /// </summary>
    static Case FutureAttempt(string when) => new(
        dir =>
        {
            // An interval of 3600 seconds gives the one hour that the check below allows.
            File.WriteAllText(P(dir, "settings.json"), "{\"RemoteConfigMinimumFetchIntervalSeconds\": 3600}");
            File.WriteAllText(P(dir, "remote-config-state.json"), "{\"lastAttempt\": \"" + when + "\", \"fetchTime\": \"" + when + "\", \"throttledEnd\": \"" + when + "\"}");
        },
        (t, dir) =>
        {
            Assert.True(t.Logged("Fetch throttled until "));
            var info = PlatformServices.Current.Cloud.RemoteConfig.Info;
            // Taken as now, the attempt throttles until one hour from now at the latest, whatever
            // end the file names.
            Assert.True(info.ThrottledEndTime <= t.Clock.Now.AddHours(1), info.ThrottledEndTime.ToString("o"));
            // The game starts again before the clock moves, so a far-off end time carried over in
            // the stored state would still block the fetch. After 1.5 hours the one-hour limit is
            // half an hour past.
            t.Restart();
            t.Clock.Advance(TimeSpan.FromHours(1.5));
            t.RunFor(1f);
            Assert.True(t.Logged("Remote data loaded and ready"), "still throttled an interval later: " + string.Join(" / ", t.Lines()));
        });

    public static TheoryData<string> Cases()
    {
        var data = new TheoryData<string>();
        // Names come from the dictionary itself, so a new entry is picked up without a second
        // list.
        foreach (var name in s_cases.Keys)
            if (name != "save.json the game may not read" || Environment.UserName != "root") data.Add(name); // root reads anything
        return data;
    }

    /// <summary>
    /// Runs one case from s_cases in a folder of its own and adds the check common to all: the
    /// world counted no exception.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void ABadFile_IsKept_TheGamePlaysOn_AndSaysWhatItDid(string name)
    {
        var c = s_cases[name];
        string dir = Directory.CreateTempSubdirectory("kelm-badfile-").FullName;
        try
        {
            // Has to come before the host starts, because most of these files are read during the
            // start.
            c.Prepare(dir);
            // The inner block disposes the host before the folder is looked at again and deleted,
            // so no late write can land in it.
            using (var t = TestHost.Start(s => s.DataDir = dir))
            {
                // Starts the adverts unless the boot already has. Cases with broken settings
                // depend on this, as it is the SDK's start that writes the new key.
                if (!Single<AdsController>.Instance.IsInitAdsPlatfrom && !PlatformServices.Current.Ads.InitializationRequested)
                    Single<AdsController>.Instance.StartMediationSdk();
                t.RunFor(1f);
                c.Check(t, dir);
                Assert.Equal(0, t.World.ExceptionCount);
            }
            Assert.DoesNotContain(Directory.GetFiles(dir), f => f.EndsWith(".tmp", StringComparison.Ordinal) && !File.Exists(f));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
            // The folder's deletion removes a planted link but not the file it points to, so that
            // one goes separately; in most cases it was not created at all.
            SafeFile.TryDelete(s_outside);
        }
    }
}
