// Pausing, the back key, the settings screen and driving the menus with keys and a pad, through the real input
// snapshot and event system (keys fed as a host feeds them, one frame per step).
using Kelm.Engine;
using Kelm.Game;
using static Kelm.Game.Tests.Screens.ScreenHost;

namespace Kelm.Game.Tests.Screens;

/// <summary>
/// Checks pausing, the back key, settings, focus navigation and rumble by feeding keys, pad buttons
/// and window focus into the world's own input and services, then reading the state after a few
/// frames. TapKey and PadTap feed a press and run the frames that let it act; nothing changes until
/// a frame has run. InFight gives the tests that need a match a host with one already under way,
/// while the others begin at the menu. Two small recording classes take the place of the window and
/// the rumble motor, so that the calls made to them can be compared.
/// </summary>
public class PauseAndKeysTests
{
    /// <summary>A key pressed and released within one frame, as a quick tap or xdotool sends it.</summary>
    static void TapKey(TestHost t, Key k, int framesAfter = 2)
    {
        // Press and release are both fed before any frame runs, so the key is already up when the
        // frame reads it. The tap counts only if the input snapshot keeps the press itself and not
        // just the held state.
        t.World.Input.FeedKey(k, true);
        t.World.Input.FeedKey(k, false);
        t.Frames(framesAfter);
    }

    static void PadTap(TestHost t, PadButton b)
    {
        // Unlike TapKey, the button stays down for one whole frame and is released in the next, so
        // a tap takes three frames in all.
        t.World.Input.FeedPadButton(0, b, true);
        t.Frames(1);
        t.World.Input.FeedPadButton(0, b, false);
        t.Frames(2);
    }

    static TestHost InFight()
    {
        // Starts the match on the director's side, with no Play tap and so no tutorial. The caller
        // owns the returned host and must dispose of it.
        var t = ToMenu();
        t.StartMatch(0);
        t.RunFor(1.5f);
        Assert.True(PauseController.InFight());
        return t;
    }

    /// <summary>
    /// Looks up the singleton at each use, so a test that restarts the game reads the new run's
    /// controller and not one kept from before.
    /// </summary>
    static PauseController Pause => SingleMono<PauseController>.Instance;

    [Theory]
    [InlineData(Key.Escape, false)]
    [InlineData(Key.P, false)]
    [InlineData(Key.None, true)] // the pad's start button
    public void PauseAndResume_StopTheFight_AndPutItsTimeBack(Key key, bool pad)
    {
        using var t = InFight();
        void Toggle()
        {
            if (pad) PadTap(t, PadButton.Start);
            else TapKey(t, key);
        }
        Toggle();
        Assert.True(Pause.Paused);
        Assert.True(IsShown(t, "PauseUI"));
        Assert.Equal(0, t.World.Time.TimeScale);
        Assert.Equal(PauseController.PausedMusic, t.World.Mix.MusicDuck);
        // Game time and position are noted before a full second of frames with W held. Both must
        // come back exactly equal, not merely close, since a paused fight may not advance at all.
        float game = t.World.Time.GameTime;
        var at = t.Player.Transform.Position;
        t.World.Input.FeedKey(Key.W, true); // walking keys do nothing while paused
        t.RunFor(1f);
        t.World.Input.FeedKey(Key.W, false);
        Assert.Equal(game, t.World.Time.GameTime);
        Assert.Equal(at, t.Player.Transform.Position);

        if (key == Key.Escape) TapKey(t, Key.Escape); // back on the pause panel resumes
        else Toggle();
        Assert.False(Pause.Paused);
        Assert.False(IsShown(t, "PauseUI"));
        Assert.Equal(1, t.World.Time.TimeScale);
        Assert.Equal(1, t.World.Mix.MusicDuck);
        t.Frames(2);
        Assert.True(t.World.Time.GameTime > game);
    }

