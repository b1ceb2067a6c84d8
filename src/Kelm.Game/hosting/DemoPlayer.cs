// The demo mode: the game plays itself through the real screens. Between matches it taps the screens'
// buttons by path (the taps go through the event system, as a finger's would), visits the customisation
// screen and the arena showcase, claims the check-in, answers the victory screen, the rating prompt and the
// revive offer; in a fight the match bot plays the player's fighter. Every step is written to the log.
using System.Numerics;
using Kelm.Engine;

namespace Kelm.Game;

public sealed class DemoPlayer : Behaviour
{
    /// <summary>Seconds between two taps, so that people watching can follow.</summary>
    public float ThinkTime = 0.9f;

    /// <summary>The demo stops just before the first step whose log line contains this text (null: never).</summary>
    public string? HoldAfter;

    public int Matches { get; private set; }
    public int Victories { get; private set; }
    public int Revives { get; private set; }

    const string Root = "GlobalCanvasGroup/GlobalCanvas/";
    float _wait = 1f;
    int _menuVisits;
    int _browseSteps;
    bool _tapPending;
    Vector2 _tapAt;
    bool _dragging;
    Vector2 _dragFrom, _dragTo;
    float _dragT;
    SceneObject? _bot;
    bool _offerHandled;
    float _offerSeen;
    bool _victorySeen;
    bool _fightLogged;

    public static DemoPlayer Attach(World world)
    {
        var host = new SceneObject(world, "DemoPlayer") { Persistent = true };
        var demo = host.AddComponent<DemoPlayer>();
        // For screenshots of one screen: KELM_DEMO_HOLD="outfits tab" stops the demo just before that step.
        var hold = Environment.GetEnvironmentVariable("KELM_DEMO_HOLD");
        if (!string.IsNullOrEmpty(hold)) demo.HoldAfter = hold;
        return demo;
    }

    protected override void Update()
    {
        float dt = World.Time.UnscaledDeltaTime;
        var input = World.Input;
        // A tap is a press on one frame and a release on the next.
        if (_tapPending)
        {
            input.FeedPointerUp(_tapAt);
            _tapPending = false;
            return;
        }
        if (_dragging)
        {
            _dragT = MathF.Min(1, _dragT + dt / 0.6f);
            var p = Vector2.Lerp(_dragFrom, _dragTo, _dragT);
            input.FeedPointerMove(p);
            if (_dragT >= 1) { input.FeedPointerUp(p); _dragging = false; }
            return;
        }
        if (!SingleMono<SceneManager>.Exists || !SingleMono<GlobalCanvas>.Exists || _held) return;
        var director = SingleMono<SceneManager>.Instance;
        UpdateBot(director);
        if (AdvertShowing()) { _wait = ThinkTime; return; }
        _wait -= dt;
        if (Screen("ContinueUI") is { } offer && offer.SceneObject.ActiveSelf) { RevivePlay(offer); return; }
        _offerHandled = false;
        _offerSeen = 0;
        if (_wait > 0) return;
        _wait = ThinkTime;
        if (IsOpen("RateInterface")) { RatePlay(); return; }
        if (IsOpen("HintUI")) return;
        if (IsOpen("SignInUI")) { SignInPlay(); return; }
        if (IsShown("GuideUI")) { Say("demo: tutorial page"); Tap(new Vector2(World.Services.Screen.Width * 0.5f, World.Services.Screen.Height * 0.5f)); return; }
        if (IsOpen("EndUI")) { VictoryPlay(); return; }
        _victorySeen = false;
        if (IsOpen("SkinUI")) { SkinPlay(); return; }
        if (IsOpen("ModelShowUI")) { ShowcasePlay(); return; }
        if (IsOpen("MainUI")) { MenuPlay(); return; }
    }

    // ---- fights ---------------------------------------------------------------------------------------------

