// Customisation, arena showcase, the item carousel, the colour bar, the check-in and the rating prompt.
using System.Numerics;
using Kelm.Engine;
using Kelm.Game;
using static Kelm.Game.Tests.Screens.ScreenHost;

namespace Kelm.Game.Tests.Screens;

/// <summary>
/// Exercises the shop side of the menu: buying hats and arenas, the sliding carousel, the body
/// colour bar, the six-day check-in and the rating prompt. Each test that uses screens starts from
/// ToMenu, sets coins, stored values or the clock, taps real elements, and then compares the
/// screen, GameState and the saved store, since a purchase or grant must agree in all three.
/// Carousel moves need about 0.6 s before the next tap, because the screen takes no input while it
/// slides.
/// </summary>
public class ShopTests
{
    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    public void BuyingHatOne_WithExactlyItsPrice_OrOneCoinLess(int extra, bool bought)
    {
        using var t = ToMenu();
        int price = Single<KelmMainManager>.Instance.resourcesInfoData.HatCoinS[1];
        // An extra of 0 gives exactly the price, which must be enough; -1 leaves the player one
        // coin short, which must be refused.
        GameState.Coin = price + extra;
        Tap(t, Middle + "MainUI/Skin");
        t.RunFor(0.6f);
        var skin = SkinUI.Instance!;
        var hat1 = skin.Hatlist[1];
        // Tapping a locked hat only slides it to the centre, where its buy button can be reached.
        Tap(t, hat1);
        t.RunFor(0.6f);
        Assert.Equal(1, skin.hatCurrent);
        Assert.Equal(0, GameState.Hat); // browsing does not wear
        var entry = hat1.GetComponent<SkinButUI>()!;
        Assert.True(entry.GetBut!.SceneObject.ActiveSelf);
        Tap(t, Middle + "SkinUI/BG/Item/Up/Hat1/GetBut");
        // Only a refused purchase brings up the hint.
        Assert.Equal(!bought, IsShown(t, "HintUI"));
        t.RunFor(0.6f);
        // Exact payment leaves 0 coins, while a refusal keeps the full price - 1. A bought hat is
        // saved under its own key and worn at once.
        Assert.Equal(bought ? 0 : price + extra, GameState.Coin);
        Assert.Equal(bought, entry.IsUnlocking);
        Assert.Equal(bought ? 1 : 0, t.World.Store.GetInt("Hat1", 0));
        Assert.Equal(bought ? 1 : 0, GameState.Hat);
        Assert.Equal(!bought, entry.GetBut.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    public void BuyingArenaTwo_WithExactlyItsPrice_OrOneCoinLess(int extra, bool bought)
    {
        using var t = ToMenu();
        int price = Single<KelmMainManager>.Instance.resourcesInfoData.ModelShowCoins[2];
        GameState.Coin = price + extra;
        Tap(t, Middle + "MainUI/CutPanl");
        t.RunFor(0.6f);
        var show = ModelShowUI.Instance!;
        Tap(t, show.PanlImageS[1]); // owned: chosen at once
        t.RunFor(0.6f);
        Assert.Equal(1, GameState.CurrentLevel);
        Tap(t, show.PanlImageS[2]);
        t.RunFor(0.6f);
        Assert.Equal(2, show.Current);
        // Arena 2 is centred but not owned, so the chosen level is still the 1 set by the earlier
        // tap.
        Assert.Equal(1, GameState.CurrentLevel);
        var entry = show.PanlImageS[2].GetComponent<ModelShowPanlBut>()!;
        Tap(t, entry.GetBut!.SceneObject);
        t.RunFor(0.6f);
        Assert.Equal(bought ? 0 : price + extra, GameState.Coin);
        Assert.Equal(bought ? 2 : 1, GameState.CurrentLevel);
        // The key is built from the entry's object name, not from its index in the list.
        Assert.Equal(bought ? 1 : 0, t.World.Store.GetInt("ModelShowPlant" + show.PanlImageS[2].Name, 0));
        // The last arena is granted only: its note, never a price.
        var last = show.PanlImageS[^1].GetComponent<ModelShowPanlBut>()!;
        Assert.False(last.IsCoin);
    }

    /// <summary>
    /// Entries keep their places in a ring. With 0 in the centre, tapping 1 sends 0 to slot -1,
    /// brings 1 to slot 0 and 2 to slot 1, while 3 is hidden at slot 0 with scale 0. Coming from 2
    /// instead ends in the same layout.
    /// </summary>
    [Theory]
    // start centre, tapped entry, expected: (x in slots, scale, alpha) of entries 0..3, new centre
    [InlineData(0, 1, new[] { -1f, 0.6f, 0.5f, 0f, 1f, 1f, 1f, 0.6f, 0.5f, 0f, 0f, 0.5f }, 1)]
    [InlineData(2, 1, new[] { -1f, 0.6f, 0.5f, 0f, 1f, 1f, 1f, 0.6f, 0.5f, 0f, 0f, 0.5f }, 1)]
    [InlineData(1, 1, new[] { -1f, 0.6f, 0.5f, 0f, 1f, 1f, 1f, 0.6f, 0.5f, 0f, 0f, 0.5f }, 1)]
    [InlineData(1, 2, new[] { 0f, 0f, 0.5f, -1f, 0.6f, 0.5f, 0f, 1f, 1f, 1f, 0.6f, 0.5f }, 2)]
    public void Carousel_SlidesOneSlot_TowardTheTappedEntry(int centre, int tapped, float[] expected, int newCentre)
    {
        // The worn hat and the ownership of hats 1 to 8 are stored before the game starts, so the
        // screen opens on the wanted centre and a tapped hat is worn without a purchase.
        using var t = ToMenu(s => s.Configure = w =>
        {
            w.Store.SetInt("Hat", centre);
            for (int i = 1; i < 9; i++) w.Store.SetInt("Hat" + i, 1);
        });
        Tap(t, Middle + "MainUI/Skin");
        t.RunFor(0.6f);
        var skin = SkinUI.Instance!;
        Assert.Equal(centre, skin.hatCurrent);
        Tap(t, skin.Hatlist[tapped]);
        // The lock also applies when the centred entry itself is tapped, as in the third row,
        // although nothing changes place.
        Assert.False(skin.canvasGroup!.BlocksRaycasts); // locked while sliding
        t.RunFor(0.6f);
        Assert.True(skin.canvasGroup.BlocksRaycasts);
        Assert.Equal(newCentre, skin.hatCurrent);
        Assert.Equal(tapped, GameState.Hat);
        for (int i = 0; i < 4; i++)
        {
            var rt = (RectTransform)skin.Hatlist[i].Transform;
            // The expected x counts slots, so it is multiplied by Dic, the distance between
            // neighbours. Each entry uses three consecutive numbers of the array: position, scale
            // and alpha.
            Assert.Equal(expected[i * 3] * skin.Dic, rt.AnchoredPosition.X, 1f);
            Assert.Equal(expected[i * 3 + 1], rt.LocalScale.X, 2);
            Assert.Equal(expected[i * 3 + 2], skin.Hatlist[i].GetComponent<Image>()!.Color.A, 2);
        }
        Assert.True(skin.KV_BaseKV["Hat"][skin.Hatlist[tapped]].IsOn);
    }

    /// <summary>
    /// The expected colours match a ramp read from its far end. Value 0.25 is row 225, a quarter of
    /// the way from blue to red: (0.25, 0, 0.75), hue 260 degrees. At saturation 0.6 and full value
    /// that becomes (0.6, 0.4, 1).
    /// </summary>
    [Theory]
    // slider value, expected body colour (hue at saturation 0.6, value 1)
    [InlineData(0f, 1f, 0.4f, 0.4f)]
    [InlineData(1f, 1f, 0.4f, 0.4f)]
    [InlineData(0.5f, 0.4f, 1f, 1f)]
    [InlineData(0.25f, 0.6f, 0.4f, 1f)]
    [InlineData(0.75f, 0.6f, 1f, 0.4f)]
    public void ColourBar_RowsAndBodyColours(float value, float r, float g, float b)
    {
        using var t = ToMenu();
        var skin = Screen<SkinUI>("SkinUI");
        // 301 rows make three ramps of 100 steps, from row 0 to row 300, with one row more to hold
        // the closing colour.
        Assert.Equal(301, skin.ColorRGB!.TexPixelHeight);
        skin.SkinSlider!.Value = value;
        var body = t.Director.PlayerMaterial!.Color;
        Assert.Equal(r, body.R, 2);
        Assert.Equal(g, body.G, 2);
        Assert.Equal(b, body.B, 2);
        Assert.Equal(value, GameState.SliderValue);
        // The arrow takes the ramp's own colour, while the body gets the paler one with the same
        // hue.
        Assert.Equal(skin.ColorRGB.GetColorBySliderValue(value), skin.Arrows!.Color);
    }

    [Fact]
    public void ColourBar_RampEndsOnItsAnchors()
    {
        var bar = new ColorRGB();
        bar.Init(null, 2, 301);
        // Row 150 lies midway between the anchors at 100 and 200. Half of 255 is 127.5, stored as
        // 128, which is why the comparison is with 128 / 255 and not 0.5.
        var half = bar.GetColorBySliderValue(0.5f); // row 150, half-way from green to blue
        Assert.Equal(0, half.R);
        Assert.Equal(128 / 255f, half.G, 3);
        Assert.Equal(128 / 255f, half.B, 3);
        // The array is indexed by column, then row. The anchors are read from both columns, and
        // 300 is the last valid row.
        Assert.Equal(new Color(0, 1, 0, 1), bar.arrayColor[1, 100]);
        Assert.Equal(new Color(0, 0, 1, 1), bar.arrayColor[0, 200]);
        Assert.Equal(new Color(1, 0, 0, 1), bar.arrayColor[0, 300]);
    }
}

public class CheckInTests
{
    /// <summary>
    /// Claims the whole track on one running game, moving the test clock between claims. Days 3 and
    /// 6 grant an item; the others pay coins.
    /// </summary>
    [Fact]
    public void SixClaimDays_PayTheTrack_GrantTheLastHatAndTheLastArena_ThenTheButtonGoes()
    {
        using var t = ToMenu(closeCheckIn: false);
        var res = Single<KelmMainManager>.Instance.resourcesInfoData;
        var sign = Screen<SignInUI>("SignInUI");
        var skin = SkinUI.Instance!;
        var show = ModelShowUI.Instance!;
        for (int day = 1; day <= 6; day++)
        {
            // Day 1 uses the check-in that the menu opened by itself. Later days have to be opened
            // with the button.
            if (day > 1)
            {
                // Before the fourth claim three days pass, yet that claim still takes item 4:
                // progress follows the number of claims, not the calendar.
                t.Clock.Advance(TimeSpan.FromDays(day == 4 ? 3 : 1)); // a gap costs nothing
                Tap(t, Middle + "MainUI/SignIn");
            }
            Assert.True(IsShown(t, "SignInUI"));
            Assert.True(sign.GetButton!.SceneObject.ActiveSelf);
            int coins = GameState.Coin;
            Tap(t, Middle + "SignInUI/Get");
            // Read straight after the tap, since the screen closes by itself within 0.65 s.
            var banner = sign.ReTranHint!.GetChild(0).SceneObject.GetComponent<Text>()!.Value;
            Assert.True(sign.signInItems[day - 1].Mask!.ActiveSelf);
            Assert.False(sign.GetButton.SceneObject.ActiveSelf);
            // CheckDay holds the next day to claim, so it moves from 1 to 7 over the six claims.
            Assert.Equal(day + 1, GameState.CheckDay);
            switch (day)
            {
                // The last hat is unlocked in the store and worn at once, and no coins come with
                // it.
                case 3:
                    Assert.Equal("Get new items", banner);
                    Assert.Equal(skin.Hatlist.Count - 1, GameState.Hat);
                    Assert.Equal(1, t.World.Store.GetInt("Hat" + (skin.Hatlist.Count - 1), 0));
                    Assert.Equal(coins, GameState.Coin);
                    break;
                case 6:
                    Assert.Equal("Get new scene", banner);
                    Assert.Equal(show.PanlImageS.Count - 1, GameState.CurrentLevel);
                    Assert.Equal(show.PanlImageS.Count - 1, show.Current); // brought to the centre, so it is seen
                    Assert.Equal(1, t.World.Store.GetInt("ModelShowPlant" + show.PanlImageS[^1].Name, 0));
                    break;
                default:
                    // The table counts from 0, so day 1 pays entry 0 and day 6's slot is never
                    // read here.
                    Assert.Equal($"Earn {res.CoinValue[day - 1]} gold coins", banner);
                    Assert.Equal(coins + res.CoinValue[day - 1], GameState.Coin);
                    break;
            }
            t.RunFor(0.65f);
            Assert.False(IsShown(t, "SignInUI"));
        }
        Assert.Equal(skin.Hatlist.Count - 1, skin.hatCurrent);

        // The same menu, a new day: the screen can still be opened once more, but a seventh claim pays nothing.
        t.Clock.Advance(TimeSpan.FromDays(1));
        int before = GameState.Coin;
        Tap(t, Middle + "MainUI/SignIn");
        Tap(t, Middle + "SignInUI/Get");
        Assert.Equal(before, GameState.Coin);
        Assert.Equal(7, GameState.CheckDay);

        // The next opening of the menu hides the check-in button.
        Tap(t, Middle + "SignInUI/BreakBut");
        // Going to the skin screen and back makes the menu open anew, and it is then that it looks
        // at the finished track.
        Tap(t, Middle + "MainUI/Skin");
        t.RunFor(0.6f);
        Tap(t, Middle + "SkinUI/BG/EndBut");
        t.RunFor(1.1f);
        Assert.True(IsShown(t, "MainUI"));
        Assert.False(Screen<MainUI>("MainUI").But_SignIn!.SceneObject.ActiveSelf);
    }
}

public class RatingTests
{
    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(5, true)]
    public void Submitting_StoresTheRating_OpensTheStoreFromFourStars(int stars, bool store)
    {
        using var t = ToMenu();
        SingleMono<GlobalCanvas>.Instance.OpenUI("RateInterface", UILayer.Top);
        var rate = Screen<RateInterfaceController>("RateInterface");
        Assert.False(rate.SubmitBut!.Interactable);
        // Star objects are numbered from 0, so a rating of 4 is a tap on Star3, which also fills
        // the stars before it.
        Tap(t, Top + $"RateInterface/Panel/RateStars/Star{stars - 1}");
        Assert.Equal(stars, rate.CurrentStars);
        Assert.True(rate.SubmitBut.Interactable);
        for (int i = 0; i < 5; i++)
            Assert.Equal(i < stars ? RateInterfaceController.Selected : RateInterfaceController.Unselected,
                rate.StarsTrans!.GetChild(i).SceneObject.GetComponent<Image>()!.Color);
        Tap(t, Top + "RateInterface/Panel/SubmitBut");
        Assert.Equal(1, t.World.Store.GetInt("IsRate", 0));
        // The stored value is the day of the month on the test clock, without month or year.
        Assert.Equal(14, t.World.Store.GetInt("RateDay", 0));
        // Three stars must open no address at all, four or five exactly one.
        Assert.Equal(store, t.Urls.Opened.Count == 1);
        Assert.False(IsShown(t, "RateInterface"));
    }

    [Fact]
    public void NotNow_StoresOnlyTheDay_AndTheSameDayOfAMonthHoldsThePromptBack()
    {
        using var t = ToMenu();
        var canvas = SingleMono<GlobalCanvas>.Instance;
        canvas.OpenUI("RateInterface", UILayer.Top);
        Tap(t, Top + "RateInterface/Panel/NotNowBut");
        // IsRate stays 0 after a refusal, so only the stored day holds the prompt back.
        Assert.Equal(0, t.World.Store.GetInt("IsRate", 0));
        Assert.Equal(14, t.World.Store.GetInt("RateDay", 0));
        canvas.OpenUI("RateInterface", UILayer.Top);
        Assert.False(IsShown(t, "RateInterface"));
        t.Clock.Advance(TimeSpan.FromDays(31)); // 14 April: the same day of another month
        canvas.OpenUI("RateInterface", UILayer.Top);
        Assert.False(IsShown(t, "RateInterface"));
        // The 15th differs from the stored 14, so the prompt may show again.
        t.Clock.Advance(TimeSpan.FromDays(1));
        canvas.OpenUI("RateInterface", UILayer.Top);
        Assert.True(IsShown(t, "RateInterface"));
    }
}
