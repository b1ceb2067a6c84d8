// ReplayPlayback: plays a recorded match again by stepping the same simulation with the recorded frames.
//
// Each recorded frame is one world frame of exactly its recorded game seconds, its play input fed in place of the
// devices (which go on driving the UI: the playback's own controls). Between recorded frames, frames of standing
// time (scale 0) keep the window alive while the playback is stopped or slowed; they change nothing of the fight. A
// revive is played in a standing frame before its recorded frame, where the live match had it.
// The match is started through the dispatcher at the start of the first frame, as a menu button starts a live one.
// Every CheckpointInterval frames the match's checksum is compared with the recorded one; at the end the final
// checksum. A replay plays without adverts (the banner strip too), coins or saves changing, and the screens open when it started come back
// as they were.
using Kelm.Engine;

namespace Kelm.Game;

public sealed class ReplayPlayback
{
    /// <summary>The speeds the window offers.</summary>
    public static readonly float[] Speeds = [0.25f, 1f, 2f];

    /// <summary>Recorded frames a window frame plays at most (a slow machine falls behind rather than stalling).</summary>
    const int MaxFramesPerTick = 8;

    /// <summary>Seconds of a highlight before and after the deciding moment.</summary>
    public const float HighlightBefore = 3f, HighlightAfter = 2f;

    readonly SceneManager _director;
    readonly World _world;
    readonly List<SceneObject> _hidden = new();
    int _next;
    int _steps;
    int _markIndex;
    float _budget;
    bool _started;
    int _fastForwardTo;
    int _stopAt;
    float _maskAlpha;
    bool _maskBlocks;
    bool _showcaseWasShown;
    uint _lastHash;

    internal ReplayPlayback(SceneManager director, ReplayData data, MatchSetup setup, bool paced)
    {
        _director = director;
        _world = director.World;
        Data = data;
        Setup = setup;
        Paced = paced;
        _stopAt = data.Frames.Length;
    }

    public ReplayData Data { get; }
    public MatchSetup Setup { get; }

    /// <summary>Paced by real time (the window); otherwise one recorded frame per host frame, as fast as they come.</summary>
    public bool Paced { get; }

    public bool Paused { get; set; }

    /// <summary>A host frame plays no further recorded frame once the match has reached this physics step in it (a
    /// developer's picture at that step is taken before the next); int.MaxValue: no hold.</summary>
    public int HoldAtStep { get; set; } = int.MaxValue;

    /// <summary>Playback speed (x0.25, x1, x2 in the window).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Recorded frames played so far.</summary>
    public int FramesPlayed => _next;

    /// <summary>Physics steps of the match played so far.</summary>
    public int Steps => _steps;

    /// <summary>The physics step at which the replay's state first differed from the recording's, or -1.</summary>
    public int DivergedAtStep { get; private set; } = -1;

    public bool Finished { get; private set; }

    /// <summary>Only the seconds around the deciding moment are shown (slowly); the rest is run through unseen.</summary>
    public bool Highlight { get; private set; }

    /// <summary>True while frames are run through unseen (before a highlight).</summary>
    public bool FastForwarding => _next < _fastForwardTo;

    /// <summary>The line that sums the playback up, once it has finished.</summary>
    public string? Result { get; private set; }

    public event Action<ReplayPlayback>? Ended;

    internal void Begin()
    {
        var canvas = SingleMono<GlobalCanvas>.Exists ? SingleMono<GlobalCanvas>.Instance : null;
        _showcaseWasShown = _director.BaseCamera is { } cam && cam.SceneObject.ActiveSelf;
        if (canvas is not null)
        {
            for (int layer = 0; layer <= (int)UILayer.Top; layer++)
            {
                if (canvas.GetUILayer((UILayer)layer) is not { } t) continue;
                for (int i = 0; i < t.ChildCount; i++)
                {
                    var o = t.GetChild(i).SceneObject;
                    if (!o.ActiveSelf || o.GetComponent<UIBase>() is null) continue;
                    _hidden.Add(o);
                    o.SetActive(false);
                }
            }
            if (canvas.MaskCanvasGroup is { } mask)
            {
                _maskAlpha = mask.Alpha;
                _maskBlocks = mask.BlocksRaycasts;
                mask.DOKill();
                mask.Alpha = 0f;
                mask.BlocksRaycasts = false;
            }
        }
        if (Single<AdsController>.Exists) Single<AdsController>.Instance.HoldAdverts();
        _world.Input.Play.Reset();
        _world.Input.Play.Replaying = true;
        _world.Log.Info($"replay: level {Setup.Level}, {Data.Frames.Length} frames, {Data.Steps} steps");
    }

    /// <summary>Plays the few seconds around the match's deciding moment at x0.25 (running through the rest unseen).</summary>
    public void JumpToHighlight()
    {
        int mark = -1;
        foreach (var m in Data.Marks) if (m.Kind == MatchReplays.DecidingMark) mark = m.Frame;
        if (mark < 0) return;
        Highlight = true;
        Speed = 0.25f;
        _fastForwardTo = Math.Max(0, FrameAt(mark, -HighlightBefore));
        _stopAt = Math.Min(Data.Frames.Length, FrameAt(mark, HighlightAfter));
    }

    int FrameAt(int frame, float seconds)
    {
        var frames = Data.Frames;
        float left = MathF.Abs(seconds);
        int step = seconds < 0 ? -1 : 1;
        int i = Math.Clamp(frame, 0, frames.Length);
        while (left > 0 && i + step >= 0 && i + step <= frames.Length)
        {
            i += step;
            left -= frames[Math.Min(i, frames.Length - 1)].Delta;
        }
        return i;
    }

