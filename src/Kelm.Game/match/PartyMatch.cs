// A party: two to four people on one screen, each on a device of their own, plus up to four computer fighters. It is
// played in rounds (each a match of the director's, recorded as one); the last fighter standing takes a round, the
// first to three rounds takes the party. Between rounds a short scoreboard; at the end the winner's flourish and a
// choice of a rematch or the menu. A party pays nothing, shows no adverts and changes nothing in the save; the wins
// of each colour are kept in party.json (PartyTally).
using Kelm.Engine;

namespace Kelm.Game;

public enum PartyPhase { Idle, Fighting, Decided, Scoreboard, Ended }

/// <summary>What a party is played with: the people (their slots' devices, colours, hats), the computer fighters'
/// count and the arena.</summary>
public sealed record PartyConfig(PartyPerson[] People, SlotDevice[] Devices, int Computers, int Level);

public sealed class PartyMatch : SingleMono<PartyMatch>
{
    /// <summary>Round wins that take the party.</summary>
    public const int WinsNeeded = 3;
    /// <summary>Game seconds the winner of a round celebrates before the scoreboard.</summary>
    public const float CelebrateTime = 2.2f;
    /// <summary>Seconds the scoreboard stands between rounds.</summary>
    public const float ScoreboardTime = 3f;

    public PartyConfig? Config { get; private set; }
    public PartyPhase Phase { get; private set; }
    public int Round { get; private set; }

    /// <summary>Round wins: the people's first (in the order of the set-up), then each computer fighter's.</summary>
    public int[] Wins { get; private set; } = [];

    /// <summary>Who took the last round (an index into <see cref="Wins"/>), -1 for nobody (all out together).</summary>
    public int LastRoundWinner { get; private set; } = -1;

    /// <summary>Who took the party (an index into <see cref="Wins"/>), -1 while it goes on.</summary>
    public int Winner { get; private set; } = -1;

    public int RoundsPlayed { get; private set; }
    public int PartiesPlayed { get; private set; }

    /// <summary>The per-colour wins kept across parties.</summary>
    public PartyTally Tally { get; private set; } = null!;

    /// <summary>The phase changed (the screens follow it).</summary>
    public event Action<PartyPhase>? PhaseChanged;

    /// <summary>Developer play: the people (by place, from 0) whose slots a bot drives instead of their device, and
    /// those who stand still (their device moves nothing); set from the command line, applied as the lobby starts.</summary>
    public bool[] BotDriven { get; } = new bool[PartySetup.MaxPeople];
    public bool[] StandStill { get; } = new bool[PartySetup.MaxPeople];

    float _timer;
    bool _subscribed;

    static SceneManager Director => SingleMono<SceneManager>.Instance;

    /// <summary>The round's end after the fade, made once (the fade begins in a fight's frame).</summary>
    Action? _afterRound;

    protected override void Awake()
    {
        base.Awake();
        Tally = PartyTally.Load(World);
        _afterRound = AfterRound;
    }

    /// <summary>Starts a party: scores at nought, the slots bound to the people's devices, the first round.</summary>
    public void Begin(PartyConfig config)
    {
        if (SingleMono<GlobalCanvas>.Exists)
        {
            var canvas = SingleMono<GlobalCanvas>.Instance;
            canvas.CloceUI("PartyEndUI");
            canvas.CloceUI("PartyScoreUI");
            Hide(canvas, "MainUI");
            canvas.CloceUI("CoinUI");
        }
        Config = config;
        HoldAdverts(true);
        Wins = new int[config.People.Length + config.Computers];
        _entrantNames = new string[Wins.Length];
        for (int i = 0; i < _entrantNames.Length; i++) _entrantNames[i] = MakeEntrantName(i);
        Winner = LastRoundWinner = -1;
        Round = 0;
        World.Input.BindSlots(config.Devices);
        if (!_subscribed)
        {
            _subscribed = true;
            Director.RoundDecided += OnRoundDecided;
        }
        World.Log.Info($"party: {config.People.Length} people, {config.Computers} computer fighters, level {config.Level}");
        NextRound();
    }

