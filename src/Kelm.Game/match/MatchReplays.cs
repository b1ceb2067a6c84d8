// MatchReplays: every match is recorded as it is played (its set-up, then one frame of play input per frame that
// advances it, the revives, and the deciding knock-off), kept in the data folder's replays/ (the last 20 matches),
// and played back (ReplayPlayback) from a file or from the result screens.
//
// A recorded frame is appended at the end of the frame, with a checksum of the match's state after it; the recording
// ends when the match is cleared. The crash reporter names the replay of the match a crash happened in: the frames so
// far are written at once. A finished match's file is made and written off the main thread (ReplayWriter below):
// encoding the frames took 3-4 ms of the frame the match was cleared in, the writing and pruning 1-2 more.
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
    readonly ReplayWriter _writer = new();
    readonly HashSet<string> _named = new();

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
        ReportWrites();
        if (Playback is { } playback)
        {
            playback.AfterFrame();
            return;
        }
        if (!_recorder.Recording || !_director.Play || _director.Replaying || _world.Time.FrameDelta <= 0) return;
        _steps += _world.LastFramePhysicsSteps;
        _recorder.Append(_world.Input.Play.Frame, _director.StateChecksum());
    }

    /// <summary>The match is being cleared: the recording ends and is kept. Its file is named now (LastReplay) and
    /// written off the main thread; <see cref="FlushWrites"/> waits for it.</summary>
    internal void MatchEnded()
    {
        if (Playback is not null || !_recorder.Recording || _setup is null) return;
        var data = _recorder.Finish(GameVersion, _setup.ToBytes(), _steps);
        LastRecording = data;
        if (data.Frames.Length == 0) return;
        try { LastReplay = NextPath(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LastReplay = null;
            _world.Log.Warning($"replay not kept: {e.Message}");
            return;
        }
        _writer.Write(LastReplay, data);
    }

    /// <summary>Waits until the replays handed to the writer are on disk (or have failed), and says what came of them.
    /// True when nothing is left to write.</summary>
    public bool FlushWrites(TimeSpan? timeout = null)
    {
        bool done = _writer.Flush(timeout ?? TimeSpan.FromSeconds(30));
        ReportWrites();
        return done;
    }

    /// <summary>Logs what the writer did since the last call (the log is the main thread's).</summary>
    void ReportWrites()
    {
        if (!_writer.HasResults) return;
        foreach (var (line, failedPath) in _writer.TakeResults())
        {
            if (failedPath is null)
            {
                _world.Log.Info(line);
                continue;
            }
            _world.Log.Warning(line);
            if (LastReplay == failedPath) LastReplay = null;
        }
    }

    /// <summary>The folder made and the file of the match named (main thread: the name counts on the files there).</summary>
    string NextPath()
    {
        Directory.CreateDirectory(Folder);
        _fileName ??= NewFileName();
        return Path.Combine(Folder, _fileName);
    }

    /// <summary>Writes a replay now, on this thread (a crash report's).</summary>
    string? Save(ReplayData data)
    {
        try
        {
            string path = NextPath();
            WriteFile(path, data);
            foreach (var problem in Prune(Folder)) _world.Log.Warning(problem);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _world.Log.Warning($"replay not kept: {e.Message}");
            return null;
        }
    }

    static void WriteFile(string path, ReplayData data)
    {
        var bytes = ReplayFile.Encode(data);
        string temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }

    string NewFileName()
    {
        string stamp = _world.Services.Clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int n = 1; ; n++)
        {
            string name = $"match-{stamp}-{n:D2}{ReplayFile.Extension}";
            // A name handed to the writer may not be on disk yet.
            if (!File.Exists(Path.Combine(Folder, name)) && _named.Add(name)) return name;
        }
    }

    /// <summary>Keeps the newest <see cref="Kept"/> replays (by when they were written, then by name); returns what
    /// could not be removed.</summary>
    static List<string> Prune(string folder)
    {
        var problems = new List<string>();
        var files = new DirectoryInfo(folder).GetFiles("*" + ReplayFile.Extension);
        if (files.Length <= Kept) return problems;
        Array.Sort(files, static (a, b) =>
        {
            int c = a.LastWriteTimeUtc.CompareTo(b.LastWriteTimeUtc);
            return c != 0 ? c : string.CompareOrdinal(a.Name, b.Name);
        });
        for (int i = 0; i < files.Length - Kept; i++)
        {
            try { files[i].Delete(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problems.Add($"old replay not removed: {e.Message}"); }
        }
        return problems;
    }

    /// <summary>Writes finished matches' replays on a pool thread, one after another in the order they were handed
    /// over, and prunes the folder after each; what happened waits for the main thread.</summary>
    sealed class ReplayWriter : IThreadPoolWorkItem
    {
        readonly object _gate = new();
        readonly Queue<(string Path, ReplayData Data)> _queue = new();
        /// <summary>Lines for the log: a kept replay's (no path), or a warning with the path of a replay not kept ("" for a
        /// prune's problem).</summary>
        List<(string Line, string? FailedPath)> _results = new();
        bool _running;
        volatile bool _hasResults;

        public bool HasResults => _hasResults;

        public void Write(string path, ReplayData data)
        {
            lock (_gate)
            {
                _queue.Enqueue((path, data));
                if (_running) return;
                _running = true;
            }
            ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        }

        public bool Flush(TimeSpan timeout) => WriterIdle.Wait(_gate, ref _running, timeout);

        /// <summary>What the main thread takes: the two lists change places, so taking makes nothing (a round's
        /// replay is reported in the first seconds of the next round's fight).</summary>
        List<(string Line, string? FailedPath)> _taken = new();

        /// <summary>The results since the last call, in a list the next call reuses.</summary>
        public List<(string Line, string? FailedPath)> TakeResults()
        {
            lock (_gate)
            {
                (_taken, _results) = (_results, _taken);
                _results.Clear();
                _hasResults = false;
                return _taken;
            }
        }

        void IThreadPoolWorkItem.Execute()
        {
            while (true)
            {
                (string Path, ReplayData Data) job;
                lock (_gate)
                {
                    if (_queue.Count == 0)
                    {
                        _running = false;
                        WriterIdle.Signal(_gate);
                        return;
                    }
                    job = _queue.Dequeue();
                }
                string line;
                string? failed = null;
                var problems = new List<string>();
                try
                {
                    WriteFile(job.Path, job.Data);
                    line = $"replay kept: {Path.GetFileName(job.Path)} ({job.Data.Frames.Length} frames, {job.Data.Steps} steps, checksum {job.Data.FinalChecksum:x8})";
                    problems = Prune(Path.GetDirectoryName(job.Path)!);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    line = $"replay not kept: {e.Message}";
                    failed = job.Path;
                }
                lock (_gate)
                {
                    _results.Add((line, failed));
                    foreach (var p in problems) _results.Add((p, ""));
                    _hasResults = true;
                }
            }
        }
    }

    /// <summary>The game is closing in a match: what was played of it is kept as a replay too.</summary>
    public void KeepUnfinished()
    {
        if (Playback is not null || !_recorder.Recording || _setup is null || _recorder.FrameCount == 0) return;
        MatchEnded();
        FlushWrites(); // the game goes next
    }

    /// <summary>What an export came to.</summary>
    public enum ExportResult { Saved, NoReplay, NoPath, NotFull, NoFolder, Exists, Failed }

    /// <summary>Where an export goes unless the player says otherwise: the user's Documents folder, else the Desktop,
    /// else the data folder; the file named by the arena and the time ("kelm-ice-cross-2026-12-24-2015.kelmreplay").</summary>
    public string DefaultExportPath()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string folder = _world.Services.DataDirectory;
        foreach (var candidate in (ReadOnlySpan<string>)[Environment.GetFolderPath(Environment.SpecialFolder.MyDocuments), Path.Combine(home, "Documents"), Path.Combine(home, "Desktop")])
        {
            // On Linux "my documents" is the home folder itself: only a real Documents or Desktop folder will do.
            if (candidate.Length == 0 || Path.TrimEndingDirectorySeparator(candidate) == Path.TrimEndingDirectorySeparator(home)) continue;
            if (Directory.Exists(candidate)) { folder = candidate; break; }
        }
        string arena = "match";
        int level = LastSetup?.Level ?? -1;
        if (level >= 0 && level < _director.LevelS.Length && _director.LevelS[level].Panet is { } panel)
            arena = Slug(panel.Name.StartsWith("Panet", StringComparison.Ordinal) && panel.Name.IndexOf('_') is int u and > 0 ? panel.Name[(u + 1)..] : panel.Name);
        string stamp = _world.Services.Clock.Now.ToString("yyyy-MM-dd-HHmm", CultureInfo.InvariantCulture);
        return Path.Combine(folder, $"kelm-{arena}-{stamp}{ReplayFile.Extension}");
    }

    /// <summary>"IceCross" -> "ice-cross".</summary>
    static string Slug(string name)
    {
        var b = new System.Text.StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (char.IsUpper(c) && i > 0 && b.Length > 0 && b[^1] != '-') b.Append('-');
            if (char.IsLetterOrDigit(c)) b.Append(char.ToLowerInvariant(c));
            else if (b.Length > 0 && b[^1] != '-') b.Append('-');
        }
        return b.Length > 0 ? b.ToString().Trim('-') : "match";
    }

    /// <summary>The set-up of the last match kept.</summary>
    MatchSetup? LastSetup => LastRecording is { } r ? MatchSetup.FromBytes(r.Setup) : null;

    /// <summary>The file an export of <paramref name="typed"/> writes: "~" is the home folder, and the replay's
    /// extension is added when the name has none. Null when it is not a full path.</summary>
    public static string? ExportTarget(string typed)
    {
        string path = typed.Trim();
        if (path.Length == 0) return null;
        if (path == "~" || path.StartsWith("~/", StringComparison.Ordinal))
            path = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) + path[1..];
        if (!Path.IsPathFullyQualified(path)) return null;
        if (Path.GetExtension(path).Length == 0) path += ReplayFile.Extension;
        return path;
    }

    /// <summary>Writes the last match's replay to the file the player typed: not over a file that is there unless
    /// <paramref name="replace"/>, into a folder that exists, through a temporary file beside it (a crash or a full
    /// disk leaves no half-written replay under the name). <paramref name="written"/> is the file it means.</summary>
    public ExportResult Export(string typed, bool replace, out string written, out string problem)
    {
        written = "";
        problem = "";
        FlushWrites(); // the last match's file may still be on its way
        if (LastReplay is null || !File.Exists(LastReplay)) return ExportResult.NoReplay;
        if (typed.Trim().Length == 0) return ExportResult.NoPath;
        if (ExportTarget(typed) is not { } path) return ExportResult.NotFull;
        written = path;
        string? folder = Path.GetDirectoryName(path);
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder) || Path.EndsInDirectorySeparator(path)) return ExportResult.NoFolder;
        if (Directory.Exists(path)) return ExportResult.Exists;
        if (File.Exists(path) && !replace) return ExportResult.Exists;
        string temp = Path.Combine(folder, "." + Path.GetFileName(path) + ".part");
        try
        {
            using (var output = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = File.ReadAllBytes(LastReplay);
                output.Write(bytes);
                output.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: replace);
            _world.Log.Info($"replay exported to {path}");
            return ExportResult.Saved;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            try { if (File.Exists(temp)) File.Delete(temp); }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
            if (!replace && File.Exists(path)) return ExportResult.Exists; // made meanwhile by someone else
            problem = e.Message;
            _world.Log.Warning($"replay export to {path} failed: {e.Message}");
            return ExportResult.Failed;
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
