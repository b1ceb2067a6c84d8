// --shots PREFIX (developer): screenshots of the first match at three moments, for looking at a fight and for
// side-by-side sheets: PREFIX-start.png shortly after the match starts, PREFIX-mid.png some seconds into it and
// PREFIX-knockoff.png just after the first fighter goes out. The window closes once all three are saved.
using Kelm.Engine;
using Kelm.Game;

namespace Kelm.Desktop;

public sealed class MatchShots
{
    /// <summary>Game seconds after the match start of the first two pictures, and real seconds after the first elimination of the last (a fall of the player freezes the game).</summary>
    public const float StartAt = 1.2f, MidAt = 4.5f, KnockOffAfter = 0.45f;

    readonly string _prefix;
    bool _subscribed;
    float _startedAt = -1f, _outAt = -1f;
    int _saved; // bits: 1 start, 2 mid, 4 knock-off

    public MatchShots(string prefix) => _prefix = prefix;

    public bool Done => _saved == 7;

    /// <summary>The path of a picture due this frame, or null. Called once a frame, before the frame is saved.</summary>
    public string? Due(World world)
    {
        if (!SingleMono<SceneManager>.Exists) return null;
        var director = SingleMono<SceneManager>.Instance;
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

    string Take(int bit, string name)
    {
        _saved |= bit;
        return $"{_prefix}-{name}.png";
    }
}
