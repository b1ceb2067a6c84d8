// PauseController: the back key, pausing and the window's focus, for every screen.
//
// Back (Escape, pad east) goes to the topmost open screen: a pop-up closes the way its own close button does, the
// pause panel resumes, the menu asks "Quit?", and in a fight with nothing open it pauses. The pause key (P by
// default, pad start) pauses and resumes a fight. Pausing sets game time to 0 (remembering the scale that was in
// force), ducks the music, empties the player slots and opens "PauseUI" on the Top layer; resuming undoes all of
// it. The revive offer and the victory screen are never paused over: on the revive offer back declines once the
// decline button is shown, on the victory screen it does nothing.
// A window that loses the focus or is minimised pauses a fight and silences the game, when the player's
// "pause on focus loss" setting is on. Headless runs have no window, so nothing of this changes what a seed plays.
using Kelm.Engine;

namespace Kelm.Game;

public sealed class PauseController : SingleMono<PauseController>
{
    /// <summary>The music's share of its volume while paused.</summary>
    public const float PausedMusic = 0.3f;

    float _scaleBefore = 1f;
    GameSettings? _file;

    /// <summary>The player's settings, read at start.</summary>
    public PlayerSettings Settings { get; private set; } = new();

    public bool Paused { get; private set; }

    /// <summary>The language setting this run started with (a change applies at the next start).</summary>
    public string StartLanguage { get; private set; } = "";

    /// <summary>Set while a screen takes raw keys (binding a key): back and pause are left to it.</summary>
    public bool KeysTaken { get; set; }

    /// <summary>Reads the player's settings, applies them and starts listening to the window's focus.</summary>
    public void Init()
    {
        var world = World;
        _file = Single<KelmMainManager>.Instance.Settings;
        Settings = PlayerSettings.Read(_file, world.Input.Bindings);
        StartLanguage = Settings.Language;
        Settings.ApplyToWorld(world);
        world.Services.Focus.Changed += OnFocusChanged;
    }

    /// <summary>Writes the player's settings to settings.json.</summary>
    public void SaveSettings()
    {
        if (_file is not null) Settings.Write(_file);
    }

    protected override void OnDestroy()
    {
        World.Services.Focus.Changed -= OnFocusChanged;
    }

    /// <summary>True while a match is being fought: started, not yet won, and neither result screen open.</summary>
    public static bool InFight()
    {
        if (!SingleMono<SceneManager>.Exists) return false;
        var director = SingleMono<SceneManager>.Instance;
        if (!director.Play || director.Bo_Win || director.Replaying) return false;
        return !IsOpen("ContinueUI") && !IsOpen("EndUI") && !IsOpen("PartyEndUI");
    }

    /// <summary>Whether the screen <paramref name="name"/> has been made and is shown.</summary>
    public static bool IsOpen(string name) =>
        SingleMono<GlobalCanvas>.Exists && SingleMono<GlobalCanvas>.Instance.UIGameObjects.TryGetValue(name, out var s)
        && !s.IsGone && s.SceneObject.ActiveInHierarchy;

    protected override void Update()
    {
        if (KeysTaken) return;
        var menu = World.Input.Menu;
        if (menu.Back) Back();
        else if (menu.Pause)
        {
            if (Paused) Resume();
            else if (InFight()) Pause();
        }
    }

    /// <summary>What the back key does now (see the top of the file).</summary>
    public void Back()
    {
        var canvas = SingleMono<GlobalCanvas>.Instance;
        if (TopScreen(canvas) is { } top)
        {
            // A screen switching (its input off for the moment) takes no back key.
            if (top.canvasGroup is { BlocksRaycasts: false })
            {
                World.Log.Info($"back key: {top.SceneObject.Name} is switching, so it does nothing");
                return;
            }
            World.Log.Info($"back key on {top.SceneObject.Name}");
            BackOn(top);
            return;
        }
        if (InFight()) Pause();
        else World.Log.Info("back key: nothing to go back from");
    }

    /// <summary>The topmost open screen that the back key knows, Top layer first.</summary>
    static UIBase? TopScreen(GlobalCanvas canvas)
    {
        for (int layer = (int)UILayer.Top; layer >= (int)UILayer.Middle; layer--)
        {
            if (canvas.GetUILayer((UILayer)layer) is not { } t) continue;
            for (int i = t.ChildCount - 1; i >= 0; i--)
            {
                var o = t.GetChild(i).SceneObject;
                if (!o.ActiveInHierarchy || o.GetComponent<UIBase>() is not { } screen) continue;
                if (HandlesBack(o.Name)) return screen;
            }
        }
        return null;
    }

