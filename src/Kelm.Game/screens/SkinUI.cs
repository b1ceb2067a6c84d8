// SkinUI: character customisation. Hats and decorations in two carousels behind two tabs, and the body
// colour on a vertical hue bar. The showcase wears whatever is in the carousels' centres, so a hat can be
// tried on before it is bought; only owned entries become the worn ones.
using System.Globalization;
using System.Numerics;
using Kelm.Engine;

namespace Kelm.Game;

/// <summary>
/// Init builds two carousels, "Hat" and "Decorate", that share one DGRotation, and then the colour
/// bar. Each carousel is a list of entries plus a dictionary from entry to its dot, and an entry's
/// index in the list also forms its store key. Replace moves a chosen entry to the centre and
/// dresses the showcase figure from both centre indices, while GameState holds what is actually
/// worn. The slider path reads a colour from ColorRGB's texture and tints the player material with
/// its hue. Open and Close slide the panel in and out, with the triggers hidden until it has
/// arrived.
/// </summary>
public sealed class SkinUI : UIBase
{
    public static SkinUI? Instance => SceneInstance<SkinUI>.Current;

    public Slider? SkinSlider;
    public RawImage? ri;
    public ColorRGB? ColorRGB;
    public Image? Arrows;
    public RectTransform? BGtransform;
    public Button? EndBut;
    public Toggle? DecorateToggle;
    public Toggle? HatToggle;
    public DGRotation? DGRotation;
    public Transform? BaseDown;
    public Transform? Base;
    public Transform? BaseUp;
    public Transform? HatToggleBase;
    public Transform? DecorateToggleBase;
    public float Dic;
    public float scen;
    /// <summary>
    /// Parent of the dots for each list name, "Hat" or "Decorate"; a name is absent when its parent
    /// was not found.
    /// </summary>
    public Dictionary<string, Transform> KV_ToggerBase = new(StringComparer.Ordinal);
    public Dictionary<string, Dictionary<SceneObject, Toggle>> KV_BaseKV = new(StringComparer.Ordinal);
    public List<SceneObject> Hatlist = new();
    public List<SceneObject> Decoratelist = new();
    /// <summary>
    /// Index of the hat in the carousel's centre; it can differ from GameState.Hat while a hat is
    /// only being tried on.
    /// </summary>
    public int hatCurrent;
    public int DecCurrent;

    const string Owner = "SkinUI";
    public const string NotForSaleSprite = "Hat_5";

    protected override void Awake() => SceneInstance<SkinUI>.Publish(this);

    public override void Init()
    {
        base.Init();
        DecorateInit();
        ColorInit();
    }

    void DecorateInit()
    {
        BGtransform = ScreenParts.Child(Transform, "BG", Owner) as RectTransform;
        if (BGtransform is null) return;
        DecorateToggle = ScreenParts.Get<Toggle>(BGtransform, "DecorateToggle", Owner);
        HatToggle = ScreenParts.Get<Toggle>(BGtransform, "HatToggle", Owner);
        HatToggle?.OnValueChanged.AddListener(OnHatToggle);
        DecorateToggle?.OnValueChanged.AddListener(OnDecorateToggle);
        EndBut = ScreenParts.Get<Button>(BGtransform, "EndBut", Owner);
        EndBut?.OnClick.AddListener(OnEndBut);
        DGRotationInit();
        if (HatToggle is not null) HatToggle.IsOn = true;
        // Both lists are set outright here, so the starting view does not depend on whether
        // setting the toggle raised its event.
        SetHorD("Hat", true);
        SetHorD("Decorate", false);
    }

    void DGRotationInit()
    {
        KV_BaseKV = new(StringComparer.Ordinal);
        KV_ToggerBase = new(StringComparer.Ordinal);
        Hatlist = new();
        Decoratelist = new();
        scen = 0.6f;
        var item = ScreenParts.Child(BGtransform!, "Item", Owner);
        if (item is null) return;
        BaseDown = ScreenParts.Child(item, "Down", Owner);
        Base = ScreenParts.Child(item, "Item", Owner);
        BaseUp = ScreenParts.Child(item, "Up", Owner);
        HatToggleBase = ScreenParts.Child(item, "ToggleBase/Hat", Owner);
        DecorateToggleBase = ScreenParts.Child(item, "ToggleBase/Decorate", Owner);
        // The carousel spacing is a third of the panel's width: 400 for a panel 1200 wide.
        Dic = BGtransform!.Size.X / 3;
        DGRotation = new DGRotation(Dic);
        DGRotation.Init(new[] { BaseDown, Base, BaseUp });
        if (HatToggleBase is not null) KV_ToggerBase.Add("Hat", HatToggleBase);
        if (DecorateToggleBase is not null) KV_ToggerBase.Add("Decorate", DecorateToggleBase);
        // Loading comes last because loadUI needs DGRotation and BaseDown, and looks up the dot
        // parents registered just above.
        loadUI("Hat");
        loadUI("Decorate");
    }

