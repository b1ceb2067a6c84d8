// Soak runs: the game plays itself for a long stretch, and after every match this watch checks that the match left
// nothing behind. Between matches (a few frames after the arena is cleared, so delayed destroys have run) it counts
// the world's objects and the managed heap; the first count is the baseline every later one must equal, and the
// heap is compared after a full collection. One log line per match, and a summary at the end.
using Kelm.Engine;

namespace Kelm.Game;

public sealed class SoakMonitor : Behaviour
{
    /// <summary>Frames after a match has been cleared before the count is taken.</summary>
    public int SettleFrames = 10;

    public int MatchesEnded { get; private set; }
    public int BaselineObjects { get; private set; } = -1;
    public long BaselineHeapBytes { get; private set; } = -1;
    public long LastHeapBytes { get; private set; }
    public long MaxHeapBytes { get; private set; }
    /// <summary>Matches after which the object count was not the baseline.</summary>
    public int ObjectLeaks { get; private set; }
    public int LastObjects { get; private set; }

    bool _wasPlaying;
    int _settle = -1;

    public static SoakMonitor Attach(World world)
    {
        var host = new SceneObject(world, "SoakMonitor") { Persistent = true };
        return host.AddComponent<SoakMonitor>();
    }

    protected override void Update()
    {
        if (!SingleMono<SceneManager>.Exists) return;
        bool playing = SingleMono<SceneManager>.Instance.Play;
        if (_wasPlaying && !playing) _settle = SettleFrames;
        _wasPlaying = playing;
        if (_settle < 0 || playing) return;
        if (_settle-- > 0) return;
        _settle = -1;
        Measure();
    }

    void Measure()
    {
        MatchesEnded++;
        LastObjects = World.ObjectCount;
        LastHeapBytes = GC.GetTotalMemory(forceFullCollection: true);
        MaxHeapBytes = Math.Max(MaxHeapBytes, LastHeapBytes);
        if (BaselineObjects < 0)
        {
            BaselineObjects = LastObjects;
            BaselineHeapBytes = LastHeapBytes;
        }
        else if (LastObjects != BaselineObjects) ObjectLeaks++;
        World.Log.Info($"soak: match {MatchesEnded} cleared at {World.Time.UnscaledTime:0} s: {LastObjects} objects (baseline {BaselineObjects}), "
            + $"managed heap {LastHeapBytes / 1048576.0:0.00} MB (first {BaselineHeapBytes / 1048576.0:0.00} MB)");
    }

    /// <summary>The heap grew by more than <paramref name="allowedBytes"/> from the first match to the last.</summary>
    public bool HeapGrew(long allowedBytes) => BaselineHeapBytes >= 0 && LastHeapBytes - BaselineHeapBytes > allowedBytes;

    public string Summary() =>
        $"soak: {MatchesEnded} matches cleared, {ObjectLeaks} left objects behind (baseline {BaselineObjects}, last {LastObjects}); "
        + $"managed heap first {BaselineHeapBytes / 1048576.0:0.00} MB, last {LastHeapBytes / 1048576.0:0.00} MB, highest {MaxHeapBytes / 1048576.0:0.00} MB";
}
