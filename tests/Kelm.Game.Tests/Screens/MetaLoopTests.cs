// The screens between matches, driven as a player would: taps on the real elements through the event system.
using System.Numerics;
using Kelm.Engine;
using Kelm.Game;
using static Kelm.Game.Tests.Screens.ScreenHost;

namespace Kelm.Game.Tests.Screens;

/// <summary>
/// Drives boot, menu, tutorial, victory screen and revive offer on a live game world, one new
/// TestHost per test, disposed at its end. A test usually gets to the menu through ToMenu, taps
/// elements by layer and path, lets frames or seconds pass, and then reads the screens, GameState
/// and the director. Win and Fall bring a match to its end by calling the director directly, so no
/// fight has to be played out. Rewards arrive the same way, by calling RewardCallBack. Screens open
/// and close over time, so the runs between a tap and its assert are part of each check.
/// </summary>
public class BootAndMenuTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Boot_BarFillsOverThreeSeconds_ThenMenuBehindTheCurtain(bool secondLaunch)
    {
        using var t = TestHost.Start();
        // Four seconds take the first launch past its whole boot, so the restart is a true second
        // launch. Only that one requests an interstitial while booting, which the count below
        // expects as 1 against 0.
        if (secondLaunch) { t.RunFor(4); t.Restart(); }
        var boot = Screen<BootScreenUI>("BootScreenUI");
        t.RunFor(1.5f);
        // At 1.5 s of a three-second fill the bar must be half its full length, give or take one
        // unit, and the arrow must stand at the bar's end.
        Assert.Equal(boot.LoadingLenght / 2, boot.LoadingProgress!.SizeDelta.X, 1f);
        Assert.Equal(boot.LoadingLenght / 2, boot.LoadingArrow!.AnchoredPosition.X, 1f);
        Assert.Equal(100, boot.LoadingProgress.SizeDelta.Y);
        Assert.Equal("Loading...", boot.LoadingText!.Value);
        // The screens the menu makes shut are made while the bar fills, and none of them shows over it.
        foreach (var ahead in new[] { "SkinUI", "ModelShowUI", "ContinueUI" })
        {
            // Screen finds a screen that exists even while it is hidden, so existence and
            // visibility are checked separately. The null check on MainUI further down relies on
            // this: at 3.2 s the menu has not even been made.
            Assert.NotNull(Screen(ahead));
            Assert.False(IsShown(t, ahead), ahead);
        }
        t.RunFor(1.7f); // 3.2 s: the bar is full, the curtain is coming down
        Assert.Null(Screen("MainUI"));
        Assert.Equal(secondLaunch ? 1 : 0, Count(t, "PlayAds:interstitial"));
        Assert.False(GameTools.GetBool("IsOnceOpenGame", true));
        t.RunFor(0.2f); // 3.4 s: covered, the menu is open beneath
        Assert.True(IsShown(t, "MainUI"));
        Assert.False(boot.SceneObject.ActiveSelf);
        // The range shuts out both 1 (still fully covered) and 0 (already clear), so it passes
        // only while the curtain is part-way through its fade.
        Assert.InRange(SingleMono<GlobalCanvas>.Instance.MaskCanvasGroup!.Alpha, 0.2f, 0.95f); // uncovering
        t.RunFor(0.3f); // 3.7 s: uncovered
        Assert.Equal(0, SingleMono<GlobalCanvas>.Instance.MaskCanvasGroup!.Alpha);
    }

    [Fact]
    public void EveryTap_Clicks_TheClaimConfirms_AndTheSoundSwitchSilencesThem()
    {
        var audio = new RecordingAudioBackend();
        using var t = ToMenu(s => s.Configure = w => w.Audio = audio, closeCheckIn: false);
        // Both helpers count over the whole recording, so the expected numbers add up from step to
        // step and are never reset.
        int Clicks() => audio.Plays("Sounds/Button").Count;
        int Confirms() => audio.Plays("Sounds/ButtonOK").Count;
        Tap(t, Middle + "SignInUI/Get");
        Assert.Equal((0, 1), (Clicks(), Confirms()));
        t.RunFor(1);
        Tap(t, Middle + "MainUI/Skin");
        Assert.Equal((1, 1), (Clicks(), Confirms()));
        t.RunFor(0.6f);
        Tap(t, Middle + "SkinUI/BG/DecorateToggle");
        Assert.Equal(2, Clicks());
        Tap(t, Middle + "SkinUI/BG/EndBut");
        t.RunFor(1.2f);
        Tap(t, Middle + "MainUI/Control"); // sound off: this tap still clicks, the next ones are silent
        Tap(t, Middle + "MainUI/SignIn");
        // The count was 2 after the toggle; EndBut makes it 3 and Control 4. The SignIn tap adds
        // nothing because the sound is off by then.
        Assert.Equal(4, Clicks());
    }

    [Fact]
    public void Menu_OpensTheCheckInByItself_OnlyAtTheFirstOpeningOfARun()
    {
        using var t = ToMenu(closeCheckIn: false);
        Assert.True(IsShown(t, "SignInUI"));
        Tap(t, Middle + "SignInUI/BreakBut");
        Assert.False(IsShown(t, "SignInUI"));
        // Away to the arena showcase and back: the menu opens again, the check-in does not.
        Tap(t, Middle + "MainUI/CutPanl");
        t.RunFor(0.6f);
        Tap(t, Middle + "ModelShowUI/Panel/OffBut");
        t.RunFor(0.6f);
        Assert.True(IsShown(t, "MainUI"));
        Assert.False(IsShown(t, "SignInUI"));
        // Its button still opens it, over a menu that stays usable.
        Tap(t, Middle + "MainUI/SignIn");
        Assert.True(IsShown(t, "SignInUI"));
        // The menu must go on taking raycasts under the check-in, or its buttons would be dead
        // while the check-in is open.
        Assert.True(Screen("MainUI")!.canvasGroup!.BlocksRaycasts);
    }

    [Fact]
    public void SoundButton_SwitchesStateIconAndMusic()
    {
        using var t = ToMenu();
        var menu = Screen<MainUI>("MainUI");
        var icon = menu.But_Control!.GetComponent<Image>()!;
        // The source is looked up once and kept, so every isPlaying check below reads the same
        // background track. First throws if no sound is named "BG".
        var music = SingleMono<AudioManager>.Instance.sounds.First(s => s.name == "BG").source!;
        Assert.True(GameState.soundState);
        Assert.Equal("AudioSpriteOn", icon.Sprite!.Name);
        Assert.True(music.isPlaying);
        Tap(t, Middle + "MainUI/Control");
        Assert.False(GameState.soundState);
        Assert.Equal("AudioSpriteOff", icon.Sprite!.Name);
        Assert.False(music.isPlaying);
        Tap(t, Middle + "MainUI/Control");
        Assert.True(GameState.soundState);
        Assert.Equal("AudioSpriteOn", icon.Sprite!.Name);
        Assert.True(music.isPlaying);
    }

    [Fact]
    public void FirstPlay_OpensTheTutorial_ThreePressesStartTheMatch_NextPlayGoesStraightIn()
    {
        using var t = ToMenu();
        Tap(t, Middle + "MainUI/Play");
        Assert.True(IsShown(t, "GuideUI"));
        // The flag is already cleared while the first page is showing, not when the tutorial ends.
        // That is why the second Play below skips it.
        Assert.False(GameState.Guide);
        Assert.False(IsShown(t, "CoinUI"));
        var guide = Screen<GuideUI>("GuideUI");
        var centre = new Vector2(360, 640);
        // Page indexes run from 0 to 2. The first tap swaps page 0 for 1, the second swaps 1 for
        // 2, and the third, after the loop, closes the tutorial and starts the match.
        for (int page = 1; page <= 2; page++)
        {
            t.Tap(centre);
            Assert.True(guide.gameObjects[page].ActiveSelf);
            Assert.False(guide.gameObjects[page - 1].ActiveSelf);
            Assert.False(t.Director.Play);
        }
        t.Tap(centre);
        Assert.False(IsShown(t, "GuideUI"));
        Assert.True(t.Director.Play);

        // Clears the arena and reopens the menu by hand, which leaves the stored tutorial flag as
        // the only thing that decides what the next Play does.
        t.Director.RecyclePanet();
        SingleMono<GlobalCanvas>.Instance.OpenUI("MainUI", UILayer.Middle);
        t.Frames(2);
        Tap(t, Middle + "MainUI/Play");
        Assert.True(t.Director.Play);
        Assert.False(IsShown(t, "GuideUI"));
    }
}

