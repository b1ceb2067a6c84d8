// MatchReplays: every match is recorded as it is played (its set-up, then one frame of play input per frame that
// advances it, the revives, and the deciding knock-off), kept in the data folder's replays/ (the last 20 matches),
// and played back (ReplayPlayback) from a file or from the result screens.
//
// A recorded frame is appended at the end of the frame, with a checksum of the match's state after it; the recording
// ends when the match is cleared. The crash reporter names the replay of the match a crash happened in: the frames so
// far are written at once.
using System.Globalization;
using Kelm.Engine;

namespace Kelm.Game;

public sealed class MatchReplays
{
    public const string FolderName = "replays";

    /// <summary>Replays kept in the folder; the oldest go first.</summary>
    public const int Kept = 20;

    /// <summary>Marks of a recording: the revive of the player's fighter, the match's deciding moment.</summary>
    public const byte ReviveMark = 1, DecidingMark = 2;

    readonly SceneManager _director;
    readonly World _world;
    readonly ReplayRecorder _recorder = new();
    MatchSetup? _setup;
    int _steps;
    string? _fileName;

    public MatchReplays(SceneManager director)
    {
        _director = director;
        _world = director.World;
        _world.AddEndOfFrame(AfterFrame);
        if (Kelm.Platform.PlatformServices.Of(_world).CrashReporter is { } crash) crash.Context = CrashContext;
    }

    /// <summary>The game's version a replay carries; a replay of another version is not played.</summary>
    public static string GameVersion => Kelm.Platform.AppVersion.Display;

    /// <summary>The folder the replays are kept in.</summary>
    public string Folder => Path.Combine(_world.Services.DataDirectory, FolderName);

    /// <summary>The replay file of the last match that ended (null before the first).</summary>
    public string? LastReplay { get; private set; }

    /// <summary>The last match's recording, for watching it again without reading the file.</summary>
    public ReplayData? LastRecording { get; private set; }

    /// <summary>The playback running now, if any.</summary>
    public ReplayPlayback? Playback { get; internal set; }

    public bool Recording => _recorder.Recording;

    /// <summary>Physics steps of the match under way: the one being recorded, or the one a playback plays.</summary>
    public int MatchSteps => Playback is { } p ? p.Steps : _recorder.Recording ? _steps : 0;

    // ---- recording ---------------------------------------------------------------------------------

    internal void BeginRecording(MatchSetup setup)
    {
        _setup = setup;
        _steps = 0;
        _fileName = null;
        _recorder.Begin();
    }

    internal void MarkRevive() => _recorder.Mark(ReviveMark);

    internal void MarkDecidingMoment()
    {
        if (Playback is null) _recorder.Mark(DecidingMark);
    }

    void AfterFrame()
    {
        if (Playback is { } playback)
        {
            playback.AfterFrame();
            return;
        }
        if (!_recorder.Recording || !_director.Play || _director.Replaying || _world.Time.FrameDelta <= 0) return;
        _steps += _world.LastFramePhysicsSteps;
        _recorder.Append(_world.Input.Play.Frame, _director.StateChecksum());
    }

    /// <summary>The match is being cleared: the recording ends and is kept.</summary>
    internal void MatchEnded()
    {
        if (Playback is not null || !_recorder.Recording || _setup is null) return;
        var data = _recorder.Finish(GameVersion, _setup.ToBytes(), _steps);
        LastRecording = data;
        if (data.Frames.Length == 0) return;
        LastReplay = Save(data);
        if (LastReplay is not null)
            _world.Log.Info($"replay kept: {Path.GetFileName(LastReplay)} ({data.Frames.Length} frames, {data.Steps} steps, checksum {data.FinalChecksum:x8})");
    }