    [Fact]
    public void Resume_PutsBackTheScaleInForce_AndItsKeyDoesNotStrike()
    {
        using var t = InFight();
        // A scale other than 1 is set before pausing, because a resume that simply wrote 1 would
        // pass every test that starts from normal speed.
        t.World.Time.TimeScale = 0.5f; // a power-up's slow motion, say
        TapKey(t, Key.P);
        Assert.Equal(0, t.World.Time.TimeScale);
        // Space presses the focused Resume button; the same press must not also strike.
        TapKey(t, Key.Space, 1);
        // Only one frame has run since the press, so a strike set off by the same Space would
        // still show in isAttack.
        Assert.Equal(0.5f, t.World.Time.TimeScale);
        Assert.False(t.Player.isAttack);
    }

    [Fact]
    public void PauseNeverOpens_OverTheReviveOffer_WhereBackDeclinesOnceThatIsShown()
    {
        using var t = InFight();
        // Opens the offer over a running match without a fall, so the pause key is tried while
        // only the offer stands in its way.
        SingleMono<GlobalCanvas>.Instance.OpenUI("ContinueUI", UILayer.Middle);
        TapKey(t, Key.P);
        TapKey(t, Key.Escape); // before the decline button shows: nothing
        Assert.False(Pause.Paused);
        Assert.True(IsShown(t, "ContinueUI"));
        // Carries the offer past the one-second mark at which its decline button appears. From
        // then on Escape acts as that button and ends the match.
        t.RunFor(1.2f);
        TapKey(t, Key.Escape);
        Assert.False(IsShown(t, "ContinueUI"));
        Assert.False(t.Director.Play);
        Assert.Equal(1, t.World.Time.TimeScale);
        t.RunFor(0.5f);
        Assert.True(IsShown(t, "MainUI"));
    }

    [Fact]
    public void LeaveMatch_EndsItAsADeclinedOffer_AndQuitAsksFirst()
    {
        using var t = InFight();
        TapKey(t, Key.Escape);
        // Quit only puts the question on top of the pause panel. Answering No must lead back to a
        // fight that is still paused, not to a running one.
        Tap(t, Top + "PauseUI/Panel/Quit");
        Assert.True(IsShown(t, "QuitUI"));
        Tap(t, Top + "QuitUI/Panel/No");
        Assert.False(IsShown(t, "QuitUI"));
        Assert.True(Pause.Paused);
        Tap(t, Top + "PauseUI/Panel/Leave");
        Assert.False(Pause.Paused);
        Assert.False(t.Director.Play);
        Assert.Equal(1, t.World.Time.TimeScale);
        t.RunFor(0.5f);
        Assert.True(IsShown(t, "MainUI"));
        // Leaving the match ends just the match: neither the refused question nor Leave may have
        // asked the program to close.
        Assert.False(t.Logged("quit requested"));
    }

    [Fact]
    public void Menu_DrivenByKeys_FocusMovesAndEnterPresses_EscAsksQuit()
    {
        using var t = ToMenu();
        var ui = t.World.UI;
        TapKey(t, Key.Down); // the first key shows the focus, on the menu's default control
        Assert.True(ui.FocusVisible);
        Assert.Equal("Play", ui.Focused?.SceneObject.Name);
        TapKey(t, Key.Right);
        Assert.Equal("CutPanl", ui.Focused?.SceneObject.Name);
        // Two steps from CutPanl: the first lands on Play, the second on Skin. The three stand in
        // a row in the order Skin, Play, CutPanl, with Settings above Skin.
        TapKey(t, Key.Left);
        TapKey(t, Key.Left);
        Assert.Equal("Skin", ui.Focused?.SceneObject.Name);
        TapKey(t, Key.Up);
        Assert.Equal("Settings", ui.Focused?.SceneObject.Name);

        TapKey(t, Key.Escape);
        Assert.True(IsShown(t, "QuitUI"));
        Assert.Equal("No", ui.Focused?.SceneObject.Name); // the pop-up hides the menu from the focus
        TapKey(t, Key.Left);
        Assert.Equal("Yes", ui.Focused?.SceneObject.Name);
        TapKey(t, Key.Escape);
        Assert.False(IsShown(t, "QuitUI"));

        // Closing the pop-up puts the focus back on the menu's default control, not on Settings,
        // where it was before. The key presses below count their steps from Play.
        Assert.Equal("Play", ui.Focused?.SceneObject.Name);
        TapKey(t, Key.Tab);
        Assert.Equal("CutPanl", ui.Focused?.SceneObject.Name);
        // From CutPanl, Left twice reaches Skin and Up reaches Settings, which Enter then opens.
        // The four frames after Enter give the screen time to appear.
        TapKey(t, Key.Left);
        TapKey(t, Key.Left);
        TapKey(t, Key.Up);
        TapKey(t, Key.Enter, 4);
        Assert.True(IsShown(t, "SettingsUI"), $"Enter on {ui.Focused?.SceneObject.Name}");
        TapKey(t, Key.Escape);
        Assert.False(IsShown(t, "SettingsUI"));
        TapKey(t, Key.Escape);
        TapKey(t, Key.Enter); // "No", the default
        Assert.False(IsShown(t, "QuitUI"));
        TapKey(t, Key.Escape);
        // The pop-up opens on No each time, so Left is needed to reach Yes before Enter can
        // confirm the quit.
        TapKey(t, Key.Left);
        TapKey(t, Key.Enter);
        Assert.True(t.Logged("quit requested"));

        t.World.Input.FeedPointerMove(new System.Numerics.Vector2(10, 10)); // the mouse hides the focus
        t.Frames(1);
        Assert.False(ui.FocusVisible);
    }

