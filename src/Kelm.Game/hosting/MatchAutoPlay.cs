// Developer play: matches on one level, one after another, with a line in the log for every knock-down,
// elimination, victory and defeat. With the bot, nobody needs to touch anything (demo mode, soak runs).
using Kelm.Engine;

namespace Kelm.Game;

public sealed class MatchAutoPlay : Behaviour
{
    /// <summary>The level played; out-of-range values are clamped to the level table.</summary>
    public int Level;
    /// <summary>Seconds before the first match (the boot screen hands over to the menu first).</summary>
    public float FirstDelay = 0.5f;
    /// <summary>Seconds between the end of one match and the start of the next.</summary>
    public float NextDelay = 1f;
    /// <summary>After the player falls, seconds the revive offer gets before the match is cleared here.</summary>
    public float DefeatGrace = 4.5f;
    /// <summary>Play every level in turn, starting at <see cref="Level"/> (the demo mode).</summary>
    public bool CycleLevels;
    /// <summary>When above 0, a match with no result after this many seconds is cleared and started again. Off by
    /// default: a match goes on until someone falls off, as it does for a player.</summary>
    public float MatchLimit;

    public int MatchesStarted { get; private set; }
    public int Victories { get; private set; }
    public int Defeats { get; private set; }
    public int KnockDowns { get; private set; }
    public int Eliminations { get; private set; }

    float _wait;
    float _matchTime;
    float _fallenFor = -1f;
    bool _subscribed;
    bool _starting;
    Action? _startMatch;

    public static MatchAutoPlay Attach(World world, int level, bool bot)
    {
        var host = new SceneObject(world, "MatchAutoPlay") { Persistent = true };
        var auto = host.AddComponent<MatchAutoPlay>();
        auto.Level = level;
        if (Single<KelmMainManager>.Exists) auto.FirstDelay = Single<KelmMainManager>.Instance.GameInfoData.BootScreenLoadTiem + 0.5f;
        if (bot) host.AddComponent<MatchBot>();
        return auto;
    }

    protected override void Start() => _wait = FirstDelay;

    void StartPosted()
    {
        _starting = false;
        if (!SingleMono<SceneManager>.Exists) return;
        var director = SingleMono<SceneManager>.Instance;
        if (!director.Play) StartMatch(director);
    }

    protected override void Update()
    {
        float dt = World.Time.UnscaledDeltaTime;
        if (!SingleMono<SceneManager>.Exists) return;
        var director = SingleMono<SceneManager>.Instance;
        if (!_subscribed) Subscribe(director);
        // A replay being watched is nobody's match to start or clear.
        if (director.Replays?.Playback is not null || _starting) return;

        if (!director.Play)
        {
            _fallenFor = -1f;
            _wait -= dt;
            if (_wait > 0) return;
            // Matches start before a frame's physics step, as the menu's button starts them.
            _starting = true;
            // A method group, not a lambda over `director`: a captured local would cost an object every frame.
            _startMatch ??= StartPosted;
            World.Dispatcher.Post(_startMatch);
            return;
        }
        _wait = NextDelay;
        _matchTime += World.Time.DeltaTime;
        if (_fallenFor >= 0)
        {
            _fallenFor += dt;
            if (_fallenFor >= DefeatGrace && !director.Bo_Win)
            {
                // Nobody took the revive: clear the match as the revive offer would.
                World.Time.TimeScale = 1f;
                director.RecyclePanet();
                _fallenFor = -1f;
            }
            else if (PlayerScript.Instance is { isPlay: true }) _fallenFor = -1f; // revived
        }
        if (MatchLimit > 0 && _matchTime > MatchLimit)
        {
            World.Log.Info($"match: no result after {_matchTime:0} s on level {director.Level}; starting again");
            director.RecyclePanet();
        }
    }

    void StartMatch(SceneManager director)
    {
        if (director.LevelS.Length == 0) return;
        int count = director.LevelS.Length;
        int level = CycleLevels ? (Math.Max(0, Level) + MatchesStarted) % count : Math.Clamp(Level, 0, count - 1);
        GameState.CurrentLevel = level;
        _matchTime = 0;
        PutScreensAway();
        director.Show();
        if (!director.Play) { _wait = 5f; return; }
        MatchesStarted++;
        World.Log.Info($"match {MatchesStarted}: level {level}, {director.aIBases.Count} computer fighters");
    }

    /// <summary>Takes down the screens that stand between matches, as the menu's Play button would, without
    /// paying prizes or asking for adverts.</summary>
    void PutScreensAway()
    {
        World.Time.TimeScale = 1f;
        if (!SingleMono<GlobalCanvas>.Exists) return;
        var canvas = SingleMono<GlobalCanvas>.Instance;
        var screens = canvas.UIGameObjects;
        for (int i = 0; i < BetweenMatchScreens.Length; i++)
        {
            if (!screens.TryGetValue(BetweenMatchScreens[i], out var screen) || screen.IsGone || !screen.SceneObject.ActiveSelf) continue;
            screen.SetTriggerVisible(false);
            screen.SceneObject.SetActive(false);
        }
        if (screens.ContainsKey("CoinUI")) canvas.CloceUI("CoinUI");
        // The victory flourish leaves the fade curtain down for the victory screen to lift.
        if (canvas.MaskCanvasGroup is { } mask)
        {
            mask.DOKill();
            mask.Alpha = 0f;
            mask.BlocksRaycasts = false;
        }
    }

    static readonly string[] BetweenMatchScreens = { "EndUI", "ContinueUI", "SignInUI", "GuideUI", "MainUI", "RateInterface" };

    void Subscribe(SceneManager director)
    {
        _subscribed = true;
        director.FighterKnockedDown += body =>
        {
            KnockDowns++;
            World.Log.Info($"match: {NameOf(body)} knocked down");
        };
        director.FighterEliminated += root =>
        {
            Eliminations++;
            World.Log.Info($"match: {NameOf(root)} eliminated, {Math.Max(0, director.People.Count - 1 - (IsPlayer(root) ? 0 : 1))} computer fighters left");
        };
        director.MatchWon += () =>
        {
            Victories++;
            World.Log.Info($"match: victory on level {director.Level} after {_matchTime:0.0} s");
        };
        director.PlayerFell += () =>
        {
            Defeats++;
            _fallenFor = 0f;
            World.Log.Info($"match: defeat on level {director.Level} after {_matchTime:0.0} s (the player fell off)");
        };
    }

    static bool IsPlayer(SceneObject root) => PlayerScript.Instance is { } p && p.SceneObject == root;

    static string NameOf(IkRagdoll body) =>
        body.PlayerController is not null ? "the player" : body.AIBase is { } ai ? NameOf(ai.SceneObject) : body.SceneObject.Name;

    static string NameOf(SceneObject root)
    {
        if (IsPlayer(root)) return "the player";
        var ai = root.GetComponent<AIBase>();
        return ai is not null && ai.PlayerName.Length > 0 ? ai.PlayerName : root.Name;
    }

}
