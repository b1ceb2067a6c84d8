// SignInUI: the daily check-in. Each calendar day on which the player claims, the next day of a fixed track
// is paid: coins on most days, the last hat on day 3 and the last arena on day 6. The screen is drawn over
// the main menu, which stays open beneath it.
using System.Globalization;
using System.Numerics;
using Kelm.Engine;

namespace Kelm.Game;

/// <summary>
/// Runs a reward track in which card i stands for day i + 1. Init collects the SignInItem cards,
/// and Open copies the day from GameState and has SignInIt fill them. OnGetBut pays the card at
/// CheckDay - 1, writes the advanced day back to GameState and leaves closing to PlayHint. Hats and
/// arenas are granted through the last entry of the lists held by SkinUI and ModelShowUI, so those
/// screens must have built their lists before such a claim.
/// </summary>
public enum Sign
{
    Coin = 0,
    Item = 1,
    Panl = 2,
}

public sealed class SignInUI : UIBase
{
    public Button? GetButton;
    public Button? BreakBut;
    public RectTransform? ReTranHint;
    public int CheckDay;
    public List<SignInItem> signInItems = new();

    const string Owner = "SignInUI";
    /// <summary>
    /// Resting place of the banner, read once in Init before any animation has moved it; PlayHint
    /// puts the banner back here before each run.
    /// </summary>
    Vector2 _hintPlace;
    Text? _hintText;

    public override void Init()
    {
        base.Init();
        GetButton = ScreenParts.Get<Button>(Transform, "Get", Owner);
        GetButton?.OnClick.AddListener(OnGetBut);
        BreakBut = ScreenParts.Get<Button>(Transform, "BreakBut", Owner);
        BreakBut?.OnClick.AddListener(OnBreak);
        ReTranHint = ScreenParts.Child(Transform, "BG/Hint", Owner) as RectTransform;
        if (ReTranHint is not null)
        {
            _hintPlace = ReTranHint.AnchoredPosition;
            _hintText = ScreenParts.FirstChildText(ReTranHint, Owner);
            ReTranHint.SceneObject.SetActive(false);
        }
        var group = ScreenParts.Child(Transform, "BG/Group", Owner);
        if (group is null) return;
        // Child order decides the day order. A child without a SignInItem is skipped and takes up
        // no day.
        for (int i = 0; i < group.ChildCount; i++)
            if (group.GetChild(i).SceneObject.GetComponent<SignInItem>() is { } item) signInItems.Add(item);
    }

    public override void Open()
    {
        base.Open();
        CheckDay = GameState.CheckDay;
        // Refilled at each opening, because CheckDay may have moved since the last one.
        SignInIt();
        SceneObject.SetActive(true);
        GetButton?.SceneObject.SetActive(GameState.IsChangCheck());
    }

    /// <summary>The kind of reward of track entry <paramref name="i"/>.</summary>
    public static Sign KindOf(int i) => i == 2 ? Sign.Item : i == 5 ? Sign.Panl : Sign.Coin;

    void SignInIt()
    {
        var values = Single<KelmMainManager>.Instance.resourcesInfoData.CoinValue;
        for (int i = 0; i < signInItems.Count; i++)
        {
            var kind = KindOf(i);
            // The coin table shares the track's index, so its entries 2 and 5 are not read and day
            // 4 takes values[3]. A coin day beyond the end of the table is worth 0.
            int value = kind == Sign.Coin && i < values.Count ? values[i] : 0;
            // The first argument is true for days not yet claimed. With CheckDay 3, cards 0 and 1
            // get false and card 2 onwards gets true.
            signInItems[i].InIt(i >= CheckDay - 1, i + 1, kind, value);
        }
    }

