// The keyboard's bindings: two keys per action (a main one and a second one), which the player may change.
// Written as text ("Up=Up,W;Down=Down,S;...") so a settings file can keep them.
using System.Text;

namespace Kelm.Engine;

/// <summary>What a key can be bound to.</summary>
public enum BindAction { Up, Down, Left, Right, Strike, Pause }

public sealed class KeyBindings
{
    public const int ActionCount = (int)BindAction.Pause + 1;

    static readonly Key[] s_defaults =
    [
        Key.Up, Key.W,
        Key.Down, Key.S,
        Key.Left, Key.A,
        Key.Right, Key.D,
        Key.Space, Key.None,
        Key.P, Key.None,
    ];

    /// <summary>Keys the menus keep for themselves; they cannot be bound to a fight action.</summary>
    public static bool IsReserved(Key k) => k is Key.Escape or Key.Enter or Key.KpEnter or Key.Tab or Key.Backspace or Key.F11 or Key.F12;

    readonly Key[] _keys = (Key[])s_defaults.Clone();

    /// <summary>The key in <paramref name="index"/> (0 main, 1 second) of <paramref name="action"/>; Key.None when unbound.</summary>
    public Key Get(BindAction action, int index) => _keys[(int)action * 2 + index];

    public static Key Default(BindAction action, int index) => s_defaults[(int)action * 2 + index];

    /// <summary>Binds <paramref name="key"/> as the main key of <paramref name="action"/>. A key bound elsewhere
    /// leaves its old place (each key does one thing); the action's old main key becomes its second one unless that
    /// was the key itself. Reserved keys are refused (false).</summary>
    public bool Bind(BindAction action, Key key)
    {
        if (key == Key.None || IsReserved(key)) return false;
        int a = (int)action * 2;
        if (_keys[a] == key) return true;
        for (int i = 0; i < _keys.Length; i++)
            if (_keys[i] == key) _keys[i] = Key.None;
        var old = _keys[a];
        _keys[a] = key;
        if (old != Key.None) _keys[a + 1] = old;
        if (_keys[a + 1] == key) _keys[a + 1] = Key.None;
        return true;
    }

    public void Reset() => Array.Copy(s_defaults, _keys, _keys.Length);

    public bool IsDefault()
    {
        for (int i = 0; i < _keys.Length; i++) if (_keys[i] != s_defaults[i]) return false;
        return true;
    }

    public override string ToString()
    {
        var sb = new StringBuilder();
        for (int a = 0; a < ActionCount; a++)
        {
            if (a > 0) sb.Append(';');
            sb.Append((BindAction)a).Append('=').Append(_keys[a * 2]).Append(',').Append(_keys[a * 2 + 1]);
        }
        return sb.ToString();
    }

    /// <summary>Reads bindings written by <see cref="ToString"/>; unknown actions and keys are skipped (they keep
    /// their defaults). Returns false when anything was skipped.</summary>
    public bool Parse(string? text)
    {
        Reset();
        if (string.IsNullOrWhiteSpace(text)) return true;
        bool clean = true;
        foreach (var part in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var kv = part.Split('=', 2);
            if (kv.Length != 2 || !Enum.TryParse<BindAction>(kv[0], out var action) || !Enum.IsDefined(action)) { clean = false; continue; }
            var keys = kv[1].Split(',');
            if (keys.Length != 2) { clean = false; continue; }
            for (int i = 0; i < 2; i++)
            {
                if (!Enum.TryParse<Key>(keys[i], out var k) || !Enum.IsDefined(k) || IsReserved(k)) { clean = false; continue; }
                _keys[(int)action * 2 + i] = k;
            }
        }
        // A key read twice keeps its first place only.
        for (int i = 0; i < _keys.Length; i++)
            for (int j = i + 1; j < _keys.Length; j++)
                if (_keys[i] != Key.None && _keys[j] == _keys[i]) { _keys[j] = Key.None; clean = false; }
        return clean;
    }

    /// <summary>How a key is shown to the player ("Space", "W", "Left").</summary>
    public static string DisplayName(Key k) => k switch
    {
        Key.None => "-",
        >= Key.D0 and <= Key.D9 => ((char)('0' + (k - Key.D0))).ToString(),
        >= Key.Kp0 and <= Key.Kp9 => "Num " + (char)('0' + (k - Key.Kp0)),
        Key.LeftShift => "L-Shift", Key.RightShift => "R-Shift", Key.LeftControl => "L-Ctrl", Key.RightControl => "R-Ctrl",
        Key.LeftAlt => "L-Alt", Key.RightAlt => "R-Alt", Key.PageUp => "PgUp", Key.PageDown => "PgDn",
        Key.Comma => ",", Key.Period => ".", Key.Slash => "/", Key.Semicolon => ";", Key.Apostrophe => "'", Key.Minus => "-",
        Key.Equal => "=", Key.LeftBracket => "[", Key.RightBracket => "]", Key.Backslash => "\\", Key.Grave => "`",
        Key.KpEnter => "Num Enter", Key.KpAdd => "Num +", Key.KpSubtract => "Num -",
        _ => k.ToString(),
    };
}
