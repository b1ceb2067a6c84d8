// The player's settings: volumes, frame pacing, language, pausing when the window is left, and the keys (the
// window's mode and size are the window's own: IWindowControl, remembered by the window). Kept in settings.json beside the installation's other settings (as text values), read at start,
// applied to the engine (mix, key bindings) and the window at once, and written when the settings screen closes.
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kelm.Engine;
using Kelm.Platform;

namespace Kelm.Game;

public sealed class PlayerSettings
{
    public const string MasterKey = "MasterVolume", MusicKey = "MusicVolume", EffectsKey = "EffectsVolume";
    public const string VSyncKey = "VSync", FrameCapKey = "FrameCap";
    public const string LanguageKey = "Language", PauseOnFocusLossKey = "PauseOnFocusLoss", KeysKey = "Keys";

    /// <summary>Window sizes shown where there is no window to ask for its own (portrait, the game's shape).</summary>
    public static readonly (int Width, int Height)[] WindowSizes = [(405, 720), (540, 960), (720, 1280), (810, 1440)];

    /// <summary>Frame caps offered; 0 is the monitor's refresh rate, -1 no cap.</summary>
    public static readonly int[] FrameCaps = [0, 30, 60, 120, 144, -1];

    /// <summary>Display languages offered, by the names the device language uses; "" is the device's own.</summary>
    public static readonly string[] Languages = ["", "English", "ChineseSimplified"];

    public float Master = 1f, Music = 1f, Effects = 1f;
    public bool VSync = true;
    public int FrameCap;
    public string Language = "";
    public bool PauseOnFocusLoss = true;
    /// <summary>The keyboard's bindings: the world's own, once read for a world.</summary>
    public KeyBindings Keys { get; private set; } = new();

    /// <summary>The settings in <paramref name="s"/>; anything absent or unreadable keeps its default. The keys are
    /// read into <paramref name="keys"/> (the world's bindings) when given.</summary>
    public static PlayerSettings Read(ISettingsStore s, KeyBindings? keys = null)
    {
        var p = new PlayerSettings
        {
            Keys = keys ?? new KeyBindings(),
            Master = Volume(s, MasterKey),
            Music = Volume(s, MusicKey),
            Effects = Volume(s, EffectsKey),
            VSync = Bool(s, VSyncKey, true),
            PauseOnFocusLoss = Bool(s, PauseOnFocusLossKey, true),
        };
        if (s.GetNumber(FrameCapKey) is { } cap && Array.IndexOf(FrameCaps, (int)cap) >= 0) p.FrameCap = (int)cap;
        if (s.GetString(LanguageKey) is { } lang && Array.IndexOf(Languages, lang) >= 0) p.Language = lang;
        p.Keys.Parse(s.GetString(KeysKey));
        return p;
    }

    static float Volume(ISettingsStore s, string key) => s.GetNumber(key) is { } v && !double.IsNaN(v) ? (float)Math.Clamp(v, 0, 1) : 1f;

    /// <summary>A stored switch: a JSON true/false or the text "true"/"false".</summary>
    static bool Bool(ISettingsStore s, string key, bool fallback)
    {
        if (s.GetString(key) is { } text) return bool.TryParse(text, out var b) ? b : fallback;
        return s.GetBool(key, fallback);
    }

    /// <summary>Writes every value (the file is rewritten only for values that changed).</summary>
    public void Write(ISettingsStore s)
    {
        Put(s, MasterKey, Master.ToString("0.##", CultureInfo.InvariantCulture));
        Put(s, MusicKey, Music.ToString("0.##", CultureInfo.InvariantCulture));
        Put(s, EffectsKey, Effects.ToString("0.##", CultureInfo.InvariantCulture));
        Put(s, VSyncKey, VSync ? "true" : "false");
        Put(s, FrameCapKey, FrameCap.ToString(CultureInfo.InvariantCulture));
        Put(s, LanguageKey, Language);
        Put(s, PauseOnFocusLossKey, PauseOnFocusLoss ? "true" : "false");
        Put(s, KeysKey, Keys.ToString());
    }

    static void Put(ISettingsStore s, string key, string value)
    {
        if (s.GetString(key) == value) return;
        try
        {
            s.SetString(key, value);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Current.Log.Error($"settings: {key} could not be saved ({e.GetType().Name})");
        }
    }

    /// <summary>Applies the volumes to the world (the keys are the world's own).</summary>
    public void ApplyToWorld(World world)
    {
        world.Mix.Master = Master;
        world.Mix.Music = Music;
        world.Mix.Effects = Effects;
    }

}

/// <summary>settings.json read as it is, without the game's care for it (nothing kept aside, made private or
/// logged): what the window and the start-up need before the game opens the file itself. Anything unreadable reads
/// as absent; it never writes.</summary>
public sealed class SettingsPeek : ISettingsStore
{
    readonly JsonObject _root = new();

    public SettingsPeek(string settingsFolder)
    {
        var path = Path.Combine(settingsFolder, GameSettings.FileName);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > GameSettings.MaxFileBytes) return;
            var options = new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };
            if (JsonNode.Parse(File.ReadAllText(path), documentOptions: options) is JsonObject o) _root = o;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or ArgumentException) { }
    }

    public string? GetString(string key) => SettingsValues.GetString(_root, key);

    public bool GetBool(string key, bool defaultValue) => SettingsValues.GetBool(_root, key, defaultValue);

    public double? GetNumber(string key) => SettingsValues.GetNumber(_root, key);

    /// <summary>A peek never writes.</summary>
    public void SetString(string key, string value) => throw new InvalidOperationException("settings.json is only peeked at here");
}