    /// <summary>The same people and settings again, from nought.</summary>
    public void Rematch()
    {
        if (Config is { } c) Begin(c);
    }

    /// <summary>Leaves the party: the slots go back to one player's, the round under way is cleared.</summary>
    public void Leave()
    {
        if (SingleMono<GlobalCanvas>.Exists)
        {
            SingleMono<GlobalCanvas>.Instance.CloceUI("PartyScoreUI");
            SingleMono<GlobalCanvas>.Instance.CloceUI("PartyEndUI");
        }
        if (Phase is PartyPhase.Fighting or PartyPhase.Decided && Director.Play && Director.Party is not null) Director.RecyclePanet();
        World.Input.BindSlots([]);
        HoldAdverts(false);
        SetPhase(PartyPhase.Idle);
        Config = null;
    }

    public bool Active => Phase != PartyPhase.Idle;

    /// <summary>Seconds the scoreboard still stands.</summary>
    public float ScoreboardLeft => Phase == PartyPhase.Scoreboard ? _timer : 0;

    /// <summary>The display name of entrant <paramref name="index"/>: "P1".. for people, the computer fighters' by number.</summary>
    public string EntrantName(int index) =>
        Config is null ? "" : (uint)index < (uint)_entrantNames.Length ? _entrantNames[index] : MakeEntrantName(index);

    /// <summary>The party's names, made as it begins (a round's end names them in the middle of a fight).</summary>
    string[] _entrantNames = [];

