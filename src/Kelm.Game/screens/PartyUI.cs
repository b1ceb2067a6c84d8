// PartyUI: the party lobby. Each device joins by pressing its strike key (the keyboard's left half: WASD and Space;
// its right half: the arrows and Enter; each pad: its stick or d-pad and A), up to four people; a joined device's
// keys then drive its own card: left and right pick a body colour no one else has, up and down a hat (of those
// bought). The first person to join runs the lobby: their up and down move between their colour, their hat, the
// computer fighters (0 to 4, at most eight fighters in all) and the arena (of those unlocked), left and right
// change the one chosen, and their strike starts the party once two people are in. The per-colour party wins stand
// at the bottom. The menus' own focus is off here (every key belongs to someone's card); the pointer works the
// arrows and buttons. Back (Escape, a pad's B) returns to the main menu.
using System.Globalization;
using Kelm.Engine;

namespace Kelm.Game;

public sealed class PartyUI : UIBase
{
    const string Owner = "PartyUI";

    /// <summary>The devices that can join, in the order they are looked at.</summary>
    public static readonly SlotDevice[] Devices =
        [SlotDevice.KeyboardLeft, SlotDevice.KeyboardRight, SlotDevice.Pad0, SlotDevice.Pad1, SlotDevice.Pad2, SlotDevice.Pad3];

    /// <summary>The first person's rows: their colour, their hat, the computer fighters, the arena.</summary>
    public enum Row { Colour, Hat, Computers, Arena }

    public sealed class Person(SlotDevice device, int colour, int hat)
    {
        public SlotDevice Device = device;
        public int Colour = colour;
        public int Hat = hat;
    }

    public List<Person> Joined { get; } = new(PartySetup.MaxPeople);
    public int Computers { get; private set; }
    public int Level { get; private set; }
    public Row HostRow { get; private set; }

    readonly List<int> _hats = new();
    readonly List<int> _levels = new();
    long _openedFrame = -1;

    Text? _computersValue, _arenaValue, _startHint;
    SceneObject? _computersFocus, _arenaFocus;
    Button? _start;
    readonly Text?[] _tally = new Text?[8];

    public override void Init()
    {
        base.Init();
        Hook("Back", OnBack);
        Hook("Start", TryStart);
        Hook("Settings/Computers/Less", () => ChangeComputers(-1));
        Hook("Settings/Computers/More", () => ChangeComputers(1));
        Hook("Settings/Arena/Less", () => ChangeArena(-1));
        Hook("Settings/Arena/More", () => ChangeArena(1));
        _computersValue = ScreenParts.Get<Text>(Transform, "Settings/Computers/Value", Owner);
        _arenaValue = ScreenParts.Get<Text>(Transform, "Settings/Arena/Value", Owner);
        _computersFocus = ScreenParts.Child(Transform, "Settings/Computers/Focus", Owner)?.SceneObject;
        _arenaFocus = ScreenParts.Child(Transform, "Settings/Arena/Focus", Owner)?.SceneObject;
        _startHint = ScreenParts.Get<Text>(Transform, "StartHint", Owner);
        _start = ScreenParts.Get<Button>(Transform, "Start", Owner);
        for (int i = 0; i < _tally.Length; i++) _tally[i] = ScreenParts.Get<Text>(Transform, $"Tally/Entries/T{i}/Count", Owner);
        for (int i = 0; i < _tally.Length; i++)
            if (ScreenParts.Get<Image>(Transform, $"Tally/Entries/T{i}/Dot", Owner) is { } dot) dot.Color = PartyColours.Of(i);
    }

    void Hook(string path, Action onClick)
    {
        if (ScreenParts.Get<Button>(Transform, path, Owner) is { } b) b.OnClick.AddListener(onClick);
    }

    public override void Open()
    {
        base.Open();
        SceneObject.SetActive(true);
        SceneObject.Transform.SetAsLastSibling();
        _openedFrame = World.Time.FrameCount;
        World.UI.NavigationSuspended = true;
        World.UI.SetFocus(null);
        SingleMono<PartyMatch>.Instance.HoldAdverts(true);
        Joined.Clear();
        HostRow = Row.Colour;
        FindOwned();
        if (!_levels.Contains(Level)) Level = _levels.Contains(GameState.CurrentLevel) ? GameState.CurrentLevel : _levels.Count > 0 ? _levels[0] : 0;
        Computers = Math.Clamp(Computers, 0, PartySetup.MaxComputers);
        Refresh();
    }

    public override void Close()
    {
        base.Close();
        World.UI.NavigationSuspended = false;
        SceneObject.SetActive(false);
    }

    /// <summary>The hats bought (none is always there) and the arenas unlocked, as their screens count them.</summary>
    void FindOwned()
    {
        _hats.Clear();
        _levels.Clear();
        var main = Single<KelmMainManager>.Instance;
        var store = World.Store;
        int hats = main.resourcesInfoData.Hat.Count;
        for (int i = 0; i < hats; i++)
            if (i == 0 || store.GetInt("Hat" + i.ToString(CultureInfo.InvariantCulture), 0) == 1) _hats.Add(i);
        var levels = main.LevelInfoData.LevelS;
        for (int i = 0; i < levels.Length; i++)
        {
            string name = levels[i].PanetImage?.Name ?? "";
            if (i <= 1 || store.GetInt(ModelShowUI.OwnershipKey + name, 0) == 1) _levels.Add(i);
        }
    }

