// ReplayRecorder: appends one InputFrame per frame that advances a recorded stretch of play, with a hash of the
// simulation's state every CheckpointInterval frames (so a replay that parts from its recording can say where), and
// marks (game-defined events, each before a frame). Frames go into chunks kept from one recording to the next: once
// the longest recording so far has been held, recording allocates nothing.
namespace Kelm.Engine;

/// <summary>A game-defined event of a recording, taking effect before frame <see cref="Frame"/>.</summary>
public readonly record struct ReplayMark(int Frame, byte Kind, int Argument);

public sealed class ReplayRecorder
{
    /// <summary>Frames between two state checkpoints (a second at 60 frames a second).</summary>
    public const int CheckpointInterval = 60;

    const int ChunkFrames = 4096;

    readonly List<InputFrame[]> _chunks = new();
    readonly List<uint> _checkpoints = new(256);
    readonly List<ReplayMark> _marks = new(16);
    uint _lastHash;

    public ReplayRecorder(int reserveFrames = 2 * ChunkFrames)
    {
        for (int i = 0; i < (reserveFrames + ChunkFrames - 1) / ChunkFrames; i++) _chunks.Add(new InputFrame[ChunkFrames]);
    }

    public bool Recording { get; private set; }
    public int FrameCount { get; private set; }

    /// <summary>The state hash after the last appended frame.</summary>
    public uint LastHash => _lastHash;

    /// <summary>Runs the lists' library code closed over the checkpoints and marks once on scratch values, off the
    /// main thread (compiling ahead calls it; a match's first frame compiled it).</summary>
    internal static void WarmCode()
    {
        var checkpoints = new List<uint>(1) { 1, 2 };
        var marks = new List<ReplayMark>(1) { default, default };
        _ = checkpoints.ToArray().Length + marks.ToArray().Length;
        checkpoints.Clear();
        marks.Clear();
    }

    public void Begin()
    {
        Recording = true;
        FrameCount = 0;
        _checkpoints.Clear();
        _marks.Clear();
        _lastHash = 0;
    }

    /// <summary>Appends a frame and the state hash after it.</summary>
    public void Append(in InputFrame frame, uint stateHash)
    {
        if (!Recording) return;
        int chunk = FrameCount / ChunkFrames;
        if (chunk >= _chunks.Count) Grow();
        _chunks[chunk][FrameCount % ChunkFrames] = frame;
        FrameCount++;
        _lastHash = stateHash;
        if (FrameCount % CheckpointInterval == 0) _checkpoints.Add(stateHash);
    }

    void Grow() => _chunks.Add(new InputFrame[ChunkFrames]);

    /// <summary>Marks an event before the next frame.</summary>
    public void Mark(byte kind, int argument = 0)
    {
        if (Recording) _marks.Add(new ReplayMark(FrameCount, kind, argument));
    }

    /// <summary>Stops and returns the recording (its final checksum is the hash after the last frame).</summary>
    public ReplayData Finish(string gameVersion, byte[] setup, int steps)
    {
        Recording = false;
        var frames = new InputFrame[FrameCount];
        for (int i = 0; i < FrameCount; i++) frames[i] = _chunks[i / ChunkFrames][i % ChunkFrames];
        return new ReplayData(gameVersion, setup, frames, _checkpoints.ToArray(), _marks.ToArray(), _lastHash, steps);
    }

    /// <summary>The recording so far, which goes on (a crash report keeps it).</summary>
    public ReplayData Snapshot(string gameVersion, byte[] setup, int steps)
    {
        var frames = new InputFrame[FrameCount];
        for (int i = 0; i < FrameCount; i++) frames[i] = _chunks[i / ChunkFrames][i % ChunkFrames];
        return new ReplayData(gameVersion, setup, frames, _checkpoints.ToArray(), _marks.ToArray(), _lastHash, steps);
    }

    public void Cancel() => Recording = false;
}

/// <summary>One recording: the game's version and set-up, the frames, checkpoints, marks and the final checksum.</summary>
public sealed record ReplayData(string GameVersion, byte[] Setup, InputFrame[] Frames, uint[] Checkpoints, ReplayMark[] Marks,
    uint FinalChecksum, int Steps);