public class MatchResultTests
{
    /// <summary>The victory screen as the fight camera opens it: curtain down, match cleared, "EndUI".</summary>
    static EndUI Win(TestHost t)
    {
        // The first Play of a new install opens the tutorial, so the loop below taps until it has
        // gone. When the tutorial was already seen, the loop does not run at all.
        Tap(t, Middle + "MainUI/Play");
        while (IsShown(t, "GuideUI")) t.Tap(new Vector2(360, 640));
        Assert.True(t.Director.Play);
        t.Director.RecyclePanet();
        SingleMono<GlobalCanvas>.Instance.OpenUI("EndUI", UILayer.Middle);
        t.RunFor(0.4f);
        return Screen<EndUI>("EndUI");
    }

    [Theory]
    [InlineData(false, 100)]
    [InlineData(true, 200)]
    public void Victory_PaysTheFixedPrize_RequestsTheInterstitial_BackToTheMenu(bool doubled, int paid)
    {
        using var t = ToMenu();
        int before = GameState.Coin;
        var end = Win(t);
        Assert.Equal("200", end.DoubieText!.Value);
        Assert.Equal("100", end.CoinText!.Value);
        Assert.True(IsShown(t, "RateInterface"));
        t.Click(Top + "RateInterface/Panel/NotNowBut");
        // Counted after the victory screen has opened, so the check for one more covers just the
        // advert requested on leaving it.
        int ads = Count(t, "PlayAds:interstitial");
        if (doubled)
        {
            Tap(t, Middle + "EndUI/DoubieBut");
            Assert.Equal(before, GameState.Coin); // nothing until the network reports the reward
            Assert.True(IsShown(t, "EndUI"));
            // Plays the part of the advert network reporting a watched advert. Only this call pays
            // the 200; the tap on the button left both the balance and the screen as they were.
            Single<RewardClass>.Instance.RewardCallBack();
        }
        else Tap(t, Middle + "EndUI/GetCoinBut");
        t.Frames(2);
        Assert.Equal(before + paid, GameState.Coin);
        Assert.Equal(ads + 1, Count(t, "PlayAds:interstitial"));
        Assert.False(IsShown(t, "EndUI"));
        Assert.True(IsShown(t, "MainUI"));

        // The second victory asks for no rating.
        Tap(t, Middle + "MainUI/Play");
        t.Director.RecyclePanet();
        SingleMono<GlobalCanvas>.Instance.OpenUI("EndUI", UILayer.Middle);
        t.Frames(2);
        Assert.False(IsShown(t, "RateInterface"));
    }

