// Everything that survives a restart, as properties over the persisted store. Nothing is cached:
// every read and write goes to the store at once.
using System.Globalization;
using Kelm.Engine;

namespace Kelm.Game;

public static class GameState
{
    static KeyValueStore Store => World.Current.Store;

    /// <summary>True while the first-match tutorial has not been shown (stored 0).</summary>
    public static bool Guide
    {
        get => Store.GetInt("Guide", 0) == 0;
        set => Store.SetInt("Guide", value ? 0 : 1);
    }

    /// <summary>True until the first victory screen has been shown (stored 0).</summary>
    public static bool FirstWin
    {
        get => Store.GetInt("FirstWin", 0) == 0;
        set => Store.SetInt("FirstWin", value ? 0 : 1);
    }

    /// <summary>Index of the arena the next match uses.</summary>
    public static int CurrentLevel
    {
        get => Store.GetInt("currentLevel", 0);
        set => Store.SetInt("currentLevel", value);
    }

    /// <summary>The coin balance; written only by CoinUI.SetCoin.</summary>
    public static int Coin
    {
        get => Store.GetInt("Coin", 0);
        set => Store.SetInt("Coin", value);
    }

    /// <summary>Position of the body-colour slider.</summary>
    public static float SliderValue
    {
        get => Store.GetFloat("SliderValue", 0f);
        set => Store.SetFloat("SliderValue", value);
    }

    /// <summary>Index of the hat the player wears.</summary>
    public static int Hat
    {
        get => Store.GetInt("Hat", 0);
        set => Store.SetInt("Hat", value);
    }

    /// <summary>Index of the decoration the player wears.</summary>
    public static int Decorate
    {
        get => Store.GetInt("Decorate", 0);
        set => Store.SetInt("Decorate", value);
    }

    /// <summary>Sound effects on: true only for a stored 1.</summary>
    public static bool soundState
    {
        get => Store.GetInt("soundState", 1) == 1;
        set => Store.SetInt("soundState", value ? 1 : 0);
    }

    /// <summary>The 1-based number of the next check-in day to be claimed.</summary>
    public static int CheckDay
    {
        get => Store.GetInt("CheckDay", 1);
        set => Store.SetInt("CheckDay", value);
    }

    /// <summary>True when a check-in may be claimed today: no claim yet, or the last one was on another calendar date
    /// (earlier or later). A stored time that no longer parses allows a claim, with one warning.</summary>
    public static bool IsChangCheck()
    {
        string text = Store.GetString("FastTime", "");
        if (text == "") return true;
        var world = World.Current;
        var culture = world.Services.Culture;
        if (!TryReadTime(text, culture, out var t))
        {
            world.Log.Warning($"FastTime \"{text}\" does not read as a date; the check-in is allowed");
            return true;
        }
        var n = world.Services.Clock.Now;
        if (t.Year != n.Year) return true;
        if (t.Month != n.Month) return true;
        return t.Day != n.Day;
    }

    /// <summary>Reads a stored claim time: the culture's own pattern first, then the invariant one (the text may have
    /// been written under another culture), then each culture's lenient reading.</summary>
    static bool TryReadTime(string text, CultureInfo culture, out DateTime t) =>
        DateTime.TryParseExact(text, "G", culture, DateTimeStyles.None, out t)
        || DateTime.TryParseExact(text, "G", CultureInfo.InvariantCulture, DateTimeStyles.None, out t)
        || DateTime.TryParse(text, culture, DateTimeStyles.None, out t)
        || DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out t);

    /// <summary>Records now as the time of the last check-in claim (general date and long time of the current culture).</summary>
    public static void SetCheckTime()
    {
        var world = World.Current;
        Store.SetString("FastTime", world.Services.Clock.Now.ToString("G", world.Services.Culture));
    }
}
