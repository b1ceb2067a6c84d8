/*
 * Checks that a key-value store saved as JSON keeps its values and types, recovers from an
 * interrupted write and skips needless ones. Each test writes through one store instance and,
 * where reading back matters, opens a second on the same path so that the values must come from
 * disk. The fuzz class feeds the parser random and damaged bytes and expects either success or a
 * reason for refusal.
 */
using Kelm.Engine;

namespace Kelm.Engine.Tests.Store;

public class KeyValueStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the tests get separate
    /// directories and cannot see each other's save file.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kelm-kv-" + Guid.NewGuid().ToString("N"));
    string File_ => Path.Combine(_dir, "save.json");

    public KeyValueStoreTests() => Directory.CreateDirectory(_dir);
    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Values_RoundTripThroughTheFile_WithTypesAndDefaults()
    {
        var log = new Log();
        var s = new KeyValueStore(File_, log);
        s.SetInt("i", -7);
        s.SetFloat("f", 0.1f);
        s.SetString("t", "03.12.2026 07:08:09 \"quoted\" 中文");
        s.SetInt("swap", 1);
        // Setting a key again with another type replaces the old value. The integer 1 is gone, so
        // GetInt below falls back to its default of 5.
        s.SetString("swap", "now text");
        s.Flush();

        var r = new KeyValueStore(File_, log);
        Assert.Equal(-7, r.GetInt("i"));
        Assert.Equal(0.1f, r.GetFloat("f"));
        Assert.Equal("03.12.2026 07:08:09 \"quoted\" 中文", r.GetString("t"));
        Assert.Equal("now text", r.GetString("swap"));
        Assert.Equal(5, r.GetInt("swap", 5));
        Assert.Equal(3, r.GetInt("missing", 3));
        Assert.False(r.HasKey("missing"));
        Assert.Equal(0, log.ErrorCount);
    }

    [Fact]
    public void AHalfWrittenTemporaryFile_FromACrashMidWrite_IsIgnored()
    {
        var s = new KeyValueStore(File_, new Log());
        s.SetInt("Coin", 40);
        s.Flush();
        // Cut off inside a property name, so it cannot be parsed. Opening the store must keep the
        // 40 from the real file, delete this one and log no error.
        File.WriteAllText(File_ + ".tmp", "{\"version\":1,\"values\":{\"Coin\":{\"in");

        var log = new Log();
        var r = new KeyValueStore(File_, log);
        Assert.Equal(40, r.GetInt("Coin"));
        Assert.False(File.Exists(File_ + ".tmp"));
        Assert.Equal(0, log.ErrorCount);
    }

    [Fact]
    public void Flush_WritesOnlyWhenSomethingChanged()
    {
        var s = new KeyValueStore(File_, new Log());
        s.Flush();
        Assert.False(File.Exists(File_));
        s.SetInt("a", 1);
        s.Flush();
        s.SetInt("a", 1);
        s.Flush();
        // Of three flushes one writes: the first has nothing to save, and the third follows a set
        // to the value already held.
        Assert.Equal(1, s.WriteCount);
    }
}

public class KeyValueStoreFuzzTests
{
    [Fact]
    public void Reader_TakesRandomAndMutatedInput_WithoutThrowingOrHanging()
    {
        var valid = System.Text.Encoding.UTF8.GetBytes(
            "{\"version\":1,\"values\":{\"Coin\":{\"int\":120},\"FastTime\":{\"text\":\"12/03/2026 10:00:00\"},\"SliderValue\":{\"float\":0.5}}}");
        // The fixed seed repeats the same inputs on each run, so a failure can be reproduced.
        var random = new Random(7);
        int accepted = 0;
        for (int i = 0; i < 5000; i++)
        {
            byte[] input;
            // One input in four is pure noise of 0 to 199 bytes. The rest are the valid document
            // with one to five edits, which gets deeper into the parser.
            if (i % 4 == 0)
            {
                input = new byte[random.Next(0, 200)];
                random.NextBytes(input);
            }
            else
            {
                input = (byte[])valid.Clone();
                int edits = random.Next(1, 6);
                for (int e = 0; e < edits; e++)
                {
                    int at = random.Next(input.Length);
                    switch (random.Next(3))
                    {
                        case 0: input[at] = (byte)random.Next(256); break;
                        case 1: input = input[..at]; break;
                        // Inserts one byte, picked from the four JSON characters in the literal,
                        // at the chosen position.
                        default: input = [.. input[..at], .. "{[\"\\"u8.ToArray()[random.Next(4)..][..1], .. input[at..]]; break;
                    }
                    // A cut at position 0 leaves nothing to edit, and a further overwrite would
                    // index past the end.
                    if (input.Length == 0) break;
                }
            }
            var into = new Dictionary<string, (int?, float?, string?)>();
            if (KeyValueStore.TryParse(input, into, out var why)) accepted++;
            else Assert.False(string.IsNullOrEmpty(why));
        }
        // Both outcomes must occur; otherwise the loop would have exercised just one side of the
        // parser.
        Assert.InRange(accepted, 1, 4999);
    }
}