    void UpdateBot(SceneManager director)
    {
        bool inFight = director.Play && !IsShown("ContinueUI");
        bool wantBot = inFight && !_botPaused;
        if (wantBot && _bot is null)
        {
            _bot = MatchBot.Attach(World).SceneObject;
            if (!_fightLogged) { Matches++; Say($"demo: match {Matches} on arena {director.Level}"); _fightLogged = true; }
        }
        else if (!wantBot && _bot is not null)
        {
            // A new bot starts with the finger up; lift it now so that the two agree.
            World.Destroy(_bot);
            _bot = null;
            if (World.Input.PointerHeld) World.Input.FeedPointerUp(World.Input.PointerPosition);
        }
        if (!director.Play) { _fightLogged = false; _fightTime = 0; _walkOff = false; _walkOffTurn = 0; _botPaused = false; _detour = 0; }
        if (inFight) WatchFight(director);
    }

    /// <summary>The bot walks straight at its target; when the fighter has been stuck against something for a few
    /// seconds the demo takes the finger for a moment and walks round it. A fight that runs far too long is
    /// given up the only way a player can: by walking off the arena.</summary>
    void WatchFight(SceneManager director)
    {
        var player = PlayerScript.Instance;
        if (player is null || !player.isPlay) return;
        float dt = World.Time.DeltaTime;
        _fightTime += dt;
        var input = World.Input;
        var here = player.Transform.Position;
        if (_detour > 0 || _walkOff)
        {
            _detour -= dt;
            var dir = _detourDir;
            if (_walkOff)
            {
                dir = new Vector2(here.X, here.Z);
                dir = dir.LengthSquared() > 1e-6f ? Vector2.Normalize(dir) : Vector2.UnitX;
                // Straight out can run into something standing at the edge: held in place, turn the way out.
                if (Vector3.DistanceSquared(here, _lastPos) < 0.04f) _stuckFor += dt;
                else { _stuckFor = 0; _lastPos = here; }
                if (_stuckFor > 1.5f) { _walkOffTurn += 0.8f; _stuckFor = 0; }
                float c = MathF.Cos(_walkOffTurn), s = MathF.Sin(_walkOffTurn);
                dir = new Vector2(dir.X * c - dir.Y * s, dir.X * s + dir.Y * c);
            }
            var centre = new Vector2(World.Services.Screen.Width * 0.5f, World.Services.Screen.Height * 0.35f);
            if (!input.PointerHeld) { input.FeedPointerMove(centre); input.FeedPointerDown(centre); }
            else input.FeedPointerMove(centre + dir * 120f);
            if (_detour <= 0 && !_walkOff)
            {
                input.FeedPointerUp(input.PointerPosition);
                _botPaused = false;
                _stuckFor = 0;
            }
            return;
        }
        if (_fightTime > GiveUpAfter && !director.Bo_Win)
        {
            Say("demo: this fight takes too long; walk off the arena");
            _walkOff = true;
            _botPaused = true;
            return;
        }
        if (player.CurrentStatus == Status.Walk && input.PointerHeld && Vector3.DistanceSquared(here, _lastPos) < 0.04f) _stuckFor += dt;
        else { _stuckFor = 0; _lastPos = here; }
        if (_stuckFor > 2.5f)
        {
            Say("demo: stuck; walk round");
            _botPaused = true;
            float a = World.Random.Range(0f, MathF.PI * 2);
            _detourDir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            _detour = 1.2f;
            _stuckFor = 0;
        }
    }

    const float GiveUpAfter = 120f;
    float _fightTime, _stuckFor, _detour, _walkOffTurn;
    Vector3 _lastPos;
    Vector2 _detourDir;
    bool _walkOff, _botPaused;

    static bool AdvertShowing()
    {
        var ads = Kelm.Platform.PlatformServices.Current.Ads;
        return ads.Overlay.Covers;
    }

    void RevivePlay(UIBase offer)
    {
        var ui = (ContinueUI)offer;
        _offerSeen += World.Time.UnscaledDeltaTime;
        // The advert may not come (no fill, a failed show): the offer then waits for the player to decline.
        if (_offerHandled && _offerSeen > 5f && ui.OffBut is { } decline && decline.SceneObject.ActiveInHierarchy)
        {
            Say("demo: the advert did not come; decline the revive");
            Click(decline.Transform);
            _offerSeen = 0;
            return;
        }
        if (_offerHandled || _offerSeen < 1.2f) return;
        _offerHandled = true;
        // Every other fall is revived; the others run out the countdown.
        if ((Matches + Revives) % 2 == 0 && ui.ContinueBut is { } revive)
        {
            Revives++;
            Say("demo: revive for an advert");
            Click(revive.Transform);
        }
        else Say("demo: let the revive offer run out");
    }

