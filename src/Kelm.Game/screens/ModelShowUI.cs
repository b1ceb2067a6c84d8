// ModelShowUI: the arena showcase. One thumbnail per level in the item carousel; the 3D showcase shows the
// arena in the carousel's centre with the player's figure on it. Choosing an owned arena selects it for
// the next match; the first two arenas are free and the last one is granted only (check-in day 6).
using System.Numerics;
using Kelm.Engine;

namespace Kelm.Game;

/// <summary>
/// FunctionInit fills the carousel with an entry and a page dot per level. After that Replace does
/// the moving: it takes an entry, finds its index in PanlImageS, slides there and brings the dot
/// and the 3D showcase along. PanlImageS holds the order, keyValueToggle the dot of an entry and
/// Current the index in the centre, so a change to one of them has to keep the others in step.
/// </summary>
public sealed class ModelShowUI : UIBase
{
    public static ModelShowUI? Instance => SceneInstance<ModelShowUI>.Current;

    public RectTransform? RectTransform;
    public Button? OffBut;
    public Transform? PanlImageBaseDown;
    public Transform? PanlImageBase;
    public Transform? PanlImageBaseUp;
    public Transform? ToggleBase;
    public ToggleGroup? toggleGroup;
    public DGRotation? DGRotation;
    public Dictionary<SceneObject, Toggle> keyValueToggle = new();
    public List<SceneObject> PanlImageS = new();
    public float Dic;
    public float scen;
    public int Current;

    const string Owner = "ModelShowUI";
    /// <summary>
    /// Start of the store key that records ownership; the entry's name follows and the value 1
    /// means owned. PartyUI builds the same key to list the arenas for a party, so both must keep
    /// one format.
    /// </summary>
    public const string OwnershipKey = "ModelShowPlant";

    protected override void Awake() => SceneInstance<ModelShowUI>.Publish(this);

    public override void Init()
    {
        base.Init();
        // Without a panel RectTransform stays null and no carousel is built; Replace then finds no
        // entry and returns at its first check.
        RectTransform = Transform.ChildCount > 0 ? Transform.GetChild(0) as RectTransform : null;
        if (RectTransform is null)
        {
            World.Log.Error("ModelShowUI: the screen needs its panel as first child");
            return;
        }
        OffBut = ScreenParts.Get<Button>(RectTransform, "OffBut", Owner);
        OffBut?.OnClick.AddListener(OnOffBut);
        FunctionInit();
    }

    void FunctionInit()
    {
        scen = 0.6f;
        var panel = RectTransform!;
        PanlImageBaseDown = ScreenParts.Child(panel, "PanlImageBaseDown", Owner);
        PanlImageBase = ScreenParts.Child(panel, "PanlImageBase", Owner);
        PanlImageBaseUp = ScreenParts.Child(panel, "PanlImageBaseUp", Owner);
        ToggleBase = PanlImageBaseUp is null ? null : ScreenParts.Child(PanlImageBaseUp, "ToggleBase", Owner);
        toggleGroup = ToggleBase?.SceneObject.GetComponent<ToggleGroup>();
        // A third of the panel's width, so 360 for a panel 1080 wide. The carousel has to exist
        // before the loop below, which places each entry through it.
        Dic = panel.Size.X / 3;
        DGRotation = new DGRotation(Dic);
        DGRotation.Init(new[] { PanlImageBaseDown, PanlImageBase, PanlImageBaseUp });
        keyValueToggle = new();
        PanlImageS = new();
        Current = GameState.CurrentLevel;
        var main = Single<KelmMainManager>.Instance;
        var levels = main.LevelInfoData.LevelS;
        var prices = main.resourcesInfoData.ModelShowCoins;
        var dotTemplate = World.Load<SceneObject>("UI/PanlToggleUI");
        if (dotTemplate is null || PanlImageBaseDown is null)
        {
            World.Log.Error("ModelShowUI: the page dot template \"UI/PanlToggleUI\" is needed");
            return;
        }
        var store = World.Store;
        for (int i = 0; i < levels.Length; i++)
        {
            var template = levels[i].PanetImage;
            if (template is null)
            {
                World.Log.Error($"ModelShowUI: level {i} has no PanetImage");
                continue;
            }
            var entry = World.Instantiate(template, PanlImageBaseDown);
            entry.SetActive(true);
            var dot = World.Instantiate(dotTemplate, ToggleBase);
            dot.SetActive(true);
            if (entry.Transform is RectTransform rt) DGRotation.Place(rt, i, Current);
            // Levels 0 and 1 count as owned without a look in the store; from 2 on the stored
            // value must be 1, and a missing key reads as 0.
            bool owned = i <= 1 || store.GetInt(OwnershipKey + entry.Name, 0) == 1;
            bool buyable = i != levels.Length - 1;
            // A level past the end of the price list gets the price 0 rather than an index error.
            int price = i < prices.Count ? prices[i] : 0;
            entry.GetComponent<ModelShowPanlBut>()?.Init(owned, buyable, price);
            var toggle = dot.GetComponent<Toggle>();
            if (toggle is not null)
            {
                toggle.Group = toggleGroup;
                // The dots only report the position: the code switches them, not the player.
                toggle.Interactable = false;
                keyValueToggle[entry] = toggle;
            }
            PanlImageS.Add(entry);
        }
        DotRow.Layout(ToggleBase);
        // The range check covers a saved level with no entry in the list; no dot is lit then.
        if (Current >= 0 && Current < PanlImageS.Count && keyValueToggle.TryGetValue(PanlImageS[Current], out var on)) on.IsOn = true;
    }

