// PartyTally: the party wins of each body colour, kept in party.json in the data folder beside the save and written
// as the save is (SafeFile: a temporary file, synced, renamed over the old one), so a crash never leaves it half
// written. A file that does not read is kept aside under a name of its own and the tally starts from nought.
//
//   { "wins": { "red": 3, "blue": 1 } }
using System.Text.Json.Nodes;
using Kelm.Engine;

namespace Kelm.Game;

public sealed class PartyTally
{
    public const string FileName = "party.json";
    const long MaxBytes = 64 * 1024;

    readonly Dictionary<string, int> _wins = new(StringComparer.Ordinal);
    readonly World _world;
    readonly string _path;

    PartyTally(World world, string path)
    {
        _world = world;
        _path = path;
    }

    public string FilePath => _path;

    /// <summary>Party wins of the colour named <paramref name="colourKey"/>.</summary>
    public int WinsOf(string colourKey) => _wins.TryGetValue(colourKey, out int n) ? n : 0;

    public static PartyTally Load(World world)
    {
        var tally = new PartyTally(world, Path.Combine(world.Services.DataDirectory, FileName));
        tally.Read();
        return tally;
    }

    void Read()
    {
        if (!SafeFile.Exists(_path)) return;
        try
        {
            var data = SafeFile.ReadAll(_path, MaxBytes);
            if (JsonNode.Parse(SafeFile.SkipBom(data)) is not JsonObject root || root["wins"] is not JsonObject wins) throw new FormatException("no \"wins\" object");
            foreach (var (key, value) in wins)
            {
                if (value is JsonValue v && v.TryGetValue(out int n) && n >= 0 && Array.Exists(PartyColours.All, c => c.Key == key)) _wins[key] = n;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or FormatException or InvalidOperationException)
        {
            _wins.Clear();
            string? aside = SafeFile.MoveAside(_path, _world.Services.Clock.Now, out var why);
            _world.Log.Error($"party tally {_path} does not read ({e.Message}); {(aside is not null ? $"kept it as {aside}" : $"could not move it aside ({why})")} and started from nought");
        }
    }

    /// <summary>One more party won by <paramref name="colourKey"/>; written at once.</summary>
    public void AddWin(string colourKey)
    {
        _wins[colourKey] = WinsOf(colourKey) + 1;
        Write();
    }

    void Write()
    {
        var wins = new JsonObject();
        foreach (var (key, _) in PartyColours.All)
            if (_wins.TryGetValue(key, out int n)) wins[key] = n;
        var root = new JsonObject { ["wins"] = wins };
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            SafeFile.WriteAtomic(_path, System.Text.Encoding.UTF8.GetBytes(root.ToJsonString()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _world.Log.Warning($"party tally not written to {_path}: {SafeFile.Describe(e)}");
        }
    }
}