    // ---- screens --------------------------------------------------------------------------------------------

    void MenuPlay()
    {
        if (Screen("MainUI") is not MainUI menu) return;
        if (_soundAgain)
        {
            _soundAgain = false;
            Say("demo: sound on again");
            Click(menu.But_Control?.Transform);
            return;
        }
        _menuVisits++;
        _browseSteps = 0;
        switch (_menuVisits % 6)
        {
            case 2: Say("demo: open the customisation screen"); Click(menu.SkinBut?.Transform); break;
            case 4: Say("demo: open the arena showcase"); Click(menu.ModelShowBut?.Transform); break;
            case 5 when menu.But_SignIn is { } sign && sign.SceneObject.ActiveSelf: Say("demo: open the check-in"); Click(sign.Transform); break;
            case 0: Say("demo: sound off"); Click(menu.But_Control?.Transform); _soundAgain = true; break;
            default: Say("demo: play"); Click(menu.But_Play?.Transform); break;
        }
    }

    bool _soundAgain;

    void SignInPlay()
    {
        if (Screen("SignInUI") is not SignInUI sign) return;
        if (sign.ReTranHint is { } hint && hint.SceneObject.ActiveSelf) return;
        if (sign.GetButton is { } get && get.SceneObject.ActiveSelf) { Say($"demo: claim check-in day {sign.CheckDay}"); Click(get.Transform); return; }
        Say("demo: close the check-in");
        Click(sign.BreakBut?.Transform);
    }

    void VictoryPlay()
    {
        if (Screen("EndUI") is not EndUI end) return;
        if (!_victorySeen) { _victorySeen = true; Victories++; _wait = 1.5f; return; }
        if (Victories % 3 == 0) { Say("demo: double the prize for an advert"); Click(end.DoubieBut?.Transform); _wait = 3f; }
        else { Say("demo: take 100 coins"); Click(end.CoinBut?.Transform); }
    }

    void RatePlay()
    {
        if (Screen("RateInterface") is not RateInterfaceController rate || rate.StarsTrans is null) return;
        if (rate.CurrentStars == 0 && rate.StarsTrans.ChildCount >= 3) { Say("demo: three stars"); Click(rate.StarsTrans.GetChild(2)); return; }
        Say("demo: submit the rating");
        Click(rate.SubmitBut?.Transform);
    }

    void SkinPlay()
    {
        if (SkinUI.Instance is not { } skin) return;
        _browseSteps++;
        bool hats = skin.HatToggle?.IsOn ?? true;
        var list = hats ? skin.Hatlist : skin.Decoratelist;
        int c = hats ? skin.hatCurrent : skin.DecCurrent;
        switch (_browseSteps)
        {
            case 1:
            case 2:
            case 5:
                if (c + 1 < list.Count) { Say("demo: next " + (hats ? "hat" : "outfit")); Click(list[c + 1].Transform); }
                break;
            case 3:
            case 6:
                if (c < list.Count && list[c].GetComponent<SkinButUI>() is { } entry && !entry.IsUnlocking && entry.GetBut is { } buy && buy.SceneObject.ActiveSelf)
                {
                    Say(GameState.Coin >= entry.Coin ? $"demo: buy for {entry.Coin}" : $"demo: try to buy for {entry.Coin} with {GameState.Coin}");
                    Click(buy.Transform);
                }
                break;
            case 4: Say("demo: outfits tab"); Click((hats ? skin.DecorateToggle : skin.HatToggle)?.Transform); break;
            case 7:
                if (skin.SkinSlider is { } slider && slider.Transform is RectTransform srt)
                {
                    Say("demo: pick a body colour");
                    var r = srt.ScreenRect;
                    float v = World.Random.Range(0.05f, 0.95f);
                    Drag(new Vector2(r.Center.X, r.YMax - r.Height * 0.5f), new Vector2(r.Center.X, r.YMax - r.Height * v));
                }
                break;
            case 8: Say("demo: hats tab"); Click(skin.HatToggle?.Transform); break;
            default: Say("demo: done dressing"); Click(skin.EndBut?.Transform); break;
        }
    }