    List<SceneObject> ListOf(string name) => name == "Hat" ? Hatlist : Decoratelist;

    public void loadUI(string present)
    {
        var res = Single<KelmMainManager>.Instance.resourcesInfoData;
        bool hat = present == "Hat";
        var sprites = hat ? new List<Sprite>(res.HatUI) : res.DecorateUI;
        var prices = hat ? res.HatCoinS : res.DecorateCoinS;
        int worn = hat ? GameState.Hat : GameState.Decorate;
        var list = ListOf(present);
        var dots = new Dictionary<SceneObject, Toggle>();
        KV_ToggerBase.TryGetValue(present, out var dotBase);
        var group = dotBase?.SceneObject.GetComponent<ToggleGroup>();
        var entryTemplate = World.Load<SceneObject>("UI/SkinImageUI");
        var dotTemplate = World.Load<SceneObject>("UI/PanlToggleUI");
        if (entryTemplate is null || dotTemplate is null || DGRotation is null || BaseDown is null)
        {
            World.Log.Error("SkinUI: the carousel templates \"UI/SkinImageUI\" and \"UI/PanlToggleUI\" are needed");
            return;
        }
        // The worn entry starts in the centre, and Place below positions the others relative to
        // the same index.
        if (hat) hatCurrent = worn; else DecCurrent = worn;
        var store = World.Store;
        for (int i = 0; i < sprites.Count; i++)
        {
            var entry = World.Instantiate(entryTemplate, BaseDown);
            entry.SetActive(true);
            entry.Name = present + i.ToString(CultureInfo.InvariantCulture);
            if (entry.GetComponent<Image>() is { } image) image.Sprite = sprites[i];
            var dot = World.Instantiate(dotTemplate, dotBase);
            dot.SetActive(true);
            if (entry.Transform is RectTransform rt) DGRotation.Place(rt, i, worn);
            // Entry 0 is always owned; any other needs the value 1 under its name and index, such
            // as "Hat3", the key that Replace writes.
            bool owned = i == 0 || store.GetInt(present + i.ToString(CultureInfo.InvariantCulture), 0) == 1;
            bool buyable = sprites[i] is null || sprites[i].Name != NotForSaleSprite;
            // An entry beyond the end of the price list gets price 0.
            int price = i < prices.Count ? prices[i] : 0;
            entry.GetComponent<SkinButUI>()?.Init(present, owned, buyable, price);
            var toggle = dot.GetComponent<Toggle>();
            if (toggle is not null)
            {
                toggle.Group = group;
                // The dots only indicate the centre entry: players cannot press them, and code
                // turns them on here and in Replace.
                toggle.Interactable = false;
                dots[entry] = toggle;
            }
            list.Add(entry);
        }
        KV_BaseKV[present] = dots;
        DotRow.Layout(dotBase);
        // A worn index outside the list lights no dot instead of throwing.
        if (worn >= 0 && worn < list.Count && dots.TryGetValue(list[worn], out var on)) on.IsOn = true;
    }

    public void SetHorD(string name, bool B)
    {
        KV_ToggerBase.TryGetValue(name, out var dots);
        dots?.SceneObject.SetActive(B);
        var list = ListOf(name);
        for (int i = 0; i < list.Count; i++) list[i].SetActive(B);
        dots?.SceneObject.SetActive(B);
    }

    public void OnHatToggle(bool v) => SetHorD("Hat", v);

    public void OnDecorateToggle(bool v) => SetHorD("Decorate", v);

