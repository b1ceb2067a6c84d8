// Content checks of the sound table.
using Kelm.Engine;

namespace Kelm.Game;

public sealed partial class ContentCheck
{
    /// <summary>Entries the game plays by name, and whether each must loop.</summary>
    static readonly (string Name, bool Loops)[] RequiredSounds = { ("BG", true), ("BoxingAttack", false) };

    /// <summary>
    /// Checks the sound table in two passes: first each entry on its own, then the names the game
    /// depends on. Problems are reported and the loop goes on, so one run lists them all.
    /// </summary>
    partial void CheckAudio()
    {
        var data = Require<AudioData>(AudioManager.TablePath);
        if (data is null) return;
        // Names are compared by exact ordinal match, as AudioManager does when it looks up a
        // sound.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < data.sounds.Length; i++)
        {
            var s = data.sounds[i];
            if (s is null)
            {
                Error($"{AudioManager.TablePath}: sounds[{i}] is empty");
                continue;
            }
            if (string.IsNullOrEmpty(s.name)) Error($"{AudioManager.TablePath}: sounds[{i}] has no name");
            else if (!seen.Add(s.name)) Warning($"{AudioManager.TablePath}: the name \"{s.name}\" appears more than once; the first entry is played");
            if (s.clip is null) Error($"{AudioManager.TablePath}: \"{s.name}\" has no clip");
            else if (s.clip.Frames <= 0) Error($"{AudioManager.TablePath}: the clip of \"{s.name}\" is empty");
        }
        foreach (var (name, loops) in RequiredSounds)
        {
            Sound? entry = null;
            // Stops at the first match because playback does too: if the first of two "BG" entries
            // does not loop, that is an error even when the second does.
            foreach (var s in data.sounds) if (s is not null && s.name == name) { entry = s; break; }
            if (entry is null) Error($"{AudioManager.TablePath}: no entry \"{name}\" (the game plays it)");
            else if (loops && !entry.loop) Error($"{AudioManager.TablePath}: \"{name}\" should loop");
        }
    }
}