    public void OnGetBut()
    {
        // CheckDay counts from 1 and the list from 0.
        int d = CheckDay - 1;
        // A claim past the end of the track (a screen reopened from a menu that has not hidden its button yet)
        // pays nothing and leaves the track where it is.
        if (d < 0 || d >= signInItems.Count)
        {
            World.Log.Warning($"SignInUI: no check-in entry for day {CheckDay}; the claim is refused");
            GetButton?.SceneObject.SetActive(false);
            return;
        }
        var item = signInItems[d];
        // GetSign also covers the card with its mask, so it belongs to the claim and must not be
        // used merely to look up the kind.
        switch (item.GetSign())
        {
            case Sign.Coin:
                SetHint("Earn " + item.Coinvalue.ToString(CultureInfo.InvariantCulture) + " gold coins");
                CoinUI.Instance?.SetCoin(item.Coinvalue);
                break;
            case Sign.Item:
                SetHint("Get new items");
                // The count pattern guards the index from the end, which would throw on an empty
                // list. When the screen or its list is absent, the grant is skipped but the day
                // still advances.
                if (SkinUI.Instance is { Hatlist.Count: > 0 } skin) skin.Hatlist[^1].GetComponent<SkinButUI>()?.Get();
                break;
            case Sign.Panl:
                SetHint("Get new scene");
                if (ModelShowUI.Instance is { PanlImageS.Count: > 0 } show) show.PanlImageS[^1].GetComponent<ModelShowPanlBut>()?.Get();
                break;
        }
        PlayHint();
        CheckDay++;
        GameState.CheckDay = CheckDay;
        // The claim time is stored before IsChangCheck is asked again, so that the button reflects
        // the claim just made.
        GameState.SetCheckTime();
        GetButton?.SceneObject.SetActive(GameState.IsChangCheck());
    }

    void SetHint(string text)
    {
        if (_hintText is not null) _hintText.Value = text;
    }

    /// <summary>The reward banner: in from y = 60 over 0.2 s, a still 0.4 s, then the screen closes.</summary>
    void PlayHint()
    {
        // Without a banner there is nothing to wait for, so the screen closes at once; the rest of
        // OnGetBut still runs after this returns.
        if (ReTranHint is not { } hint) { Close(); return; }
        // Stops a banner still in motion and restores its place first, because From() animates
        // towards the position the banner has at this moment.
        hint.DOKill();
        hint.AnchoredPosition = _hintPlace;
        hint.SceneObject.SetActive(true);
        // The shake has strength 0 and serves as a timer: the banner rests for 0.4 s, about 0.6 s
        // pass in all, and then the screen closes.
        hint.DOAnchorPosY(60, 0.2f).From().OnComplete(() =>
            hint.DOShakePosition(0.4f, 0, 10, 90, false, true).OnComplete(() =>
            {
                hint.SceneObject.SetActive(false);
                Close();
            }));
    }

    public void OnBreak() => Close();

    public override void Close()
    {
        base.Close();
        SceneObject.SetActive(false);
    }
}

public sealed class SignInItem : Behaviour
{
    public Text? DayText;
    public Image? ItemImage;
    public Text? DescribeText;
    public SceneObject? Mask;
    public Sign _Sign;
    public int Coinvalue;

    /// <summary>
    /// Runs again at each opening, so both branches set the description's visibility rather than
    /// rely on the earlier state.
    /// </summary>
    public void InIt(bool _is, int _day, Sign sign, int value)
    {
        DayText = ScreenParts.Get<Text>(Transform, "Day", SceneObject.Name);
        ItemImage = ScreenParts.Get<Image>(Transform, "item", SceneObject.Name);
        DescribeText = ScreenParts.Get<Text>(Transform, "Describe", SceneObject.Name);
        Mask = ScreenParts.Child(Transform, "Mask", SceneObject.Name)?.SceneObject;
        // The mask is taken away here but not put on: a claimed card keeps whatever mask state it
        // already has.
        if (_is) Mask?.SetActive(false);
        if (DayText is not null) DayText.Value = "Day " + _day.ToString(CultureInfo.InvariantCulture);
        _Sign = sign;
        Coinvalue = value;
        var res = Single<KelmMainManager>.Instance.resourcesInfoData;
        if (sign is Sign.Item or Sign.Panl)
        {
            if (ItemImage is not null) ItemImage.Sprite = sign == Sign.Item ? res.Item : res.Panl;
            DescribeText?.SceneObject.SetActive(false);
        }
        else
        {
            if (ItemImage is not null) ItemImage.Sprite = res.Coin;
            if (DescribeText is not null)
            {
                DescribeText.SceneObject.SetActive(true);
                DescribeText.Value = value.ToString(CultureInfo.InvariantCulture);
            }
        }
    }

    /// <summary>
    /// Reading the kind has a side effect: it switches the mask on, which marks the card as
    /// claimed.
    /// </summary>
    public Sign GetSign()
    {
        Mask?.SetActive(true);
        return _Sign;
    }
}