    static bool HandlesBack(string name) => name is "ExportUI" or "QuitUI" or "SettingsUI" or "PauseUI" or "RateInterface" or "SignInUI"
        or "SkinUI" or "ModelShowUI" or "ContinueUI" or "EndUI" or "GuideUI" or "MainUI" or "PartyUI" or "PartyScoreUI" or "PartyEndUI";

    void BackOn(UIBase screen)
    {
        var canvas = SingleMono<GlobalCanvas>.Instance;
        switch (screen.SceneObject.Name)
        {
            case "QuitUI": ((QuitUI)screen).OnNo(); break;
            case "ExportUI": ((ExportUI)screen).OnCancel(); break;
            case "SettingsUI": ((SettingsUI)screen).OnBack(); break;
            case "PauseUI": Resume(); break;
            case "RateInterface": ClickChild(screen, "NotNowBut"); break;
            case "SignInUI": ClickChild(screen, "BreakBut"); break;
            case "SkinUI": ClickChild(screen, "EndBut"); break;
            case "ModelShowUI": ClickChild(screen, "OffBut"); break;
            // The revive offer: back is the decline button, once that button is shown.
            case "ContinueUI": ClickChild(screen, "OffBut"); break;
            case "MainUI": canvas.OpenUI("QuitUI", UILayer.Top); break;
            case "PartyUI": ((PartyUI)screen).OnBack(); break;
            // The party's scoreboard goes on by itself; its end screen, like the victory screen, is chosen on.
            // The victory screen and the tutorial: the player picks on the screen itself.
        }
    }

    /// <summary>Clicks the shown button named <paramref name="name"/> under a screen, as the pointer would.</summary>
    static void ClickChild(UIBase screen, string name)
    {
        if (screen.Transform.FindDeep(name) is { } t && t.SceneObject.ActiveInHierarchy && t.SceneObject.GetComponent<Button>() is { } b)
            b.Click();
    }

    /// <summary>Pauses a fight (nothing outside one, or when already paused).</summary>
    public void Pause()
    {
        if (Paused || !InFight()) return;
        Paused = true;
        var world = World;
        _scaleBefore = world.Time.TimeScale;
        world.Time.TimeScale = 0;
        world.Mix.MusicDuck = PausedMusic;
        world.Input.SuspendSlots(true);
        world.Log.Info("game paused");
        SingleMono<GlobalCanvas>.Instance.OpenUI("PauseUI", UILayer.Top);
    }

    /// <summary>Closes the pause panel (and the screens opened from it) and lets the fight go on.</summary>
    public void Resume()
    {
        if (!Paused) return;
        CloseOver();
        Restore();
        World.Log.Info("game resumed");
    }

    /// <summary>Leaves the paused match as a declined revive offer does: the main menu opens and the match is cleared.</summary>
    public void LeaveMatch()
    {
        if (!Paused) return;
        CloseOver();
        Restore();
        World.Log.Info("match left from the pause panel");
        ContinueUI.EndMatch();
        if (SingleMono<PartyMatch>.Exists && SingleMono<PartyMatch>.Instance.Active) SingleMono<PartyMatch>.Instance.Leave();
    }

    void CloseOver()
    {
        var canvas = SingleMono<GlobalCanvas>.Instance;
        if (IsOpen("QuitUI")) canvas.CloceUI("QuitUI");
        if (IsOpen("SettingsUI")) canvas.CloceUI("SettingsUI");
        if (IsOpen("PauseUI")) canvas.CloceUI("PauseUI");
    }

    void Restore()
    {
        Paused = false;
        var world = World;
        world.Time.TimeScale = _scaleBefore;
        world.Mix.MusicDuck = 1f;
        world.Input.SuspendSlots(false);
    }

    /// <summary>Quits the game: the window closes at the end of the frame (headless runs only log it).</summary>
    public void Quit()
    {
        SaveSettings();
        World.Log.Info("quit requested");
        World.Services.Window?.Quit();
    }

    void OnFocusChanged(bool present)
    {
        if (!Settings.PauseOnFocusLoss)
        {
            World.Mix.Silenced = false;
            return;
        }
        World.Mix.Silenced = !present;
        World.Log.Info(present ? "window back in focus" : "window left: the game is silenced");
        if (!present && InFight()) Pause();
    }
}
