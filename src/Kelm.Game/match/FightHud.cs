// The fight's overlay on the canvas: how many fighters are left, the arena's name as a match starts, the
// computer fighters' names over their heads, a short cue naming whoever goes out (a big "K.O.!" for the last
// one), and, when the player lost, a banner with the placing as the menu comes back. It only shows; it takes
// no touches (nothing in it is a raycast target and its groups block nothing).
using System.Globalization;
using System.Numerics;
using Kelm.Engine;

namespace Kelm.Game;

public sealed class FightHud
{
    /// <summary>Seconds the arena's name, a knock-out cue and the defeat banner stay up.</summary>
    public const float TitleTime = 2.2f, CueTime = 1.6f, BannerTime = 3.2f;

    /// <summary>Metres over the hip at which a computer fighter's name hangs.</summary>
    public const float NameHeight = 1.15f;

    const int MaxNames = 32;

    readonly World _world;
    readonly SceneObject _root;
    readonly CanvasGroup _group;
    readonly Text _left;
    readonly CanvasGroup _titleGroup;
    readonly Text _title;
    readonly CanvasGroup _cueGroup;
    readonly Text _cueBig, _cueSmall;
    readonly SceneObject _banner;
    readonly CanvasGroup _bannerGroup;
    readonly Text _bannerTitle, _bannerPlace;
    readonly Text[] _names = new Text[MaxNames];
    readonly Behaviour?[] _nameOwners = new Behaviour?[MaxNames];
    readonly string[] _leftTexts = new string[MaxNames + 2];
    // Each fighter's "out" line, made as the match starts, so an elimination in the fight makes no string.
    readonly Dictionary<SceneObject, string> _outTexts = new();
    int _nameCount;
    int _shownLeft = -1;
    Canvas? _canvas;

    /// <summary>The player's placing when it went out (fighters still in, itself included) and the field's size; -1: not out.</summary>
    int _outPlace = -1, _fieldSize;
    bool _won;
    bool _wasPlaying;

    public static readonly Color Gold = new(1f, 0.82f, 0.2f);

    FightHud(World world, Transform down, Transform top)
    {
        _world = world;
        _root = Rect(world, "FightHud", down, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        _group = _root.AddComponent<CanvasGroup>();
        _group.BlocksRaycasts = false;
        _group.Interactable = false;

        var pill = Rect(world, "Left", _root.Transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -58), new Vector2(230, 64));
        var pillImage = pill.AddComponent<Image>();
        pillImage.Sprite = world.Content.Load<Sprite>("Sprites/UI/DarkPill");
        pillImage.Type = ImageType.Sliced;
        pillImage.RaycastTarget = false;
        _left = Label(world, "LeftText", pill.Transform, Vector2.Zero, new Vector2(210, 56), 34, Color.White);

        var title = Rect(world, "Title", _root.Transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -190), new Vector2(680, 110));
        _titleGroup = title.AddComponent<CanvasGroup>();
        _titleGroup.BlocksRaycasts = false;
        _title = Label(world, "TitleText", title.Transform, Vector2.Zero, new Vector2(680, 100), 66, Gold);
        _title.OutlineWidth = 4f;
        _title.OutlineColor = new Color(0.12f, 0.06f, 0.02f, 0.9f);
        title.SetActive(false);