    protected override void Update()
    {
        // Every key here belongs to someone's card: no control holds the menus' focus.
        if (World.UI.Focused is not null) World.UI.SetFocus(null);
        // The press that opened the lobby is not also a join.
        if (World.Time.FrameCount == _openedFrame) return;
        var input = World.Input;
        for (int d = 0; d < Devices.Length; d++)
        {
            var device = Devices[d];
            if (device >= SlotDevice.Pad0 && !input.IsPadConnected(device - SlotDevice.Pad0)) continue;
            int j = IndexOf(device);
            if (input.DeviceStrikeDown(device))
            {
                if (j < 0) Join(device);
                else if (j == 0) TryStart();
                continue;
            }
            if (j < 0) continue;
            var move = input.DeviceMoveDown(device);
            if (move != NavMove.None) Move(j, move);
        }
    }

    int IndexOf(SlotDevice device)
    {
        for (int i = 0; i < Joined.Count; i++) if (Joined[i].Device == device) return i;
        return -1;
    }

    /// <summary>A device joins as the next person, in the first colour nobody has; the first wears the player's hat.</summary>
    public bool Join(SlotDevice device)
    {
        if (Joined.Count >= PartySetup.MaxPeople || IndexOf(device) >= 0) return false;
        int colour = NextColour(-1, 1, Joined.Count);
        int hat = Joined.Count == 0 && _hats.Contains(GameState.Hat) ? GameState.Hat : 0;
        Joined.Add(new Person(device, colour, hat));
        if (Joined.Count + Computers > PartySetup.MaxFighters) Computers = PartySetup.MaxFighters - Joined.Count;
        World.Log.Info($"party lobby: P{Joined.Count} joined on {device}");
        GameTools.PlaySound(ButtonSounds.Click);
        Refresh();
        return true;
    }

    /// <summary>The next colour from <paramref name="from"/> in <paramref name="step"/> that no other person has.</summary>
    int NextColour(int from, int step, int person)
    {
        int n = PartyColours.Count;
        for (int k = 1; k <= n; k++)
        {
            int c = ((from + step * k) % n + n) % n;
            bool taken = false;
            for (int i = 0; i < Joined.Count; i++) if (i != person && Joined[i].Colour == c) taken = true;
            if (!taken) return c;
        }
        return Math.Max(0, from);
    }

    void Move(int person, NavMove move)
    {
        var p = Joined[person];
        if (person == 0 && move is NavMove.Up or NavMove.Down)
        {
            int row = ((int)HostRow + (move == NavMove.Down ? 1 : -1) + 4) % 4;
            HostRow = (Row)row;
            Refresh();
            return;
        }
        int step = move is NavMove.Right or NavMove.Down ? 1 : -1;
        var what = person == 0 ? HostRow : move is NavMove.Left or NavMove.Right ? Row.Colour : Row.Hat;
        switch (what)
        {
            case Row.Colour: p.Colour = NextColour(p.Colour, step, person); break;
            case Row.Hat:
                int at = _hats.IndexOf(p.Hat);
                p.Hat = _hats.Count > 0 ? _hats[((at + step) % _hats.Count + _hats.Count) % _hats.Count] : 0;
                break;
            case Row.Computers: ChangeComputers(step); return;
            case Row.Arena: ChangeArena(step); return;
        }
        GameTools.PlaySound(ButtonSounds.Click);
        Refresh();
    }

    public void ChangeComputers(int step)
    {
        int max = Math.Min(PartySetup.MaxComputers, PartySetup.MaxFighters - Math.Max(PartySetup.MinPeople, Joined.Count));
        Computers = Math.Clamp(Computers + step, 0, max);
        Refresh();
    }

    public void ChangeArena(int step)
    {
        if (_levels.Count == 0) return;
        int at = Math.Max(0, _levels.IndexOf(Level));
        Level = _levels[((at + step) % _levels.Count + _levels.Count) % _levels.Count];
        Refresh();
    }

    /// <summary>Starts the party with the people in (two at least).</summary>
    public void TryStart()
    {
        if (Joined.Count < PartySetup.MinPeople) return;
        var people = new PartyPerson[Joined.Count];
        var devices = new SlotDevice[Joined.Count];
        for (int i = 0; i < Joined.Count; i++)
        {
            people[i] = new PartyPerson(i, Joined[i].Colour, Joined[i].Hat);
            devices[i] = Joined[i].Device;
        }
        var party = SingleMono<PartyMatch>.Instance;
        for (int i = 0; i < devices.Length; i++)
        {
            // Developer play (a test's helpers): a bot on the slot, or nothing at all.
            if (party.BotDriven[i]) devices[i] = SlotDevice.Bot;
            else if (party.StandStill[i]) devices[i] = SlotDevice.None;
        }
        Close();
        party.Begin(new PartyConfig(people, devices, Computers, Level));
    }

