// The raylib audio backend (filled in by the audio module).
using Kelm.Engine;

namespace Kelm.Desktop;

public static class RaylibAudio
{
    /// <summary>Opens the audio device (unless muted) and connects the world's audio to it.</summary>
    public static void Init(World world, bool mute) { _ = world; _ = mute; }

    /// <summary>Once a frame, after the world's frame: streams music and applies source changes.</summary>
    public static void Update(World world) { _ = world; }

    public static void Shutdown() { }
}