    static ContinueUI Fall(TestHost t)
    {
        // With the flag cleared, Play goes straight into the match. Removing the player's object
        // then makes the director open the revive offer, which the callers receive with the time
        // scale at 0.
        GameState.Guide = false;
        Tap(t, Middle + "MainUI/Play");
        Assert.True(t.Director.Play);
        t.RunFor(0.5f);
        t.Director.RemoveDieObj(t.Player.SceneObject);
        return Screen<ContinueUI>("ContinueUI");
    }

    [Fact]
    public void ReviveOffer_LeftAlone_CountsThreeTwoOne_ShowsDeclineFromOneSecond_EndsTheMatchAtThree()
    {
        using var t = ToMenu();
        var offer = Fall(t);
        Assert.Equal(0, t.World.Time.TimeScale);
        var seen = new List<string>();
        bool declineBefore1 = false, declineAfter1 = true;
        // The offer stops game time, so the countdown can only be measured on the real-time clock.
        float start = t.World.Time.RealtimeSinceStartup;
        while (offer.SceneObject.ActiveSelf)
        {
            float e = t.World.Time.RealtimeSinceStartup - start;
            // Stores the text only when it changes, so the list ends up as the sequence of digits
            // shown, however many frames each one lasted.
            if (seen.Count == 0 || seen[^1] != offer.TimeText!.Value) seen.Add(offer.TimeText!.Value);
            bool shown = offer.OffBut!.SceneObject.ActiveSelf;
            // The two flags latch: a single wrong frame is enough to fail the test. Frames within
            // 0.05 s of the one-second mark are not judged, as the button may appear a frame early
            // or late.
            if (e < 0.95f && shown) declineBefore1 = true;
            if (e > 1.05f && !shown) declineAfter1 = false;
            t.Frames(1);
            // Bounds the loop: an offer that never closes fails here after 3.2 s instead of
            // hanging the run.
            Assert.True(e < 3.2f, "the offer did not time out");
        }
        Assert.Equal(new[] { "3", "2", "1" }, seen);
        Assert.False(declineBefore1);
        Assert.True(declineAfter1);
        Assert.False(t.Director.Play);
        Assert.Equal(1, t.World.Time.TimeScale);
        Assert.True(IsShown(t, "MainUI"));
    }

