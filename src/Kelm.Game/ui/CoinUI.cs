// CoinUI: the coin balance display, and the only way the balance changes. Every payment and reward goes
// through SetCoin, which refuses a charge the balance cannot cover (and then opens the hint toast).
using Kelm.Engine;

namespace Kelm.Game;

public sealed class CoinUI : UIBase
{
    /// <summary>Highest balance shown; larger balances show this.</summary>
    public const int MaxShown = 9999;

    public static CoinUI? Instance => SceneInstance<CoinUI>.Current;

    public Text? CoinText;

    protected override void Awake() => SceneInstance<CoinUI>.Publish(this);

    public override void Init()
    {
        base.Init();
        CoinText = Transform.FindDeep("CoinText")?.SceneObject.GetComponent<Text>();
        if (CoinText is null) World.Log.Error("CoinUI: no child \"CoinText\" with a text");
        Refresh();
    }

    public override void Open()
    {
        base.Open();
        SceneObject.SetActive(true);
        Refresh();
    }

    public override void Close()
    {
        base.Close();
        SceneObject.SetActive(false);
    }

    /// <summary>Changes the balance by <paramref name="C"/> (positive pays out, negative charges). A charge larger
    /// than the balance is refused: the hint toast opens and false is returned. The balance saturates at
    /// int.MaxValue instead of wrapping around.</summary>
    public bool SetCoin(int C)
    {
        long s = (long)C + GameState.Coin;
        if (s < 0)
        {
            SingleMono<GlobalCanvas>.Instance.OpenUI("HintUI", UILayer.Top);
            return false;
        }
        GameState.Coin = (int)Math.Min(s, int.MaxValue);
        Refresh();
        if (C > 0) FightFeel.CoinsPaid();
        return true;
    }

    void Refresh()
    {
        if (CoinText is null) return;
        int coin = GameState.Coin;
        CoinText.Value = coin <= MaxShown ? coin.ToString(System.Globalization.CultureInfo.InvariantCulture) : "9999";
    }
}