    /// <summary>Stops the playback where it is (back, or a new playback): no verdict.</summary>
    public void Stop()
    {
        if (Finished) return;
        End(checkedAll: false);
    }

    /// <summary>One host frame of <paramref name="realDelta"/> seconds: recorded frames as the speed allows, or a
    /// frame of standing time.</summary>
    public void Frame(float realDelta)
    {
        if (Finished) { _world.Tick(realDelta); return; }
        int ran = 0;
        if (!Paced || FastForwarding)
        {
            int most = FastForwarding ? 600 : 1;
            while (ran < most && !Finished && (ran == 0 || FastForwarding)) { PlayNext(); ran++; }
            return;
        }
        if (!Paused) _budget += realDelta * Speed;
        int before = _steps;
        while (!Finished && ran < MaxFramesPerTick && _next < _stopAt && _budget >= Data.Frames[_next].Delta
            && !(ran > 0 && before < HoldAtStep && _steps >= HoldAtStep))
        {
            _budget -= Data.Frames[_next].Delta;
            PlayNext();
            ran++;
        }
        if (_budget > 0.25f) _budget = 0.25f; // behind by more than a moment: let it go
        if (ran == 0 && !Finished) Standing(realDelta);
    }

    void PlayNext()
    {
        var time = _world.Time;
        if (_next >= _stopAt)
        {
            Standing(1f / 60f); // the end is on its way through the dispatcher
            return;
        }
        if (!_started)
        {
            _started = true;
            var setup = Setup;
            // Started where the live match was: before the frame, or in its dispatcher's turn (as a menu button does).
            if (setup.BetweenFrames) _director.Show(setup, replay: true);
            else _world.Dispatcher.Post(() => _director.Show(setup, replay: true));
        }
        // Marks before this frame: a revive is played in a frame of standing time, as it was.
        while (_markIndex < Data.Marks.Length && Data.Marks[_markIndex].Frame <= _next)
        {
            var mark = Data.Marks[_markIndex++];
            if (mark.Kind != MatchReplays.ReviveMark) continue;
            _world.Dispatcher.Post(() =>
            {
                _director.Revive();
                _director.PlayerRevived();
            });
            Standing(0f);
        }
        ref readonly var frame = ref Data.Frames[_next];
        _world.Input.Play.Feed(frame);
        float scale = time.TimeScale;
        time.TimeScale = 1f;
        _next++;
        _world.Tick(frame.Delta);
        time.TimeScale = scale;
    }

    void Standing(float realDelta)
    {
        var time = _world.Time;
        float scale = time.TimeScale;
        time.TimeScale = 0f;
        _world.Tick(realDelta);
        time.TimeScale = scale;
    }

    /// <summary>End of a recorded frame (from the end-of-frame hook): the checkpoints, and the end.</summary>
    internal void AfterFrame()
    {
        if (Finished || _world.Time.FrameDelta <= 0 || !_started) return;
        _steps += _world.LastFramePhysicsSteps;
        int played = _next;
        // The checksum is taken after every frame, as the recording took it (reading the match's poses is not free of
        // consequences: a world pose read brings cached poses up to date).
        uint hash = _director.StateChecksum();
        _lastHash = hash;
        if (played % ReplayRecorder.CheckpointInterval == 0)
        {
            int k = played / ReplayRecorder.CheckpointInterval - 1;
            if (k >= 0 && k < Data.Checkpoints.Length && DivergedAtStep < 0 && Data.Checkpoints[k] != hash)
            {
                DivergedAtStep = _steps;
                _world.Log.Warning($"replay diverged at step {_steps}");
            }
        }
        if (played >= _stopAt) _world.Dispatcher.Post(() => End(checkedAll: played >= Data.Frames.Length));
        else if (!_director.Play) _world.Dispatcher.Post(() => End(checkedAll: false));
    }

    void End(bool checkedAll)
    {
        if (Finished) return;
        Finished = true;
        if (checkedAll)
        {
            uint final = _lastHash;
            if (DivergedAtStep < 0 && final != Data.FinalChecksum) DivergedAtStep = _steps;
            Result = DivergedAtStep >= 0
                ? $"replay diverged at step {DivergedAtStep}"
                : $"replay played as recorded: {_steps} steps, checksum {final:x8}";
        }
        else Result = DivergedAtStep >= 0 ? $"replay diverged at step {DivergedAtStep}" : $"replay stopped after {_steps} steps";
        _world.Log.Info(Result);
        if (_director.Play) _director.RecyclePanet();
        _world.Input.Play.Replaying = false;
        _world.Input.Play.Reset();
        _world.Time.TimeScale = 1f;
        Restore();
        if (_director.Replays.Playback == this) _director.Replays.Playback = null;
        Ended?.Invoke(this);
    }

    void Restore()
    {
        if (Single<AdsController>.Exists) Single<AdsController>.Instance.ReleaseAdverts();
        for (int i = 0; i < _hidden.Count; i++)
            if (!_hidden[i].IsGone) _hidden[i].SetActive(true);
        var canvas = SingleMono<GlobalCanvas>.Exists ? SingleMono<GlobalCanvas>.Instance : null;
        if (canvas?.MaskCanvasGroup is { } mask)
        {
            mask.DOKill();
            mask.Alpha = _maskAlpha;
            mask.BlocksRaycasts = _maskBlocks;
        }
        bool win = _hidden.Exists(static o => o.Name == "EndUI");
        if (_showcaseWasShown) _director.SetModelShow(true, win);
        _hidden.Clear();
    }
}