        var cue = Rect(world, "Cue", _root.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 330), new Vector2(680, 200));
        _cueGroup = cue.AddComponent<CanvasGroup>();
        _cueGroup.BlocksRaycasts = false;
        _cueBig = Label(world, "CueBig", cue.Transform, new Vector2(0, 30), new Vector2(680, 130), 110, Gold);
        _cueBig.OutlineWidth = 6f;
        _cueBig.OutlineColor = new Color(0.35f, 0.05f, 0.02f, 0.95f);
        _cueSmall = Label(world, "CueSmall", cue.Transform, new Vector2(0, -58), new Vector2(680, 60), 40, Color.White);
        cue.SetActive(false);

        for (int i = 0; i < MaxNames; i++)
        {
            var name = Label(world, "Name", _root.Transform, Vector2.Zero, new Vector2(260, 40), 26, Color.White);
            var rt = name.RectTransform!;
            rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
            rt.Pivot = new Vector2(0.5f, 0f);
            name.SceneObject.SetActive(false);
            _names[i] = name;
        }

        // Narrow enough to clear the menu's corner buttons, below its top row, above the figure's head.
        _banner = Rect(world, "DefeatBanner", top, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -170), new Vector2(470, 240));
        ((RectTransform)_banner.Transform).Pivot = new Vector2(0.5f, 1f);
        _bannerGroup = _banner.AddComponent<CanvasGroup>();
        _bannerGroup.BlocksRaycasts = false;
        _bannerGroup.Interactable = false;
        var plate = _banner.AddComponent<Image>();
        plate.Sprite = world.Content.Load<Sprite>("Sprites/UI/DarkPill");
        plate.Type = ImageType.Sliced;
        plate.RaycastTarget = false;
        _bannerTitle = Label(world, "BannerTitle", _banner.Transform, new Vector2(0, 74), new Vector2(430, 70), 54, new Color(1f, 0.45f, 0.4f));
        _bannerPlace = Label(world, "BannerPlace", _banner.Transform, new Vector2(0, 18), new Vector2(430, 48), 36, Color.White);
        // The lost match again, or saved as a file, while the banner stands.
        bool chinese = Single<KelmMainManager>.Exists && Single<KelmMainManager>.Instance.IsChineseLanguage;
        BannerButton(world, chinese, "WatchReplay", "Sprites/UI/ButtonBlue", "Sprites/UI/IconReplay", new Vector2(-111, -62), chinese ? "回看" : "Watch replay", WatchReplay);
        BannerButton(world, chinese, "ExportReplay", "Sprites/UI/ButtonGreen", "Sprites/UI/IconExport", new Vector2(111, -62), chinese ? "导出" : "Export", ExportReplay);
        _banner.SetActive(false);

        for (int i = 0; i < _leftTexts.Length; i++)
            _leftTexts[i] = Fill(ScreenParts.Language(LeftKey), i.ToString(CultureInfo.InvariantCulture));
        _root.SetActive(false);
    }

    // Texts by their Chinese keys (the language table gives the display language's text).
    public const string LeftKey = "剩余{0}人", OutKey = "{0}出局", PlayerOutKey = "你出局了", KnockOutKey = "击倒！",
        DefeatKey = "战败", PlaceKey = "第{0}名，共{1}人";

    /// <summary>Builds the overlay under the canvas's Down layer (the banner under its Top layer); null without a canvas.</summary>
    public static FightHud? Make(World world, FightFeel owner)
    {
        if (!SingleMono<GlobalCanvas>.Exists) return null;
        var canvas = SingleMono<GlobalCanvas>.Instance;
        var down = canvas.GetUILayer(UILayer.Down);
        var top = canvas.GetUILayer(UILayer.Top);
        if (down is null || top is null) return null;
        return new FightHud(world, down, top);
    }

    static SceneObject Rect(World world, string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(world, name, rect: true);
        o.Transform.SetParent(parent, false);
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = new Vector2(0.5f);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return o;
    }

    static Text Label(World world, string name, Transform parent, Vector2 position, Vector2 size, float fontSize, Color colour)
    {
        var o = Rect(world, name, parent, new Vector2(0.5f), new Vector2(0.5f), position, size);
        var t = o.AddComponent<Text>();
        t.FontSize = fontSize;
        t.Color = colour;
        t.Alignment = TextAnchor.MiddleCenter;
        t.RaycastTarget = false;
        t.Wrap = false;
        t.BestFit = true;
        t.MinFontSize = fontSize * 0.5f;
        // A drop shadow reads as well as an outline on small text and draws once instead of eight times.
        t.ShadowOffset = new Vector2(2f, -2f);
        t.ShadowColor = new Color(0f, 0f, 0f, 0.85f);
        return t;
    }

    static SceneManager Director => SingleMono<SceneManager>.Instance;

    // ---- match events ----------------------------------------------------------------------------

    public void MatchStarted()
    {
        var director = Director;
        _won = false;
        _outPlace = -1;
        _fieldSize = director.aIBases.Count + 1;
        _banner.SetActive(false);
        _root.SetActive(true);
        _shownLeft = -1;
        _nameCount = Math.Min(director.aIBases.Count, MaxNames);
        for (int i = 0; i < MaxNames; i++)
        {
            var owner = i < _nameCount ? director.aIBases[i] : null;
            _nameOwners[i] = owner;
            _names[i].Value = owner?.PlayerName ?? "";
            _names[i].Color = Color.White;
            _names[i].FontSize = 26;
            _names[i].SceneObject.SetActive(false);
        }
        // A party round: each person's number over their head, in their colour.
        if (director.Party is not null)
        {
            _fieldSize = director.aIBases.Count + director.PartyPeople.Count;
            for (int i = 0; i < director.PartyPeople.Count && _nameCount < MaxNames; i++)
            {
                var person = director.PartyPeople[i];
                var label = _names[_nameCount];
                _nameOwners[_nameCount++] = person;
                label.Value = $"P{person.PartyNumber}";
                label.Color = PartyColours.Of(person.PartyColour);
                label.FontSize = 38;
            }
        }
        _outTexts.Clear();
        for (int i = 0; i < director.aIBases.Count; i++) _outTexts[director.aIBases[i].SceneObject] = MakeOutText(director.aIBases[i].SceneObject, null);
        for (int i = 0; i < director.PartyPeople.Count; i++) _outTexts[director.PartyPeople[i].SceneObject] = MakeOutText(director.PartyPeople[i].SceneObject, director.PartyPeople[i]);
        var level = director.LevelS[director.Level];
        _title.Value = ScreenParts.Language(level.Name);
        Show(_title.SceneObject.Transform.Parent!.SceneObject, _titleGroup, TitleTime);
        _cueGroup.SceneObject.SetActive(false);
    }

    public void Eliminated(SceneObject root)
    {
        var director = Director;
        if (director.Party is not null && root.GetComponent<PlayerScript>() is { } person)
        {
            bool lastOne = director.People.Count == 2 && director.People.Contains(root);
            Cue(lastOne ? ScreenParts.Language(KnockOutKey) : "", OutText(root, person));
            return;
        }
        bool player = director.Player is not null && root == director.Player.SceneObject;
        if (player)
        {
            // Everyone still in, the player included, finished ahead of or with it.
            _outPlace = director.People.Count;
            Cue("", ScreenParts.Language(PlayerOutKey));
            return;
        }
        // The director takes the fighter off its list after this report: the last one leaves the player alone.
        bool last = director.People.Count == 2 && director.People.Contains(root);
        Cue(last ? ScreenParts.Language(KnockOutKey) : "", OutText(root, null));
    }

    /// <summary>A fighter's "out" line: the one made as the match started, or made now for one that came later.</summary>
    string OutText(SceneObject root, PlayerScript? person) => _outTexts.TryGetValue(root, out var text) ? text : MakeOutText(root, person);

    static string MakeOutText(SceneObject root, PlayerScript? person)
    {
        var ai = root.GetComponent<AIBase>();
        string who = person is not null ? $"P{person.PartyNumber}" : ai is not null && ai.PlayerName.Length > 0 ? ai.PlayerName : root.Name;
        return Fill(ScreenParts.Language(OutKey), who);
    }

    public void Won() => _won = true;

    void Cue(string big, string small)
    {
        _cueBig.Value = big;
        _cueSmall.Value = small;
        var cue = _cueGroup.SceneObject;
        Show(cue, _cueGroup, CueTime);
        // A pop from larger to its size: a plain scale tween (the engine's punch and shake tweens draw from the
        // shared generator, which the fight's dressing must never touch).
        cue.Transform.DOKill();
        cue.Transform.LocalScale = new Vector3(big.Length > 0 ? 1.45f : 1.15f);
        cue.Transform.DOScale(1f, 0.3f);
    }

    void Show(SceneObject o, CanvasGroup group, float seconds)
    {
        group.DOKill();
        o.SetActive(true);
        group.Alpha = 1f;
        group.DOFade(0f, 0.35f).SetDelay(seconds);
    }

    // ---- every frame -----------------------------------------------------------------------------

    /// <summary>Late in the frame: the count, the names over the heads; when a lost match has just been cleared, the banner.</summary>
    public void Tick(bool fighting)
    {
        if (_wasPlaying && !fighting && _outPlace > 0 && !_won) ShowDefeat();
        _wasPlaying = fighting;
        if (_root.ActiveSelf != fighting) _root.SetActive(fighting);
        if (!fighting) return;
        // A revived player is back in the match: its earlier fall places it nowhere.
        if (_outPlace > 0 && PlayerScript.Instance is { isPlay: true }) _outPlace = -1;
        var director = Director;
        int left = director.People.Count;
        if (left != _shownLeft)
        {
            _shownLeft = left;
            _left.Value = left < _leftTexts.Length ? _leftTexts[left] : _leftTexts[^1];
        }
        PlaceNames();
    }

    void PlaceNames()
    {
        var camera = PlayerScript.Instance?.cameraScript?._MianCamer;
        _canvas ??= ScreenParts.Canvas.MainCanvas?.SceneObject.GetComponent<Canvas>();
        float scale = _canvas is not null && _canvas.ScaleFactor > 0 ? _canvas.ScaleFactor : 1f;
        for (int i = 0; i < _nameCount; i++)
        {
            var label = _names[i];
            var owner = _nameOwners[i];
            var body = owner switch { AIBase ai => ai.ikRagdoll, PlayerScript person => person.ikRagdoll, _ => null };
            bool show = camera is not null && owner is not null && !owner.IsGone && body is not null && !body.IsGone && !body.Bo_Out;
            Vector3 screen = default;
            if (show)
            {
                var hip = body!.CameraFollowTrm ?? body.Transform;
                screen = camera!.WorldToScreenPoint(hip.Position + new Vector3(0, NameHeight, 0));
                show = screen.Z > 0.1f;
            }
            var o = label.SceneObject;
            if (o.ActiveSelf != show) o.SetActive(show);
            if (show) label.RectTransform!.AnchoredPosition = new Vector2(screen.X, screen.Y) / scale;
        }
    }

    void BannerButton(World world, bool chinese, string name, string plateSprite, string icon, Vector2 at, string text, Action click)
    {
        var b = Rect(world, name, _banner.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), at, new Vector2(214, 78));
        var image = b.AddComponent<Image>();
        image.Sprite = world.Content.Load<Sprite>(plateSprite);
        image.Type = ImageType.Sliced;
        b.AddComponent<Button>().OnClick.AddListener(click);
        var mark = Rect(world, "Icon", b.Transform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(34, 3), new Vector2(52, 52));
        var markImage = mark.AddComponent<Image>();
        markImage.Sprite = world.Content.Load<Sprite>(icon);
        markImage.RaycastTarget = false;
        var label = Label(world, "Label", b.Transform, new Vector2(26, 3), new Vector2(150, 60), chinese ? 30 : 24, Color.White);
        label.Value = text;
        label.BestFit = true;
        label.MinFontSize = 18;
    }

    /// <summary>The defeat banner's "Export": the panel that saves the lost match's replay, over the banner.</summary>
    void ExportReplay()
    {
        // The banner waits while the panel is up (its fade would leave the panel's caller gone).
        _bannerGroup.DOKill();
        _bannerGroup.Alpha = 0f;
        _bannerGroup.BlocksRaycasts = _bannerGroup.Interactable = false;
        _banner.SetActive(false);
        ScreenParts.Canvas.OpenUI("ExportUI", UILayer.Top);
    }

    /// <summary>The defeat banner's "Watch replay": the banner goes and the lost match plays again.</summary>
    void WatchReplay()
    {
        _bannerGroup.DOKill();
        _bannerGroup.Alpha = 0f;
        _bannerGroup.BlocksRaycasts = _bannerGroup.Interactable = false;
        _banner.SetActive(false);
        SingleMono<SceneManager>.Instance.Replays.WatchLast();
    }

    void ShowDefeat()
    {
        int place = _outPlace;
        _outPlace = -1;
        _bannerTitle.Value = ScreenParts.Language(DefeatKey);
        _bannerPlace.Value = PlaceText(place, _fieldSize, Single<KelmMainManager>.Instance.IsChineseLanguage);
        Show(_banner, _bannerGroup, BannerTime);
        // Its button takes presses while the banner stands (a faded banner lets them through).
        bool replay = SingleMono<SceneManager>.Instance.Replays.LastRecording is { Frames.Length: > 0 };
        _bannerGroup.BlocksRaycasts = _bannerGroup.Interactable = replay;
        _banner.Transform.Find("WatchReplay")?.SceneObject.SetActive(replay);
        _banner.Transform.Find("ExportReplay")?.SceneObject.SetActive(replay);
        _banner.Transform.SetAsLastSibling();
    }

    /// <summary>"4th of 5" (or the language table's form of it).</summary>
    public static string PlaceText(int place, int field, bool chinese)
    {
        string p = chinese ? place.ToString(CultureInfo.InvariantCulture) : Ordinal(place);
        return Fill(ScreenParts.Language(PlaceKey), p, field.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A text of the language table with its "{0}" and "{1}" filled in.</summary>
    static string Fill(string pattern, string a, string b = "") =>
        pattern.Replace("{0}", a, StringComparison.Ordinal).Replace("{1}", b, StringComparison.Ordinal);

    public static string Ordinal(int n)
    {
        int tens = n % 100;
        string suffix = tens is >= 11 and <= 13 ? "th" : (n % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" };
        return n.ToString(CultureInfo.InvariantCulture) + suffix;
    }
}
