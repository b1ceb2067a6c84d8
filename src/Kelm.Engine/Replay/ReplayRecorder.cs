// ReplayRecorder: appends one InputFrame per frame that advances a recorded stretch of play, with a hash of the
// simulation's state every CheckpointInterval frames (so a replay that parts from its recording can say where), and
// marks (game-defined events, each before a frame). Frames and checkpoints go into chunks kept from one recording to
// the next; while a recording fills the last chunk held, the next is made on a pool thread, so recording allocates
// nothing on the game's thread however long the match and however high the frame rate.
namespace Kelm.Engine;

/// <summary>A game-defined event of a recording, taking effect before frame <see cref="Frame"/>.</summary>
public readonly record struct ReplayMark(int Frame, byte Kind, int Argument);

public sealed class ReplayRecorder
{
    /// <summary>Frames between two state checkpoints (a second at 60 frames a second).</summary>
    public const int CheckpointInterval = 60;

    /// <summary>Frames a chunk holds: a whole number of checkpoint intervals, so a chunk also holds the checkpoints
    /// taken in its frames.</summary>
    const int ChunkFrames = 68 * CheckpointInterval;
    const int ChunkCheckpoints = ChunkFrames / CheckpointInterval;

    sealed class Chunk
    {
        public readonly InputFrame[] Frames = new InputFrame[ChunkFrames];
        public readonly uint[] Checkpoints = new uint[ChunkCheckpoints];
    }

    /// <summary>Makes the next chunk on a pool thread while the recording fills the last one it has: a chunk is a
    /// few hundred kilobytes, and a fight (at a high frame rate, a long one) must not allocate it between two frames.</summary>
    sealed class ChunkMaker(ReplayRecorder recorder) : IThreadPoolWorkItem
    {
        public void Execute()
        {
            Volatile.Write(ref recorder._spare, new Chunk());
            Volatile.Write(ref recorder._making, 0);
        }
    }

    readonly List<Chunk> _chunks = new(64);
    readonly List<ReplayMark> _marks = new(16);
    readonly ChunkMaker _maker;
    Chunk? _spare;
    int _making;
    uint _lastHash;
    int _checkpointCount;

    public ReplayRecorder(int reserveFrames = 2 * ChunkFrames)
    {
        _maker = new ChunkMaker(this);
        for (int i = 0; i < Math.Max(1, (reserveFrames + ChunkFrames - 1) / ChunkFrames); i++) _chunks.Add(new Chunk());
    }

    public bool Recording { get; private set; }
    public int FrameCount { get; private set; }

    /// <summary>The state hash after the last appended frame.</summary>
    public uint LastHash => _lastHash;

    /// <summary>Chunks held, the one a pool thread has made for the next included (tests).</summary>
    internal int ChunksHeld => _chunks.Count + (Volatile.Read(ref _spare) is null ? 0 : 1);

    /// <summary>Runs the marks' list code closed over its struct once on scratch values, off the main thread
    /// (compiling ahead calls it; a match's first frame compiled it).</summary>
    internal static void WarmCode()
    {
        var marks = new List<ReplayMark>(1) { default, default };
        _ = marks.ToArray().Length;
        marks.Clear();
    }

    public void Begin()
    {
        Recording = true;
        FrameCount = 0;
        _checkpointCount = 0;
        _marks.Clear();
        _lastHash = 0;
    }

    /// <summary>Appends a frame and the state hash after it.</summary>
    public void Append(in InputFrame frame, uint stateHash)
    {
        if (!Recording) return;
        int chunk = FrameCount / ChunkFrames, at = FrameCount % ChunkFrames;
        if (chunk >= _chunks.Count) _chunks.Add(Interlocked.Exchange(ref _spare, null) ?? new Chunk());
        // Into the last chunk held: the next is made now, off this thread, long before it is needed.
        if (at == 0 && chunk == _chunks.Count - 1) MakeSpare();
        var c = _chunks[chunk];
        c.Frames[at] = frame;
        FrameCount++;
        _lastHash = stateHash;
        if (FrameCount % CheckpointInterval == 0)
        {
            c.Checkpoints[_checkpointCount % ChunkCheckpoints] = stateHash;
            _checkpointCount++;
        }
    }

    void MakeSpare()
    {
        if (Volatile.Read(ref _spare) is not null || Interlocked.CompareExchange(ref _making, 1, 0) != 0) return;
        ThreadPool.UnsafeQueueUserWorkItem(_maker, preferLocal: false);
    }

    /// <summary>Marks an event before the next frame.</summary>
    public void Mark(byte kind, int argument = 0)
    {
        if (Recording) _marks.Add(new ReplayMark(FrameCount, kind, argument));
    }

    /// <summary>Stops and returns the recording (its final checksum is the hash after the last frame).</summary>
    public ReplayData Finish(string gameVersion, byte[] setup, int steps)
    {
        Recording = false;
        return Snapshot(gameVersion, setup, steps);
    }

    /// <summary>The recording so far, which goes on (a crash report keeps it).</summary>
    public ReplayData Snapshot(string gameVersion, byte[] setup, int steps)
    {
        var frames = new InputFrame[FrameCount];
        for (int i = 0; i < FrameCount; i++) frames[i] = _chunks[i / ChunkFrames].Frames[i % ChunkFrames];
        var checkpoints = new uint[_checkpointCount];
        for (int k = 0; k < _checkpointCount; k++) checkpoints[k] = _chunks[k / ChunkCheckpoints].Checkpoints[k % ChunkCheckpoints];
        return new ReplayData(gameVersion, setup, frames, checkpoints, _marks.ToArray(), _lastHash, steps);
    }

    public void Cancel() => Recording = false;
}

/// <summary>One recording: the game's version and set-up, the frames, checkpoints, marks and the final checksum.</summary>
public sealed record ReplayData(string GameVersion, byte[] Setup, InputFrame[] Frames, uint[] Checkpoints, ReplayMark[] Marks,
    uint FinalChecksum, int Steps);