    string? Save(ReplayData data)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            _fileName ??= NewFileName();
            string path = Path.Combine(Folder, _fileName);
            var bytes = ReplayFile.Encode(data);
            string temp = path + ".tmp";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
            Prune();
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _world.Log.Warning($"replay not kept: {e.Message}");
            return null;
        }
    }

    string NewFileName()
    {
        string stamp = _world.Services.Clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int n = 1; ; n++)
        {
            string name = $"match-{stamp}-{n:D2}{ReplayFile.Extension}";
            if (!File.Exists(Path.Combine(Folder, name))) return name;
        }
    }

    /// <summary>Keeps the newest <see cref="Kept"/> replays (by when they were written, then by name).</summary>
    void Prune()
    {
        var files = new DirectoryInfo(Folder).GetFiles("*" + ReplayFile.Extension);
        if (files.Length <= Kept) return;
        Array.Sort(files, static (a, b) =>
        {
            int c = a.LastWriteTimeUtc.CompareTo(b.LastWriteTimeUtc);
            return c != 0 ? c : string.CompareOrdinal(a.Name, b.Name);
        });
        for (int i = 0; i < files.Length - Kept; i++)
        {
            try { files[i].Delete(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _world.Log.Warning($"old replay not removed: {e.Message}"); }
        }
    }

    /// <summary>The game is closing in a match: what was played of it is kept as a replay too.</summary>
    public void KeepUnfinished()
    {
        if (Playback is not null || !_recorder.Recording || _setup is null || _recorder.FrameCount == 0) return;
        MatchEnded();
    }

    /// <summary>Copies the last match's replay to <paramref name="path"/>; false (and a line in the log) when it cannot.</summary>
    public bool Export(string path)
    {
        if (LastReplay is null || !File.Exists(LastReplay))
        {
            _world.Log.Warning("replay export: no replay of a match yet");
            return false;
        }
        try
        {
            if (Path.GetDirectoryName(Path.GetFullPath(path)) is { } dir) Directory.CreateDirectory(dir);
            File.Copy(LastReplay, path, overwrite: true);
            _world.Log.Info($"replay exported to {path}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _world.Log.Warning($"replay export to {path} failed: {e.Message}");
            return false;
        }
    }

    /// <summary>For a crash report: the match under way is written as it stands and named.</summary>
    string? CrashContext()
    {
        if (!_recorder.Recording || _setup is null || _recorder.FrameCount == 0) return LastReplay is null ? null : $"last replay: {LastReplay}";
        var sofar = _recorder.Snapshot(GameVersion, _setup.ToBytes(), _steps);
        return Save(sofar) is { } path ? $"replay of this match: {path}" : null;
    }

    // ---- playing back --------------------------------------------------------------------------------

    /// <summary>Reads and checks a replay file; the error is one line for the player.</summary>
    public static ReplayData Load(string path, out MatchSetup setup)
    {
        var data = ReplayFile.Read(path);
        setup = Check(data);
        return data;
    }

    /// <summary>Checks that a recording is one this game plays: the same version, a set-up it reads.</summary>
    public static MatchSetup Check(ReplayData data)
    {
        if (data.GameVersion != GameVersion)
            throw new ReplayFileException($"the replay was made by version {data.GameVersion} of the game; this is version {GameVersion}, which would play it differently");
        return MatchSetup.FromBytes(data.Setup) ?? throw new ReplayFileException("the replay's match set-up does not read");
    }

    /// <summary>Plays a recording (headless: as fast as frames come; in the window: paced, with the playback's
    /// controls). The screens open now are put away and come back as they were when it ends.</summary>
    public ReplayPlayback Play(ReplayData data, bool paced, Action<ReplayPlayback>? ended = null)
    {
        var setup = Check(data);
        Playback?.Stop();
        var playback = new ReplayPlayback(_director, data, setup, paced);
        if (ended is not null) playback.Ended += ended;
        Playback = playback;
        playback.Begin();
        if (paced) ReplayControls.Attach(_world, playback);
        return playback;
    }

    /// <summary>"Watch replay" of a result screen or the defeat banner: the last match again, paced in the window (as
    /// fast as frames come headless), or only the seconds around its deciding moment at x0.25
    /// (<paramref name="highlight"/>). Null when there is no match to watch.</summary>
    public ReplayPlayback? WatchLast(bool highlight = false) => PlayLast(paced: _world.Services.Window is not null, highlight);

    /// <summary>Plays the last match again (the result screens' "Watch replay").</summary>
    public ReplayPlayback? PlayLast(bool paced, bool highlight = false)
    {
        if (LastRecording is not { Frames.Length: > 0 } data) return null;
        var p = Play(data, paced);
        if (highlight) p.JumpToHighlight();
        return p;
    }
}