    /// <summary>The choose step for entry <paramref name="game"/> of list <paramref name="na"/>.</summary>
    public void Replace(string na, SceneObject game)
    {
        var list = ListOf(na);
        int j = list.IndexOf(game);
        if (j < 0 || DGRotation is null) return;
        bool hat = na == "Hat";
        int c = hat ? hatCurrent : DecCurrent;
        // Only an entry that is unlocking is saved as owned and becomes the worn one; any other
        // choice changes just the centre index and the figure's look.
        if (game.GetComponent<SkinButUI>() is { IsUnlocking: true })
        {
            World.Store.SetInt(na + j.ToString(CultureInfo.InvariantCulture), 1);
            if (hat) GameState.Hat = j; else GameState.Decorate = j;
        }
        // Triggers stay hidden during the slide; TimerOpen shows them again after SlideTime.
        SetTriggerVisible(false);
        int next;
        // Slide handles a step to a neighbour or none at all. From centre 1, entry 2 goes through
        // Slide, which returns the new centre, while entry 4 is 3 away and goes through SlideTo.
        if (Math.Abs(j - c) > 1)
        {
            // A grant far from the centre: the whole carousel comes round so that the granted entry is seen.
            DGRotation.SlideTo(list, j);
            next = j;
        }
        else next = DGRotation.Slide(list, c, j);
        if (hat) hatCurrent = next; else DecCurrent = next;
        // c still holds the former centre, whose button is closed now that the index has moved on.
        if (c >= 0 && c < list.Count) list[c].GetComponent<SkinButUI>()?.Close();
        Invoke(nameof(TimerOpen), DGRotation.SlideTime);
        if (KV_BaseKV.TryGetValue(na, out var dots) && dots.TryGetValue(game, out var dot)) dot.IsOn = true;
        // Both centre indices are passed, so trying a hat keeps the decoration being tried, and
        // the other way round.
        SingleMono<SceneManager>.Instance.ReplaceModel(hatCurrent, DecCurrent, GameState.CurrentLevel);
    }

    public void TimerOpen() => SetTriggerVisible(true);

    void ColorInit()
    {
        // Done before the early returns, so the figure gets the player's material even when the
        // colour bar is missing.
        WearPlayerMaterial();
        if (BGtransform is null) return;
        ri = ScreenParts.Get<RawImage>(BGtransform, "ColorRGB", Owner);
        if (ri is null) return;
        var area = ScreenParts.Child(ri.Transform, "Handle Slide Area", Owner);
        Arrows = area is { ChildCount: > 0 } && area.GetChild(0).ChildCount > 0 ? area.GetChild(0).GetChild(0).SceneObject.GetComponent<Image>() : null;
        if (Arrows is null) World.Log.Error("SkinUI: no handle graphic under \"Handle Slide Area\"");
        SkinSlider = ScreenParts.Get<Slider>(ri.Transform, "ColorSlider", Owner);
        if (SkinSlider is null) return;
        // Set before the listener is attached; the explicit OnSkinSlider call at the end then
        // applies the stored colour once ColorRGB is ready.
        SkinSlider.Value = GameState.SliderValue;
        ColorRGB = new ColorRGB();
        ColorRGB.Init(ri);
        SkinSlider.OnValueChanged.AddListener(OnSkinSlider);
        if (Arrows is not null) Arrows.Color = ColorRGB.GetColorBySliderValue(SkinSlider.Value);
        OnSkinSlider(GameState.SliderValue);
    }

    /// <summary>The showcase figure wears the player's body material, so that the colour picked here shows on it.</summary>
    static void WearPlayerMaterial()
    {
        var director = SingleMono<SceneManager>.Instance;
        if (director.PlayerMaterial is not { } material) return;
        if (director.ModelShow?.Transform.FindDeep("MC")?.SceneObject.GetComponent<SkinnedMeshRenderer>() is { } body) body.SharedMaterial = material;
    }

    public void OnSkinSlider(float value)
    {
        if (ColorRGB is null) return;
        var c = ColorRGB.GetColorBySliderValue(value);
        float h = ColorRGB.Hue(c);
        var material = SingleMono<SceneManager>.Instance.PlayerMaterial;
        // Only the hue comes from the bar; saturation and brightness are fixed. Pure green has hue
        // 1/3 and gives a body colour of (0.4, 1, 0.4), while the arrow shows the bar's own
        // colour.
        if (material is not null) material.Color = Color.HSVToRGB(h, 0.6f, 1f);
        if (Arrows is not null) Arrows.Color = c;
        GameState.SliderValue = value;
    }

    public override void Open()
    {
        SceneObject.SetActive(true);
        ShowcaseFraming.Set(true, 0.5f);
        BGtransform?.DOAnchorPos(new Vector2(0, -50), 0.5f).OnComplete(() => SetTriggerVisible(true));
    }

    public override void Close()
    {
        SetTriggerVisible(false);
        SingleMono<SceneManager>.Instance.Model_Z();
        ShowcaseFraming.Set(false, 0.5f);
        // Without a panel there is no slide whose end could hide the screen, so it is hidden at
        // once.
        if (BGtransform is null) { SceneObject.SetActive(false); return; }
        BGtransform.DOAnchorPos(new Vector2(0, -BGtransform.Size.Y), 0.5f).OnComplete(() => SceneObject.SetActive(false));
    }