    [Fact]
    public void PadStrikesInAFight_SayNothingToFocusOnce_NotEveryBlow()
    {
        using var t = InFight();
        t.World.Input.FeedPadConnected(0, true);
        for (int i = 0; i < 10; i++)
        {
            // With no menu up, each of the ten presses finds nothing to focus. The message may be
            // logged for the first of them only, or a long fight would fill the log.
            PadTap(t, PadButton.South); // a strike, and the menu's press
            t.RunFor(0.2f);
        }
        Assert.Equal(1, t.LogSink.Lines.Count(l => l.Line.Contains("menu: nothing to focus", StringComparison.Ordinal)));
    }

    [Fact]
    public void Pad_NavigatesMenus_AndWalksAndStrikes()
    {
        using var t = ToMenu();
        t.World.Input.FeedPadConnected(0, true);
        PadTap(t, PadButton.DPadDown);
        Assert.Equal(InputDevice.Gamepad, t.World.Input.LastDevice);
        Assert.Equal("Play", t.World.UI.Focused?.SceneObject.Name);
        PadTap(t, PadButton.South); // Play: the first match of an install opens the tutorial
        Assert.True(IsShown(t, "GuideUI"));
        // The caption names the stick and d-pad because the pad was the last device used; the same
        // page names keys when the keyboard was.
        var caption = t.FindObject(Middle + "GuideUI")!.Transform.FindDeep("Caption")!.SceneObject.GetComponent<Text>()!;
        Assert.Equal("Walk: left stick or d-pad", caption.Value);
        for (int i = 0; i < 3; i++) PadTap(t, PadButton.South);
        Assert.True(PauseController.InFight());
        foreach (var ai in t.Director.aIBases) ai.Play = false; // nobody knocks the player about
        // Waits, for at most 6 s, until the player is on its feet and not striking, because either
        // state would spoil the distance measured next. The other fighters were switched off first
        // so that they cannot knock it down again.
        Assert.True(t.RunUntil(() => t.Player.CurrentStatus != Status.Downed && !t.Player.isAttack, 6f));
        t.Frames(30);

        var start = t.Player.Transform.Position;
        t.World.Input.FeedPadStick(0, new System.Numerics.Vector2(0, 1));
        t.RunFor(0.8f);
        t.World.Input.FeedPadStick(0, System.Numerics.Vector2.Zero);
        // Between 1.8 and 2.6 units in 0.8 s means a walking speed of 2.25 to 3.25 units a second,
        // along positive Z for a stick pushed up.
        Assert.InRange(t.Player.Transform.Position.Z - start.Z, 1.8f, 2.6f);
        PadTap(t, PadButton.South);
        Assert.True(t.Player.isAttack);
        PadTap(t, PadButton.Start);
        Assert.True(Pause.Paused);
        PadTap(t, PadButton.East);
        Assert.False(Pause.Paused);
    }

