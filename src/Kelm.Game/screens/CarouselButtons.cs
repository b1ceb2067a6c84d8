// The entry buttons of the item carousel: SkinButUI (hats and decorations) and ModelShowPanlBut (arenas).
// An entry is an image with a button; its children are "GetBut", the price button whose first child shows
// the price, and "Text", the note of an entry that can only be granted, drawn on its backing "TextPill" (a sibling
// before it: an object draws one graphic, so the note's text and its plate are two objects).
using Kelm.Engine;

namespace Kelm.Game;

public abstract class CarouselButton : Behaviour
{
    public Button? GetBut;
    public Text? _text;
    SceneObject? _notePlate;
    public bool IsUnlocking;
    public bool IsCoin;
    public int Coin;

    protected void InitParts(bool unlock, bool isCoin, int coin)
    {
        IsUnlocking = unlock;
        IsCoin = isCoin;
        Coin = coin;
        GetComponent<Button>()?.OnClick.AddListener(OnButton);
        GetBut = ScreenParts.Get<Button>(Transform, "GetBut", SceneObject.Name);
        if (GetBut is not null)
        {
            GetBut.OnClick.AddListener(OnGetBut);
            var price = ScreenParts.FirstChildText(GetBut.Transform, SceneObject.Name);
            if (price is not null) price.Value = coin.ToString(System.Globalization.CultureInfo.InvariantCulture);
            GetBut.SceneObject.SetActive(false);
        }
        _text = ScreenParts.Get<Text>(Transform, "Text", SceneObject.Name);
        _notePlate = Transform.Find("TextPill")?.SceneObject;
        ShowNote(false);
    }

    protected abstract void Choose();

    public void OnButton()
    {
        Choose();
        if (IsCoin)
        {
            ShowNote(false);
            if (!IsUnlocking) GetBut?.SceneObject.SetActive(true);
        }
        else
        {
            GetBut?.SceneObject.SetActive(false);
            if (!IsUnlocking) ShowNote(true);
        }
    }

    public void OnGetBut()
    {
        if (CoinUI.Instance is not { } coins || !coins.SetCoin(-Coin)) return;
        Close();
        IsUnlocking = true;
        Choose();
    }

    void ShowNote(bool on)
    {
        _text?.SceneObject.SetActive(on);
        _notePlate?.SetActive(on);
    }

    public void Close()
    {
        ShowNote(false);
        GetBut?.SceneObject.SetActive(false);
    }
}

public sealed class SkinButUI : CarouselButton
{
    public string _name = "";

    public void Init(string na, bool unlock, bool isCoin, int coin)
    {
        _name = na;
        InitParts(unlock, isCoin, coin);
    }

    protected override void Choose() => SkinUI.Instance?.Replace(_name, SceneObject);

    /// <summary>Grants the entry without payment (the check-in).</summary>
    public void Get()
    {
        Close();
        IsUnlocking = true;
        Choose();
    }
}

public sealed class ModelShowPanlBut : CarouselButton
{
    public void Init(bool unlock, bool isCoin, int coin) => InitParts(unlock, isCoin, coin);

    protected override void Choose() => ModelShowUI.Instance?.Replace(SceneObject);

    /// <summary>Grants the arena without payment (the check-in).</summary>
    public void Get()
    {
        IsUnlocking = true;
        Choose();
    }
}