    public void OnBack()
    {
        Close();
        SingleMono<PartyMatch>.Instance.HoldAdverts(false);
        ScreenParts.Canvas.OpenUI("MainUI", UILayer.Middle);
    }

    // ---- showing ----------------------------------------------------------------------------------

    void Refresh()
    {
        var res = Single<KelmMainManager>.Instance.resourcesInfoData;
        for (int i = 0; i < PartySetup.MaxPeople; i++)
        {
            var card = Transform.Find($"Card{i}");
            if (card is null) continue;
            var p = i < Joined.Count ? Joined[i] : null;
            SetActive(card, "Join", p is null);
            SetActive(card, "Figure", p is not null);
            SetActive(card, "Hat", p is not null && p.Hat > 0);
            SetActive(card, "Colour", p is not null);
            SetActive(card, "HatName", p is not null && p.Hat == 0);
            SetActive(card, "Wins", p is not null);
            SetActive(card, "ColourFocus", p is not null && i == 0 && HostRow == Row.Colour);
            SetActive(card, "HatFocus", p is not null && i == 0 && HostRow == Row.Hat);
            var band = card.Find("Band")?.SceneObject.GetComponent<Image>();
            if (band is not null) band.Color = p is null ? new Color(0.35f, 0.4f, 0.53f) : PartyColours.Of(p.Colour);
            SetText(card, "Device", p is null ? "" : DeviceName(p.Device));
            if (p is null)
            {
                SetText(card, "Join/Keys", ScreenParts.Language(JoinKeysKey));
                continue;
            }
            if (card.Find("Figure")?.SceneObject.GetComponent<Image>() is { } figure) figure.Color = PartyColours.Of(p.Colour);
            if (card.Find("Hat")?.SceneObject.GetComponent<Image>() is { } hat && p.Hat < res.HatUI.Count) hat.Sprite = res.HatUI[p.Hat];
            SetText(card, "Colour", "< " + ScreenParts.Language(ColourKeys[p.Colour]) + " >");
            SetText(card, "HatName", p.Hat == 0 ? ScreenParts.Language(NoHatKey) : Fill(ScreenParts.Language(HatKey), p.Hat.ToString(CultureInfo.InvariantCulture)));
            SetText(card, "Wins/Count", SingleMono<PartyMatch>.Instance.Tally.WinsOf(PartyColours.KeyOf(p.Colour)).ToString(CultureInfo.InvariantCulture));
        }
        if (_computersValue is not null) _computersValue.Value = Computers.ToString(CultureInfo.InvariantCulture);
        var levels = Single<KelmMainManager>.Instance.LevelInfoData.LevelS;
        if (_arenaValue is not null && Level < levels.Length) _arenaValue.Value = ScreenParts.Language(levels[Level].Name);
        bool host = Joined.Count > 0;
        _computersFocus?.SetActive(host && HostRow == Row.Computers);
        _arenaFocus?.SetActive(host && HostRow == Row.Arena);
        bool ready = Joined.Count >= PartySetup.MinPeople;
        if (_start is not null) _start.Interactable = ready;
        if (_start?.GetComponent<Image>() is { } plate) plate.Color = ready ? Color.White : new Color(0.55f, 0.6f, 0.65f);
        if (_startHint is not null)
            _startHint.Value = ready ? Fill(ScreenParts.Language(StartKey), "P1") : ScreenParts.Language(NeedTwoKey);
        var tally = SingleMono<PartyMatch>.Instance.Tally;
        for (int i = 0; i < _tally.Length; i++)
            if (_tally[i] is { } t) t.Value = tally.WinsOf(PartyColours.KeyOf(i)).ToString(CultureInfo.InvariantCulture);
    }

    static void SetActive(Transform card, string path, bool on)
    {
        if (card.Find(path)?.SceneObject is { } o && o.ActiveSelf != on) o.SetActive(on);
    }

    static void SetText(Transform card, string path, string value)
    {
        if (ScreenParts.Get<Text>(card, path, Owner) is { } t) t.Value = value;
    }

    public static string DeviceName(SlotDevice d) => d switch
    {
        SlotDevice.KeyboardLeft => ScreenParts.Language(LeftKeysKey),
        SlotDevice.KeyboardRight => ScreenParts.Language(RightKeysKey),
        _ => Fill(ScreenParts.Language(PadKey), (d - SlotDevice.Pad0 + 1).ToString(CultureInfo.InvariantCulture)),
    };

    static string Fill(string pattern, string a) => pattern.Replace("{0}", a, StringComparison.Ordinal);

    // Texts by their Chinese keys (the language table gives the display language's).
    public const string LeftKeysKey = "WASD+空格", RightKeysKey = "方向键+回车", PadKey = "手柄{0}",
        JoinKeysKey = "空格、回车或手柄A键", NoHatKey = "不戴帽子", HatKey = "帽子{0}",
        StartKey = "{0}按攻击键开始", NeedTwoKey = "至少需要两名玩家";

    public static readonly string[] ColourKeys = ["红色", "蓝色", "绿色", "黄色", "紫色", "橙色", "青色", "粉色"];
}
