// Readers of outside text fed random and mutated inputs from a seeded generator: the ad unit table, the placement
// configuration, the served remote values and the ad network configuration. Each either reads its input or stops
// with its own exception (the one the game catches and reports in one line); nothing else escapes, nothing hangs.
using System.Text;
using Kelm.Game;
using Kelm.Platform;

namespace Kelm.Game.Tests;

/// <summary>Seeded inputs: random bytes, random JSON-ish tokens, and mutations of a valid text (bytes changed,
/// cut short, structural characters inserted, a stretch repeated).</summary>
public sealed class Mutator(int seed)
{
    /// <summary>
    /// The generator's state carries over from call to call, so an input depends on the seed and on
    /// the calls before it. To repeat case 7, replay cases 0 to 6 first.
    /// </summary>
    readonly Random _random = new(seed);
    /// <summary>
    /// Mixes JSON structure with awkward values: 1e309 is beyond the range of a double, the last
    /// escapes each name half a surrogate pair, and standard JSON has no comments.
    /// </summary>
    static readonly string[] Tokens = ["{", "}", "[", "]", ",", ":", "\"", "\\", "\t", "\n", "\r\n", "null", "true", "-", "1e309", "0", "-1", "\"x\"", "NaN", "\u00e9", "\ud83d\ude00", "\\ud83d", "\\udc00", "\0", "/*", "//"];

    public string Next(string valid, int i)
    {
        // Of every five cases one is random bytes, one is random tokens and three are edits of the
        // valid text; case 7 gives 7 % 5 = 2, an edit.
        switch (i % 5)
        {
            case 0:
                {
                    var bytes = new byte[_random.Next(0, 300)];
                    _random.NextBytes(bytes);
                    // Invalid byte sequences decode to the replacement character and do not throw,
                    // so the reader under test gets a string whatever the bytes were.
                    return Encoding.UTF8.GetString(bytes);
                }
            case 1:
                {
                    var sb = new StringBuilder();
                    int n = _random.Next(0, 60);
                    for (int k = 0; k < n; k++) sb.Append(Tokens[_random.Next(Tokens.Length)]);
                    return sb.ToString();
                }
            default:
                {
                    var s = new StringBuilder(valid);
                    int edits = _random.Next(1, 6);
                    // A cut at position 0 empties the text. The length test then ends the edits,
                    // since an empty builder has no character to index.
                    for (int e = 0; e < edits && s.Length > 0; e++)
                    {
                        int at = _random.Next(s.Length);
                        switch (_random.Next(5))
                        {
                            case 0: s[at] = (char)_random.Next(32, 127); break;
                            case 1: s.Length = at; break;
                            case 2: s.Insert(at, Tokens[_random.Next(Tokens.Length)]); break;
                            // The length is clipped to what is left, as Remove throws past the
                            // end: with 100 characters, position 95 and a draw of 12, only 5 go.
                            case 3: s.Remove(at, Math.Min(s.Length - at, _random.Next(1, 20))); break;
                            default:
                                {
                                    int len = Math.Min(s.Length - at, _random.Next(1, 40));
                                    string part = s.ToString(at, len);
                                    s.Insert(at, part);
                                    break;
                                }
                        }
                    }
                    return s.ToString();
                }
        }
    }
}

public class FuzzTests
{
    const int Cases = 4000;

    static string Content(string path) => File.ReadAllText(Path.Combine(Kelm.Engine.ContentStore.DefaultRoot(), path));

    /// <summary>Runs <paramref name="read"/> on each case; returns how many were read without the reader's stop.</summary>
    static int Feed<TStop>(string valid, int seed, Action<string> read) where TStop : Exception
    {
        var m = new Mutator(seed);
        int read0 = 0;
        for (int i = 0; i < Cases; i++)
        {
            string input = m.Next(valid, i);
            // Only TStop counts as a proper stop. Another exception type leaves the loop and fails
            // the test, and so does a stop with a blank message.
            try
            {
                read(input);
                read0++;
            }
            catch (TStop e)
            {
                Assert.False(string.IsNullOrWhiteSpace(e.Message), $"a stop without a message for input {i}");
            }
        }
        return read0;
    }