    /// <summary>The choose step for arena entry <paramref name="game"/>.</summary>
    public void Replace(SceneObject game)
    {
        // An entry that is not in this carousel gives -1 and changes nothing.
        int j = PanlImageS.IndexOf(game);
        if (j < 0 || DGRotation is null) return;
        // The old centre is kept because Current is overwritten below, while the entry being left
        // still has to be closed.
        int c = Current;
        // Only an unlocking entry is saved as owned and selected here; otherwise the step just
        // moves the carousel.
        if (game.GetComponent<ModelShowPanlBut>() is { IsUnlocking: true })
        {
            World.Store.SetInt(OwnershipKey + game.Name, 1);
            GameState.CurrentLevel = j;
        }
        Close();
        // From 1 to 2 the distance is 1 and Slide returns the new centre; from 1 to 5 it is 4, so
        // SlideTo runs and Current is set by hand.
        if (Math.Abs(j - c) > 1)
        {
            // A grant far from the centre: the whole carousel comes round so that the granted arena is seen.
            DGRotation.SlideTo(PanlImageS, j);
            Current = j;
        }
        else Current = DGRotation.Slide(PanlImageS, c, j);
        if (c >= 0 && c < PanlImageS.Count) PanlImageS[c].GetComponent<ModelShowPanlBut>()?.Close();
        // Undoes the Close above once the slide's time has passed.
        Invoke(nameof(TimerOpen), DGRotation.SlideTime);
        if (keyValueToggle.TryGetValue(game, out var dot)) dot.IsOn = true;
        SingleMono<SceneManager>.Instance.ReplaceModel(GameState.Hat, GameState.Decorate, Current);
    }

    public void TimerOpen() => SetTriggerVisible(true);

    public override void Open()
    {
        SceneObject.SetActive(true);
        ShowcaseFraming.Set(true, 0.5f);
        RectTransform?.DOAnchorPos(new Vector2(0, -50), 0.5f).OnComplete(() => SetTriggerVisible(true));
    }

    /// <summary>
    /// Leaves the object active, since Replace also calls this in the middle of a visit; OnOffBut
    /// does the actual hiding.
    /// </summary>
    public override void Close() => SetTriggerVisible(false);

    public void OnOffBut()
    {
        Close();
        SingleMono<SceneManager>.Instance.Model_Z();
        ShowcaseFraming.Set(false, 0.5f);
        if (RectTransform is null) { ScreenParts.Canvas.OpenUI("MainUI", UILayer.Middle); return; }
        // The panel slides down by its own height first; deactivating the object earlier would
        // hide the slide.
        RectTransform.DOAnchorPos(new Vector2(0, -RectTransform.Size.Y), 0.5f).OnComplete(() =>
        {
            ScreenParts.Canvas.OpenUI("MainUI", UILayer.Middle);
            SceneObject.SetActive(false);
        });
    }
}
