// Developer play of a party: once the menu is up, a party of N people (each on a pad of its own, the bots' pads) and
// K computer fighters starts on a level, and a rematch follows every party's end. For tests and soak runs.
using Kelm.Engine;

namespace Kelm.Game;

public sealed class PartyAutoPlay : Behaviour
{
    public int People = 2, Computers, Level;
    /// <summary>Seconds before the first party (the boot screen hands over to the menu first).</summary>
    public float FirstDelay = 0.5f;
    /// <summary>Seconds the end screen stands before the rematch.</summary>
    public float RematchDelay = 2f;
    /// <summary>Start no rematch: one party, then nothing.</summary>
    public bool Once;

    float _wait;
    bool _started;

    public static PartyAutoPlay Attach(World world, int people, int computers, int level, bool bot)
    {
        var host = new SceneObject(world, "PartyAutoPlay") { Persistent = true };
        var auto = host.AddComponent<PartyAutoPlay>();
        auto.People = Math.Clamp(people, PartySetup.MinPeople, PartySetup.MaxPeople);
        auto.Computers = Math.Clamp(computers, 0, PartySetup.MaxComputers);
        auto.Level = level;
        if (Single<KelmMainManager>.Exists) auto.FirstDelay = Single<KelmMainManager>.Instance.GameInfoData.BootScreenLoadTiem + 0.5f;
        if (bot) host.AddComponent<PartyBot>();
        return auto;
    }

    /// <summary>A party of <paramref name="people"/> on pads 0.. with the hats off and the first colours.</summary>
    public static PartyConfig ConfigFor(int people, int computers, int level)
    {
        var persons = new PartyPerson[people];
        var devices = new SlotDevice[people];
        for (int i = 0; i < people; i++)
        {
            persons[i] = new PartyPerson(i, i, 0);
            devices[i] = (SlotDevice)((int)SlotDevice.Pad0 + i);
        }
        return new PartyConfig(persons, devices, computers, level);
    }

    protected override void Start() => _wait = FirstDelay;

    protected override void Update()
    {
        if (!SingleMono<SceneManager>.Exists) return;
        var party = SingleMono<PartyMatch>.Instance;
        _wait -= World.Time.UnscaledDeltaTime;
        if (!_started)
        {
            if (_wait > 0) return;
            _started = true;
            ScreenParts.Canvas.CloceUI("SignInUI");
            ScreenParts.Canvas.CloceUI("MainUI");
            ScreenParts.Canvas.CloceUI("CoinUI");
            int levels = SingleMono<SceneManager>.Instance.LevelS.Length;
            party.Begin(ConfigFor(People, Computers, Math.Clamp(Level, 0, Math.Max(0, levels - 1))));
            return;
        }
        if (party.Phase != PartyPhase.Ended) { _wait = RematchDelay; return; }
        if (Once || _wait > 0) return;
        party.Rematch();
    }
}