    [Fact]
    public void Tutorial_NamesTheKeysAsBound()
    {
        using var t = ToMenu();
        // Binding without naming a slot puts J first and keeps Space as the second key, hence "J /
        // Space" below.
        t.World.Input.Bindings.Bind(BindAction.Strike, Key.J);
        TapKey(t, Key.Enter); // shows the focus on Play
        TapKey(t, Key.Enter);
        var guide = Screen<GuideUI>("GuideUI");
        // Reads a page's caption through its transform, so the pages not yet turned to can be
        // checked without tapping through the tutorial.
        string Caption(int page) => guide.gameObjects[page].Transform.FindDeep("Caption")!.SceneObject.GetComponent<Text>()!.Value;
        Assert.Equal("Walk: arrow keys / WASD", Caption(0));
        Assert.Equal("Strike: J / Space", Caption(1));
        Assert.Equal("Knock them off the arena", Caption(2));
    }

    [Fact]
    public void FocusLoss_PausesAFight_AndSilences_UnlessTurnedOff()
    {
        using var t = InFight();
        var focus = t.World.Services.Focus;
        focus.Report(false, false);
        t.Frames(1);
        Assert.True(Pause.Paused);
        Assert.True(t.World.Mix.Silenced);
        // Getting the focus back restores the sound at once but must not resume the fight, which
        // would otherwise run before the player is ready.
        focus.Report(true, false);
        t.Frames(1);
        Assert.False(t.World.Mix.Silenced);
        Assert.True(Pause.Paused); // the player resumes
        Pause.Resume();
        // With the setting off, even a minimised window neither pauses nor silences. The fight was
        // resumed first, so a pause seen below could only be a new one.
        Pause.Settings.PauseOnFocusLoss = false;
        focus.Report(true, true); // minimised
        t.Frames(1);
        Assert.False(Pause.Paused);
        Assert.False(t.World.Mix.Silenced);
    }

