// Soak runs: the game plays itself for a long stretch, and after every match this watch checks that the match left
// nothing behind. Between matches (a few frames after the arena is cleared, so delayed destroys have run) it counts
// the world's objects and the managed heap; the first count is the baseline every later one must equal, and the
// heap is compared after a full collection. Screens and the arena showcase's arenas are made on first use and kept:
// their objects are counted apart (they grow while new ones are first shown, then stay). One log line per match, a summary at the end.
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
    /// <summary>Objects of the screens and showcase arenas made so far (not part of the count above).</summary>
    public int LastScreenObjects { get; private set; }

    /// <summary>The longest stretch of game time without a match being cleared (a game stuck somewhere), seconds.</summary>
    public float LongestWait => MathF.Max(_longestWait, (float)(World.Time.UnscaledTimeAsDouble - _lastClear));

    float _longestWait;
    double _lastClear;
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
        double now = World.Time.UnscaledTimeAsDouble;
        _longestWait = MathF.Max(_longestWait, (float)(now - _lastClear));
        _lastClear = now;
        LastScreenObjects = ScreenObjects();
        LastObjects = World.ObjectCount - LastScreenObjects;
        LastHeapBytes = GC.GetTotalMemory(forceFullCollection: true);
        MaxHeapBytes = Math.Max(MaxHeapBytes, LastHeapBytes);
        if (BaselineObjects < 0)
        {
            BaselineObjects = LastObjects;
            BaselineHeapBytes = LastHeapBytes;
        }
        else if (LastObjects != BaselineObjects) ObjectLeaks++;
        World.Log.Info($"soak: match {MatchesEnded} cleared at {World.Time.UnscaledTime:0} s: {LastObjects} objects (baseline {BaselineObjects}) and {LastScreenObjects} kept by screens and the showcase, "
            + $"managed heap {LastHeapBytes / 1048576.0:0.00} MB (first {BaselineHeapBytes / 1048576.0:0.00} MB)");
    }

    /// <summary>Objects made on first use and kept: the screens, and the arena showcase's copy of each arena.</summary>
    static int ScreenObjects()
    {
        int n = 0;
        if (SingleMono<GlobalCanvas>.Exists)
            foreach (var screen in SingleMono<GlobalCanvas>.Instance.UIGameObjects.Values)
                if (screen is not null && !screen.IsGone) n += Count(screen.Transform);
        if (SingleMono<SceneManager>.Exists)
            foreach (var arena in SingleMono<SceneManager>.Instance.keyValueModePanlShow.Values)
                if (SceneObject.IsAlive(arena)) n += Count(arena.Transform);
        return n;
    }

    static int Count(Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.ChildCount; i++) n += Count(t.GetChild(i));
        return n;
    }

    /// <summary>The heap grew by more than <paramref name="allowedBytes"/> from the first match to the last.</summary>
    public bool HeapGrew(long allowedBytes) => BaselineHeapBytes >= 0 && LastHeapBytes - BaselineHeapBytes > allowedBytes;

    public string Summary() =>
        $"soak: {MatchesEnded} matches cleared, {ObjectLeaks} left objects behind (baseline {BaselineObjects}, last {LastObjects}); "
        + $"managed heap first {BaselineHeapBytes / 1048576.0:0.00} MB, last {LastHeapBytes / 1048576.0:0.00} MB, highest {MaxHeapBytes / 1048576.0:0.00} MB; "
        + $"longest wait for a match to end {LongestWait:0} s";
}
