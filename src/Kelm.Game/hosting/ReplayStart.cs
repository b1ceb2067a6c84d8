// ReplayStart: `kelm --replay FILE` — the file is read and checked before the game starts (a broken one is one line
// and exit code 2), and played once the main menu is up; the menu returns when it ends.
using Kelm.Engine;

namespace Kelm.Game;

public sealed class ReplayStart(World world, ReplayData data, bool paced)
{
    /// <summary>Frames to wait for the menu at most (the boot screen takes a few seconds).</summary>
    const int MostFramesBeforeMenu = 60 * 60;

    ReplayPlayback? _playback;
    int _frames;

    /// <summary>Reads and checks a replay file for the command line (<see cref="ReplayFileException"/> says why not).</summary>
    public static ReplayData Read(string path)
    {
        var data = ReplayFile.Read(path);
        MatchReplays.Check(data);
        return data;
    }

    public bool Done { get; private set; }
    public bool Diverged { get; private set; }
    public ReplayPlayback? Playback => _playback;

    /// <summary>Call after every frame: starts the playback when the menu is up, notes its end.</summary>
    public void AfterFrame()
    {
        if (Done) return;
        if (_playback is null)
        {
            if (++_frames > MostFramesBeforeMenu)
            {
                world.Log.Error("replay: the main menu never came up; nothing played");
                Done = Diverged = true;
                return;
            }
            if (!SingleMono<SceneManager>.Exists || !PauseController.IsOpen("MainUI")) return;
            _playback = SingleMono<SceneManager>.Instance.Replays.Play(data, paced, p =>
            {
                Done = true;
                Diverged = p.DivergedAtStep >= 0;
            });
        }
    }
}