    void ShowcasePlay()
    {
        if (ModelShowUI.Instance is not { } show) return;
        _browseSteps++;
        var list = show.PanlImageS;
        int c = show.Current;
        switch (_browseSteps)
        {
            case 1:
            case 3:
                int next = c + 1 < list.Count ? c + 1 : c - 1;
                if (next >= 0) { Say("demo: look at arena " + next); Click(list[next].Transform); }
                break;
            case 2:
            case 4:
                if (c < list.Count && list[c].GetComponent<ModelShowPanlBut>() is { } entry && !entry.IsUnlocking && entry.GetBut is { } buy && buy.SceneObject.ActiveSelf)
                {
                    Say(GameState.Coin >= entry.Coin ? $"demo: unlock arena {c} for {entry.Coin}" : $"demo: try to unlock arena {c} for {entry.Coin} with {GameState.Coin}");
                    Click(buy.Transform);
                }
                break;
            case 5:
                // Back to an owned arena for the next match.
                for (int i = list.Count - 1; i >= 0; i--)
                {
                    if (list[i].GetComponent<ModelShowPanlBut>() is { IsUnlocking: true } && Math.Abs(i - c) <= 1 && i != c)
                    {
                        Say("demo: choose arena " + i);
                        Click(list[i].Transform);
                        break;
                    }
                }
                break;
            default: Say("demo: back to the menu"); Click(show.OffBut?.Transform); break;
        }
    }

    // ---- helpers --------------------------------------------------------------------------------------------

    static UIBase? Screen(string name) =>
        SingleMono<GlobalCanvas>.Instance.UIGameObjects.TryGetValue(name, out var s) ? s : null;

    static bool IsShown(string name) => Screen(name) is { } s && s.SceneObject.ActiveInHierarchy;

    /// <summary>Shown and taking touches.</summary>
    static bool IsOpen(string name) => Screen(name) is { } s && s.SceneObject.ActiveInHierarchy && s.canvasGroup is { BlocksRaycasts: true };

    /// <summary>Taps the centre of a screen element (through the event system; whatever lies on top gets it).</summary>
    void Click(Transform? element)
    {
        if (element is not RectTransform rt || !element.SceneObject.ActiveInHierarchy) return;
        Tap(rt.ScreenRect.Center);
    }

    /// <summary>Taps the element at a path under the canvas ("Middle/MainUI/Play").</summary>
    public void Click(string path) => Click(FindPath(Root + path));

    Transform? FindPath(string path)
    {
        int slash = path.IndexOf('/');
        for (int i = 0; i < World.RootCount; i++)
        {
            var root = World.GetRoot(i);
            if (root.IsGone || root.Name != path[..slash]) continue;
            return root.Transform.Find(path[(slash + 1)..]);
        }
        return null;
    }

    void Tap(Vector2 at)
    {
        if (_held) return;
        var input = World.Input;
        input.FeedPointerMove(at);
        input.FeedPointerDown(at);
        _tapAt = at;
        _tapPending = true;
    }

    void Drag(Vector2 from, Vector2 to)
    {
        if (_held) return;
        var input = World.Input;
        input.FeedPointerMove(from);
        input.FeedPointerDown(from);
        _dragFrom = from;
        _dragTo = to;
        _dragT = 0;
        _dragging = true;
    }

    void Say(string line)
    {
        World.Log.Info(line);
        if (HoldAfter is not null && line.Contains(HoldAfter, StringComparison.Ordinal))
        {
            _held = true;
            // A revive offer would run out by itself: its countdown stands still for the picture.
            if (Screen("ContinueUI") is ContinueUI { Play: true } offer && offer.SceneObject.ActiveSelf) offer.Play = false;
            World.Log.Info("demo: holding here");
        }
    }

    bool _held;
}