    [Fact]
    public void ReviveOffer_TappedAt2_5s_RewardRebuildsTheFighter_AndTimeRunsAgain()
    {
        using var t = ToMenu();
        var offer = Fall(t);
        var oldBody = t.Player.ikRagdoll;
        t.RunFor(2.5f);
        Tap(t, Middle + "ContinueUI/ReviveButton");
        Assert.False(offer.Play);
        Assert.Equal("1", offer.TimeText!.Value);
        // The tap stops the countdown at 2.5 of 3 seconds, which leaves 0.5 / 3 = 1/6 of the ring.
        // The margin of 0.03 is about 0.09 s of countdown.
        Assert.InRange(offer.TimeImage!.FillAmount, 1 / 6f - 0.03f, 1 / 6f + 0.03f);
        // This second carries the clock to 3.5 s, beyond the usual timeout, and proves that a
        // tapped offer no longer ends the match by itself.
        t.RunFor(1f);
        Assert.True(offer.SceneObject.ActiveSelf); // no advert yet: frozen and waiting
        Assert.Equal(0, t.World.Time.TimeScale);
        Single<RewardClass>.Instance.RewardCallBack();
        t.Frames(1);
        Assert.False(offer.SceneObject.ActiveSelf);
        Assert.Equal(1, t.World.Time.TimeScale);
        Assert.True(t.Player.isPlay);
        // The revive must build a new ragdoll, so anything that still holds the old one refers to
        // a body no longer in use by the player.
        Assert.NotSame(oldBody, t.Player.ikRagdoll);
        Assert.True(t.Director.Play);
    }

    [Fact]
    public void ReviveOffer_TappedBeforeTheDeclineButton_NeverLeavesThePlayerStuck()
    {
        using var t = ToMenu();
        var offer = Fall(t);
        t.RunFor(0.3f);
        Assert.False(offer.OffBut!.SceneObject.ActiveSelf);
        Tap(t, Middle + "ContinueUI/ReviveButton");
        // Tapping revive at 0.3 s brings out the decline button well before its usual one second.
        // Without it, an advert that never reports would leave the player on a frozen screen with
        // no way out.
        Assert.True(offer.OffBut.SceneObject.ActiveSelf);
        Tap(t, Middle + "ContinueUI/OffBut");
        Assert.False(offer.SceneObject.ActiveSelf);
        Assert.False(t.Director.Play);
        Assert.Equal(1, t.World.Time.TimeScale);
        // An advert that reports its reward late revives nothing.
        Single<RewardClass>.Instance.RewardCallBack();
        Assert.False(t.Director.Play);
    }
}
