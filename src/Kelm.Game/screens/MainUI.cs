// MainUI: the hub between matches. Play, the sound switch, the arena showcase, the customisation screen and
// the daily check-in; the 3D showcase stands behind it and the coin display beside it. The check-in opens by
// itself at most once per run, at the first opening on which a claim is possible.
using Kelm.Engine;

namespace Kelm.Game;

public sealed class MainUI : UIBase
{
    public bool Bo_start;
    public Button? But_Play;
    public Button? But_SignIn;
    public Button? But_Control;
    public Button? ModelShowBut;
    public Button? SkinBut;

    const string Owner = "MainUI";
    public const string SoundOnSprite = "Sprites/AudioSpriteOn";
    public const string SoundOffSprite = "Sprites/AudioSpriteOff";

    public override void Init()
    {
        base.Init();
        ControlInit();
        PlayInit();
        PartyInit();
        ModelShowInit();
        SkinInit();
        SignInIt();
        var canvas = ScreenParts.Canvas;
        canvas.OpenUI("CoinUI", UILayer.Middle);
        canvas.FindUI("SkinUI", UILayer.Middle);
        canvas.FindUI("ModelShowUI", UILayer.Middle);
        // Made now, shut: the first revive offer of a run would otherwise build it in the middle of a fight.
        canvas.FindUI("ContinueUI", UILayer.Middle);
    }

    void ControlInit()
    {
        But_Control = ScreenParts.Get<Button>(Transform, "Control", Owner);
        if (But_Control is null) return;
        But_Control.OnClick.AddListener(OnControl);
        ShowSoundIcon(GameState.soundState);
    }

    void PlayInit()
    {
        But_Play = ScreenParts.Get<Button>(Transform, "Play", Owner);
        But_Play?.OnClick.AddListener(OnPlay);
    }

    void PartyInit()
    {
        if (ScreenParts.Get<Button>(Transform, "Party", Owner) is { } party) party.OnClick.AddListener(OnParty);
    }

    /// <summary>"Party": the lobby, where two to four people join on their own devices.</summary>
    public void OnParty()
    {
        Close();
        SceneObject.SetActive(false);
        ScreenParts.Canvas.CloceUI("CoinUI");
        ScreenParts.Canvas.OpenUI("PartyUI", UILayer.Middle);
    }

    void ModelShowInit()
    {
        ModelShowBut = ScreenParts.Get<Button>(Transform, "CutPanl", Owner);
        ModelShowBut?.OnClick.AddListener(OnCutPanl);
    }

    void SkinInit()
    {
        SkinBut = ScreenParts.Get<Button>(Transform, "Skin", Owner);
        SkinBut?.OnClick.AddListener(OnSkinBut);
    }

    void SignInIt()
    {
        But_SignIn = ScreenParts.Get<Button>(Transform, "SignIn", Owner);
        But_SignIn?.OnClick.AddListener(OnSignBut);
    }

    void ShowSoundIcon(bool on)
    {
        if (But_Control?.GetComponent<Image>() is not { } image) return;
        var sprite = World.Load<Sprite>(on ? SoundOnSprite : SoundOffSprite);
        if (sprite is null) World.Log.Error(LogTexts.ImageNotFound + (on ? SoundOnSprite : SoundOffSprite));
        image.Sprite = sprite;
    }

    public override void Open()
    {
        base.Open();
        SceneObject.SetActive(true);
        SingleMono<SceneManager>.Instance.SetModelShow(true, false);
        ScreenParts.Canvas.OpenUI("CoinUI", UILayer.Middle);
        if (GameState.CheckDay >= 7)
        {
            But_SignIn?.SceneObject.SetActive(false);
            return;
        }
        if (GameState.IsChangCheck() && !Bo_start)
        {
            Bo_start = true;
            ScreenParts.Canvas.OpenUI("SignInUI", UILayer.Middle);
        }
    }

    public override void Close() => base.Close();

    public void OnPlay()
    {
        Close();
        SceneObject.SetActive(false);
        ScreenParts.Canvas.CloceUI("CoinUI");
        if (GameState.Guide)
        {
            ScreenParts.Canvas.OpenUI("GuideUI", UILayer.Middle);
            GameState.Guide = false;
            return;
        }
        SingleMono<SceneManager>.Instance.Show();
    }

    public void OnControl()
    {
        bool on = !GameState.soundState;
        GameState.soundState = on;
        ShowSoundIcon(on);
        ScreenSound.SetSound(on);
    }

    public void OnCutPanl()
    {
        Close();
        ScreenParts.Canvas.OpenUI("ModelShowUI", UILayer.Middle);
    }

    public void OnSkinBut()
    {
        Close();
        ScreenParts.Canvas.OpenUI("SkinUI", UILayer.Middle);
    }

    public void OnSignBut() => ScreenParts.Canvas.OpenUI("SignInUI", UILayer.Middle);
}