    /// <summary>The window as the settings screen sees it, recording what it was asked.</summary>
    sealed class FakeWindow : IWindowControl
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// The setter records each assignment, even one that repeats the current value, so a
        /// needless call would show up in the list.
        /// </summary>
        public bool Fullscreen { get; set { field = value; Calls.Add($"fullscreen {value}"); } }
        public (int Width, int Height) WindowedSize { get; private set; } = (540, 960);
        public IReadOnlyList<(int Width, int Height)> SizePresets { get; } = [(720, 1280), (540, 960), (360, 640)];
        public void Resize(int width, int height) { WindowedSize = (width, height); Calls.Add($"resize {width}x{height}"); }
        /// <summary>
        /// This rate is what the frame cap's first choice shows as "Monitor (75 Hz)".
        /// </summary>
        public int RefreshRate => 75;
        public void SetFramePacing(bool vsync, int frameCap) => Calls.Add($"pacing {vsync} {frameCap}");
        public void Quit() => Calls.Add("quit");
    }

    [Fact]
    public void Settings_ChangedWithKeys_ApplyAtOnce_AndSurviveARestart()
    {
        var window = new FakeWindow();
        using var t = ToMenu(s => s.Configure = w => w.Services.Window = window);
        var ui = t.World.UI;
        SingleMono<GlobalCanvas>.Instance.OpenUI("SettingsUI", UILayer.Top);
        TapKey(t, Key.Down); // shows the focus: the master volume
        Assert.Equal("Slider", ui.Focused?.SceneObject.Name);
        TapKey(t, Key.Left);
        TapKey(t, Key.Left);
        Assert.Equal(0.8f, t.World.Mix.Master, 3);
        TapKey(t, Key.Down);
        TapKey(t, Key.Down);
        TapKey(t, Key.Down); // the fullscreen switch
        TapKey(t, Key.Enter);
        TapKey(t, Key.Down); // the window size: the window's presets, from its size now
        // The window starts at 540 x 960, the second of the three presets, so one step right asks
        // for 360 x 640.
        TapKey(t, Key.Right);
        TapKey(t, Key.Down); // vertical sync
        TapKey(t, Key.Down); // the frame cap: "Monitor (75 Hz)", then 30
        var cap = t.FindObject(Top + "SettingsUI/Panel/General/FrameCap/Choice/Value")!.GetComponent<Text>()!;
        Assert.Equal("Monitor (75 Hz)", cap.Value);
        TapKey(t, Key.Right);
        // The whole list is compared, so order counts and an extra call fails. Vertical sync was
        // only passed over, so it is still on when the cap of 30 is applied.
        Assert.Equal(["fullscreen True", "resize 360x640", "pacing True 30"], window.Calls);

        // The keys page: bind J to the strike, then cancel a second binding with Escape.
        Tap(t, Top + "SettingsUI/Panel/Tabs/KeysTab");
        Tap(t, Top + "SettingsUI/Panel/Keys/Strike/Key");
        var keyText = t.FindObject(Top + "SettingsUI/Panel/Keys/Strike/Key/Text")!.GetComponent<Text>()!;
        Assert.Equal("Press a key", keyText.Value);
        TapKey(t, Key.J);
        Assert.Equal("J  /  Space", keyText.Value);
        Tap(t, Top + "SettingsUI/Panel/Keys/Pause/Key");
        // While a binding waits for its key, Escape ends the wait and P stays bound. The next
        // Escape, with nothing waiting, closes the screen.
        TapKey(t, Key.Escape);
        Assert.True(IsShown(t, "SettingsUI"), "Escape cancels the binding, not the screen");
        Assert.Equal(Key.P, t.World.Input.Bindings.Get(BindAction.Pause, 0));
        TapKey(t, Key.Escape);
        Assert.False(IsShown(t, "SettingsUI"));

        t.Restart();
        // Long enough for the boot to finish and uncover the menu. The volume, the key and the cap
        // read below can then only have come from storage.
        t.RunFor(3.8f);
        Assert.Equal(0.8f, t.World.Mix.Master, 3);
        Assert.Equal(Key.J, t.World.Input.Bindings.Get(BindAction.Strike, 0));
        Assert.Equal(30, Pause.Settings.FrameCap);
    }

    [Fact]
    public void Language_AppliesAtTheNextStart_AndTheScreenSaysSo()
    {
        using var t = ToMenu();
        SingleMono<GlobalCanvas>.Instance.OpenUI("SettingsUI", UILayer.Top);
        var note = t.FindObject(Top + "SettingsUI/Panel/General/LanguageNote")!.GetComponent<Text>()!;
        Assert.Equal("The language applies at the next start", note.Value);
        Tap(t, Top + "SettingsUI/Panel/General/Language/Choice"); // on its right part: the next language
        Tap(t, Top + "SettingsUI/Panel/General/Language/Choice");
        Assert.Equal("ChineseSimplified", Pause.Settings.Language);
        Assert.Equal("Applies at the next start", note.Value);
        // The choice is saved, but the running game keeps its language until it is started again.
        Assert.False(Single<KelmMainManager>.Instance.IsChineseLanguage);
        Tap(t, Top + "SettingsUI/Panel/Back");
        // A second settings object on the same data folder reads what was written there, not what
        // the running game holds in memory.
        var stored = new GameSettings(t.DataDir, new Log());
        Assert.Equal("ChineseSimplified", stored.GetString(PlayerSettings.LanguageKey));
    }

    sealed class RecordingRumble : IRumble
    {
        public readonly List<(float Strength, float Seconds)> Pulses = new();
        public void Pulse(float strength, float seconds) => Pulses.Add((strength, seconds));
    }

    [Fact]
    public void HapticFeedback_RumblesThePad_UnlessVibrationIsOff()
    {
        var rumble = new RecordingRumble();
        using var t = ToMenu(s => s.Configure = w => w.Services.Rumble = rumble);
        GameTools.PlayVibrate(VibrationType.Default);
        GameTools.PlayVibrate(VibrationType.Selection);
        // Each vibration type has its own strength and length, and the pulses are compared in the
        // order they were asked for.
        Assert.Equal([(0.7f, 0.3f), (0.2f, 0.05f)], rumble.Pulses);
        GameTools.SetIsVibrate(false);
        GameTools.PlayVibrate(VibrationType.Default);
        // Still the two pulses from before: with vibration off, the third request never reaches
        // the motor.
        Assert.Equal(2, rumble.Pulses.Count);
    }
}
