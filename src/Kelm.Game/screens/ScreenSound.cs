// The screens' calls into the sound player, in one place.
namespace Kelm.Game;

internal static class ScreenSound
{
    /// <summary>Starts a sound of the sound table by name ("BG" is the music).</summary>
    public static void Play(string sound) => GameTools.PlaySound(sound);

    /// <summary>The sound switch changed (true: sound on; the music starts or pauses).</summary>
    public static void SetSound(bool on) => GameTools.SetSound(on);
}
