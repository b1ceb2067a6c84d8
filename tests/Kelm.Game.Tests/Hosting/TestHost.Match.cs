// Match helpers of the test host: start a match on a level the way the menu does, reach its fighters, and
// touch the screen as a player would.
using System.Numerics;
using Kelm.Engine;
using Kelm.Game;

namespace Kelm.Game.Tests;

public sealed partial class TestHost
{
    public SceneManager Director => SingleMono<SceneManager>.Instance;
    public PlayerScript Player => Director.Player!;

    public const string PlayButton = "GlobalCanvasGroup/GlobalCanvas/Middle/MainUI/Play";

    /// <summary>Lets the boot screen hand over to the menu, then starts a match on <paramref name="level"/> with what
    /// the menu's Play button does (the tutorial taken as done; the day's check-in may be open over the menu).</summary>
    public SceneManager StartMatch(int level)
    {
        GameState.Guide = false;
        GameState.CurrentLevel = level;
        Assert.True(RunUntil(() => FindObject(PlayButton) is { ActiveInHierarchy: true } && !CurtainDown, 8f), "the menu never came up");
        var canvas = SingleMono<GlobalCanvas>.Instance;
        if (canvas.UIGameObjects.TryGetValue("SignInUI", out var signIn) && signIn.SceneObject.ActiveSelf) canvas.CloceUI("SignInUI");
        ((MainUI)canvas.UIGameObjects["MainUI"]).OnPlay();
        Assert.True(Director.Play, "the match did not start");
        Assert.Equal(level, Director.Level);
        return Director;
    }

    /// <summary>A meadow match in which nobody walks or swings by itself: computer fighters hold still and their
    /// attack zones are off.</summary>
    public SceneManager StillMatch()
    {
        var d = StartMatch(0);
        foreach (var ai in d.aIBases)
        {
            ai.Play = false;
            if (ai.attackColl?.Collider is { } zone) zone.Enabled = false;
        }
        Frames(10);
        return d;
    }

    /// <summary>Moves the player and every computer fighter but <paramref name="except"/> out of the way, to the
    /// meadow's corners.</summary>
    public void ParkFighters(params Behaviour[] except)
    {
        float y = Player.Transform.Position.Y;
        if (Array.IndexOf(except, Player) < 0) Player.Transform.Position = new Vector3(-4, y, -4);
        int n = 0;
        foreach (var ai in Director.aIBases)
            if (Array.IndexOf(except, ai) < 0) ai.Transform.Position = new Vector3(4, y, -4 + 2.5f * n++);
    }

    public bool CurtainDown => SingleMono<GlobalCanvas>.Instance.MaskCanvasGroup is { } m && (m.Alpha > 0.01f || m.BlocksRaycasts);

    /// <summary>The level with exactly <paramref name="points"/> spawn points.</summary>
    public int LevelWithSpawnPoints(int points)
    {
        var levels = Director.LevelS;
        for (int i = 0; i < levels.Length; i++)
            if (levels[i].Panet?.Transform.Find("Scaler")?.ChildCount == points) return i;
        throw new InvalidOperationException($"no level with {points} spawn points");
    }

    public void PressAt(Vector2 p) => World.Input.FeedPointerDown(p);
    public void DragTo(Vector2 p) => World.Input.FeedPointerMove(p);
    public void LiftAt(Vector2 p) => World.Input.FeedPointerUp(p);

    /// <summary>A tap: press, one frame held, lift.</summary>
    public void Tap(Vector2 p)
    {
        PressAt(p);
        Frames(1);
        LiftAt(p);
        Frames(1);
    }

    /// <summary>Whether the screen <paramref name="name"/> was asked for (opened, or reported missing).</summary>
    public bool UIRequested(string name) =>
        Logged("未找到该UI界面：" + name)
        || SingleMono<GlobalCanvas>.Instance.UIGameObjects.TryGetValue(name, out var screen) && screen.SceneObject.ActiveSelf;

    /// <summary>The state an animator plays.</summary>
    public static string StateOf(Animator animator) => animator.CurrentStateName ?? "";
}