    public void OnEndBut()
    {
        Close();
        if (BGtransform is null) { ScreenParts.Canvas.OpenUI("MainUI", UILayer.Middle); return; }
        // The main screen opens only when the panel has slid down by its own height, after half a
        // second.
        BGtransform.DOAnchorPos(new Vector2(0, -BGtransform.Size.Y), 0.5f).OnComplete(() =>
        {
            ScreenParts.Canvas.OpenUI("MainUI", UILayer.Middle);
            SceneObject.SetActive(false);
        });
    }
}

/// <summary>Generator and reader of the colour bar: a vertical hue ramp red, green, blue, red from the bottom row up.</summary>
public sealed class ColorRGB
{
    public Texture2D? tex2d;
    public int TexPixelWdith;
    public int TexPixelHeight;
    public Color[,] arrayColor = new Color[0, 0];

    public void Init(RawImage ri)
    {
        var size = ri.RectTransform?.Size ?? new Vector2(1, 1);
        Init(ri, (int)size.X, (int)size.Y);
    }

    public void Init(RawImage? ri, int width, int height)
    {
        TexPixelWdith = Math.Max(1, width);
        // At least 4 rows are needed: 3 would make the segment length (3 - 1) / 3 = 0, and Step
        // would divide by it.
        TexPixelHeight = Math.Max(4, height);
        arrayColor = new Color[TexPixelWdith, TexPixelHeight];
        tex2d = new Texture2D(TexPixelWdith, TexPixelHeight, true);
        tex2d.SetPixels(CalcArrayColor());
        tex2d.Apply();
        if (ri is not null) ri.Texture = tex2d;
    }

    public Color[] CalcArrayColor()
    {
        int w = TexPixelWdith, h = TexPixelHeight;
        // Rows per colour segment, rounded down; the last segment takes the remainder. With h =
        // 101, a is 33, the pure colours sit at rows 0, 33, 66 and 100, and the last segment is 34
        // long.
        int a = (h - 1) / 3;
        var red = new Color(1, 0, 0, 1);
        var green = new Color(0, 1, 0, 1);
        var blue = new Color(0, 0, 1, 1);
        for (int x = 0; x < w; x++)
        {
            arrayColor[x, 0] = red;
            arrayColor[x, a] = green;
            arrayColor[x, 2 * a] = blue;
            arrayColor[x, h - 1] = red;
        }
        var s1 = Step(red, green, a);
        var s2 = Step(green, blue, a);
        var s3 = Step(blue, red, h - 1 - 2 * a);
        for (int x = 0; x < w; x++)
        {
            for (int y = 0; y < a; y++) arrayColor[x, y] = Add(red, s1, y);
            for (int y = a; y < 2 * a; y++) arrayColor[x, y] = Add(green, s2, y - a);
            // Stops before the top row, which keeps the exact red set above.
            for (int y = 2 * a; y < h - 1; y++) arrayColor[x, y] = Add(blue, s3, y - 2 * a);
        }
        // Flattened row by row from row 0, so pixel (x, y) lands at index y * w + x.
        var result = new Color[w * h];
        int k = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                result[k++] = arrayColor[x, y];
        return result;
    }

    static Color Step(Color from, Color to, int n) =>
        new((to.R - from.R) / n, (to.G - from.G) / n, (to.B - from.B) / n, (to.A - from.A) / n);

    static Color Add(Color c, Color s, int k) => new(c.R + s.R * k, c.G + s.G * k, c.B + s.B * k, c.A + s.A * k);

    /// <summary>The bar's colour at slider value 0 (top row) to 1 (bottom row), with the texture's 8-bit precision.</summary>
    public Color GetColorBySliderValue(float value)
    {
        if (tex2d is null) return Color.White;
        // The value is flipped because row 0 is the bar's bottom. With 256 rows, 0 reads row 255,
        // 1 reads row 0 and 0.5 is cut to row 127; column 0 suffices as each row has one colour.
        return tex2d.GetPixel(0, (int)((1 - value) * (TexPixelHeight - 1)));
    }

    /// <summary>The hue of a colour, 0..1.</summary>
    public static float Hue(Color c)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B));
        float min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        float d = max - min;
        // A grey has no hue; returning 0 also avoids dividing by zero below.
        if (d <= 0) return 0;
        float h;
        if (max == c.R) h = (c.G - c.B) / d;
        else if (max == c.G) h = 2 + (c.B - c.R) / d;
        else h = 4 + (c.R - c.G) / d;
        h /= 6;
        // Reds that lean to blue come out negative and wrap round: (1, 0, 0.5) gives -0.5 / 6,
        // about -0.083, which becomes 0.917.
        if (h < 0) h += 1;
        return h;
    }
}