    [Fact]
    public void AdUnitTable_ReadsOrStopsWithItsOwnError()
    {
        string valid = Content("AdvertisementData_AppLovinMax_Android.txt");
        var list = new List<AdsInfo>();
        AdsTable.Read(valid, list);
        Assert.NotEmpty(list);
        // The same list is passed for every case, so each read starts with whatever the earlier
        // ones left in it.
        int read = Feed<AdsConfigException>(valid, 11, text => AdsTable.Read(text, list));
        // At least one input must be read and at least one refused; a reader that accepts
        // everything or refuses everything fails here.
        Assert.InRange(read, 1, Cases - 1);
    }

    [Fact]
    public void PlacementConfiguration_ReadsOrStopsWithItsOwnError()
    {
        Assert.Equal(3, AdsTable.ReadRemoteConfig(AdsTable.DefaultAdvertisementJson).remoteConfigDatas.Count);
        int read = Feed<AdsConfigException>(AdsTable.DefaultAdvertisementJson, 12, text => AdsTable.ReadRemoteConfig(text));
        Assert.InRange(read, 1, Cases - 1);
        // The wrapped form goes through the other entry point. Its count is not checked, only that
        // nothing but the reader's own exception comes out.
        Feed<AdsConfigException>("{\"remoteConfigDatas\":" + AdsTable.DefaultAdvertisementJson + "}", 13, text => AdsTable.ReadRemoteConfigText(text));
    }

    [Fact]
    public void ServedRemoteValues_ReadOrStopWithTheFetchError()
    {
        string valid = "{\"advertisement\": " + AdsTable.DefaultAdvertisementJson + ", \"level\": 3, \"name\": \"x\", \"flag\": true}";
        // Four top-level keys give four values, the nested advertisement array counting as one.
        Assert.Equal(4, RemoteConfigValues.Parse(valid).Count);
        int read = Feed<RemoteConfigFetchException>(valid, 14, text => RemoteConfigValues.Parse(text));
        Assert.InRange(read, 1, Cases - 1);
    }

    [Fact]
    public void AdNetworkConfiguration_IsUsedOrNamesItsProblem()
    {
        string valid = Content("Platform/AdNetwork.json");
        var dir = Directory.CreateTempSubdirectory("kelm-fuzz-");
        try
        {
            string file = Path.Combine(dir.FullName, "adnetwork.json");
            File.WriteAllText(file, valid);
            Assert.Null(LocalAdNetwork.Check(file));
            // Check returns its problem as text and null for a usable file, so Feed, which counts
            // exceptions, does not fit. An exception thrown by Check would fail the test.
            var m = new Mutator(15);
            int usable = 0;
            for (int i = 0; i < Cases / 2; i++)
            {
                File.WriteAllText(file, m.Next(valid, i));
                string? problem = LocalAdNetwork.Check(file);
                if (problem is null) usable++;
                else Assert.False(string.IsNullOrWhiteSpace(problem));
            }
            // Of the 2000 files, between 1 and 1999 must be usable, so both outcomes have to
            // occur.
            Assert.InRange(usable, 1, Cases / 2 - 1);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}

public class RemoteValueTextTests
{
    // A served value decoded from JSON escapes can hold a lone surrogate; it is an unreadable configuration, not a crash.
    [Fact]
    public void APlacementValueWithALoneSurrogate_IsAnUnreadableConfiguration()
    {
        // The compiler turns these escapes into real lone halves, the first inside a value and the
        // second after the closing bracket.
        foreach (var value in new[] { "[{\"Category\":\"\ud83d\",\"gailv_android\":1}]", "[{\"Category\":\"banner\"}]\udc00" })
            Assert.Throws<AdsConfigException>(() => AdsTable.ReadRemoteConfig(value));
        // The doubled backslash keeps the escape as JSON text, so the lone half appears only when
        // the value is decoded; this reader must then stop with its own exception type.
        Assert.Throws<RemoteConfigFetchException>(() => RemoteConfigValues.Parse("{\"advertisement\": \"[{\\\"Category\\\":\\\"\\ud83d\\\"}]\"}"));
    }
}
