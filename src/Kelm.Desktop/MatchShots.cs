// --shots PREFIX (developer): screenshots of the first match at three moments, for looking at a fight and for
// side-by-side sheets: PREFIX-start.png shortly after the match starts, PREFIX-mid.png some seconds into it and
// PREFIX-knockoff.png just after the first fighter goes out. The window closes once all three are saved.
// With --shots-at the pictures are PREFIX-stepN.png, each at the end of the first frame in which the match (live, or
// the one a --replay plays; the next one when it ends before the last step) has reached physics step N: a live match and its replay take their pictures
// at the same frames, for comparing them. A playback is held there so that one window frame does not run past it.
using Kelm.Engine;
using Kelm.Game;

namespace Kelm.Desktop;

public sealed class MatchShots
{
    /// <summary>Game seconds after the match start of the first two pictures, and real seconds after the first elimination of the last (a fall of the player freezes the game).</summary>
    public const float StartAt = 1.2f, MidAt = 4.5f, KnockOffAfter = 0.45f;

    readonly string _prefix;
    readonly IReadOnlyList<int>? _steps;
    int _nextStep;
    bool _subscribed;
    float _startedAt = -1f, _outAt = -1f;
    int _saved; // bits: 1 start, 2 mid, 4 knock-off

    public MatchShots(string prefix, IReadOnlyList<int>? steps = null)
    {
        _prefix = prefix;
        _steps = steps;
    }

    public bool Done => _steps is null ? _saved == 7 : _nextStep >= _steps.Count;

    /// <summary>Before a frame (--shots-at): a playback under way stops at the next picture's step.</summary>
    public void BeforeFrame()
    {
        if (_steps is null || Done || !SingleMono<SceneManager>.Exists) return;
        if (SingleMono<SceneManager>.Instance.Replays?.Playback is { } playback) playback.HoldAtStep = _steps[_nextStep];
    }

    /// <summary>The path of a picture due this frame, or null. Called once a frame, before the frame is saved.</summary>
    public string? Due(World world)
    {
        if (!SingleMono<SceneManager>.Exists) return null;
        var director = SingleMono<SceneManager>.Instance;
        if (_steps is not null)
        {
            if (!_subscribed)
            {
                _subscribed = true;
                // A match that ends before the last picture's step: the pictures are taken again in the next one.
                director.MatchStarted += () => { if (!Done) _nextStep = 0; };
            }
            return DueAtStep(director);
        }
        if (!_subscribed)
        {
            _subscribed = true;
            director.MatchStarted += () => { if (_startedAt < 0) _startedAt = world.Time.GameTime; };
            director.FighterEliminated += _ => { if (_outAt < 0 && _startedAt >= 0) _outAt = world.Time.UnscaledTime; };
        }
        if (_startedAt < 0) return null;
        float t = world.Time.GameTime;
        if ((_saved & 1) == 0 && t - _startedAt >= StartAt) return Take(1, "start");
        if ((_saved & 2) == 0 && (t - _startedAt >= MidAt || _outAt >= 0)) return Take(2, "mid");
        if ((_saved & 4) == 0 && _outAt >= 0 && world.Time.UnscaledTime - _outAt >= KnockOffAfter) return Take(4, "knockoff");
        return null;
    }

    string? DueAtStep(SceneManager director)
    {
        if (Done || !director.Play) return null;
        if ((director.Replays?.MatchSteps ?? 0) < _steps![_nextStep]) return null;
        return $"{_prefix}-step{_steps[_nextStep++]}.png";
    }

    string Take(int bit, string name)
    {
        _saved |= bit;
        return $"{_prefix}-{name}.png";
    }
}