    string MakeEntrantName(int index)
    {
        if (Config is null) return "";
        int people = Config.People.Length;
        return index < people ? $"P{index + 1}" : Fill(ScreenParts.Language(ComputerKey), (index - people + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public const string ComputerKey = "电脑{0}";

    static string Fill(string pattern, string a) => pattern.Replace("{0}", a, StringComparison.Ordinal);

    /// <summary>The colour of entrant <paramref name="index"/> (computer fighters are grey).</summary>
    public Color EntrantColour(int index) =>
        Config is { } c && index < c.People.Length ? PartyColours.Of(c.People[index].Colour) : new Color(0.7f, 0.72f, 0.75f);

    /// <summary>A party shows no adverts: the banner is held off the screen from the lobby to the party's end.</summary>
    public void HoldAdverts(bool held)
    {
        if (Kelm.Platform.PlatformServices.Of(World) is { } platform) platform.Ads.BannersHeld = held;
    }

    static void Hide(GlobalCanvas canvas, string name)
    {
        if (!canvas.UIGameObjects.TryGetValue(name, out var screen) || screen.IsGone || !screen.SceneObject.ActiveSelf) return;
        screen.Close();
        screen.SceneObject.SetActive(false);
    }

    void NextRound()
    {
        if (Config is not { } c) return;
        if (World.PastPhysics)
        {
            // A round starts before a frame's physics step, as a match does.
            World.Dispatcher.Post(NextRound);
            return;
        }
        Round++;
        var setup = new MatchSetup(c.Level, 0, 0, Color.White, unchecked((int)World.Random.NextUInt()), World.PhysicsCarry, !World.InFrame,
            new PartySetup(c.People, c.Computers));
        Director.Show(setup, replay: false);
        if (!Director.Play)
        {
            World.Log.Error("party: the round could not start");
            Leave();
            return;
        }
        SetPhase(PartyPhase.Fighting);
    }

    void OnRoundDecided(SceneObject? winner)
    {
        if (Phase != PartyPhase.Fighting || Director.Replaying || Config is null) return;
        LastRoundWinner = EntrantOf(winner);
        if (LastRoundWinner >= 0) Wins[LastRoundWinner]++;
        RoundsPlayed++;
        World.Log.Info($"party round {Round}: {(LastRoundWinner >= 0 ? EntrantName(LastRoundWinner) : "nobody")} takes it ({ScoreSpan()})");
        _timer = CelebrateTime;
        SetPhase(PartyPhase.Decided);
    }

    int EntrantOf(SceneObject? root)
    {
        if (root is null) return -1;
        var director = Director;
        for (int i = 0; i < director.PartyPeople.Count; i++)
            if (director.PartyPeople[i].SceneObject == root) return i;
        for (int i = 0; i < director.aIBases.Count; i++)
            if (director.aIBases[i].SceneObject == root) return Config!.People.Length + i;
        return -1;
    }

    public string ScoreLine() => new(ScoreSpan());

    char[] _scoreLine = new char[128];

    /// <summary>Every fighter's round wins ("P1 2, P2 0, ..."), written into a buffer the next call reuses.</summary>
    ReadOnlySpan<char> ScoreSpan()
    {
        int n = 0;
        for (int i = 0; i < Wins.Length; i++)
        {
            var name = EntrantName(i);
            int need = name.Length + 16;
            if (_scoreLine.Length - n < need) Array.Resize(ref _scoreLine, Math.Max(2 * _scoreLine.Length, n + need));
            if (i > 0)
            {
                _scoreLine[n++] = ',';
                _scoreLine[n++] = ' ';
            }
            name.CopyTo(_scoreLine.AsSpan(n));
            n += name.Length;
            _scoreLine[n++] = ' ';
            Wins[i].TryFormat(_scoreLine.AsSpan(n), out int written, default, System.Globalization.CultureInfo.InvariantCulture);
            n += written;
        }
        return _scoreLine.AsSpan(0, n);
    }

    protected override void Update()
    {
        switch (Phase)
        {
            case PartyPhase.Decided:
                _timer -= World.Time.DeltaTime;
                if (_timer <= 0) RoundOver();
                break;
            case PartyPhase.Scoreboard:
                _timer -= World.Time.UnscaledDeltaTime;
                if (_timer <= 0) EndScoreboard();
                break;
        }
    }

    void RoundOver()
    {
        _timer = float.MaxValue;
        var canvas = SingleMono<GlobalCanvas>.Exists ? SingleMono<GlobalCanvas>.Instance : null;
        if (canvas is null) { AfterRound(); return; }
        canvas.MaskFadeIn(_afterRound ??= AfterRound);
    }

    void AfterRound()
    {
        if (Phase != PartyPhase.Decided) return;
        if (Director.Play) Director.RecyclePanet();
        for (int i = 0; i < Wins.Length; i++)
            if (Wins[i] >= WinsNeeded) { EndParty(i); return; }
        _timer = ScoreboardTime;
        SetPhase(PartyPhase.Scoreboard);
        if (SingleMono<GlobalCanvas>.Exists)
        {
            SingleMono<GlobalCanvas>.Instance.OpenUI("PartyScoreUI", UILayer.Middle);
            SingleMono<GlobalCanvas>.Instance.MaskFadeOut();
        }
    }

    /// <summary>The scoreboard's time is up, or the first person skipped it.</summary>
    public void EndScoreboard()
    {
        if (Phase != PartyPhase.Scoreboard) return;
        if (SingleMono<GlobalCanvas>.Exists) SingleMono<GlobalCanvas>.Instance.CloceUI("PartyScoreUI");
        NextRound();
    }

    void EndParty(int winner)
    {
        Winner = winner;
        PartiesPlayed++;
        var c = Config!;
        if (winner < c.People.Length) Tally.AddWin(PartyColours.KeyOf(c.People[winner].Colour));
        World.Log.Info($"party won by {EntrantName(winner)} after {Round} rounds ({ScoreSpan()})");
        SetPhase(PartyPhase.Ended);
        if (SingleMono<GlobalCanvas>.Exists)
        {
            SingleMono<GlobalCanvas>.Instance.OpenUI("PartyEndUI", UILayer.Middle);
            SingleMono<GlobalCanvas>.Instance.MaskFadeOut();
        }
    }

    void SetPhase(PartyPhase phase)
    {
        Phase = phase;
        PhaseChanged?.Invoke(phase);
    }
}
