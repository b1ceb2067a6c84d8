// --result victory|defeat (developer): once the main menu is up, a match on the duel ring starts as the menu's Play
// button starts it, and after a moment of fight it is decided at once (the opponents, or the player, are put off the
// arena), so the victory screen or the defeat banner comes up in a few seconds, for looking at them. Nothing else is
// touched: the screens open, pay and play replays as they do after any match.
using System.Numerics;
using Kelm.Engine;

namespace Kelm.Game;

public sealed class ResultStage : Behaviour
{
    public static readonly string[] Results = ["victory", "defeat"];

    /// <summary>Game seconds of fight before the match is decided.</summary>
    const float FightFor = 2f;

    bool _victory, _started, _decided;
    float _fought;

    public static ResultStage Attach(World world, bool victory)
    {
        var host = new SceneObject(world, "ResultStage") { Persistent = true };
        var stage = host.AddComponent<ResultStage>();
        stage._victory = victory;
        return stage;
    }

    protected override void Update()
    {
        if (!SingleMono<SceneManager>.Exists) return;
        var director = SingleMono<SceneManager>.Instance;
        // The daily check-in opens by itself over the first menu of a day; it is not what is to be looked at.
        if (PauseController.IsOpen("SignInUI") && SingleMono<GlobalCanvas>.Instance.UIGameObjects["SignInUI"] is SignInUI signIn) signIn.OnBreak();
        if (_decided) return;
        if (!_started)
        {
            if (!PauseController.IsOpen("MainUI")) return;
            _started = true;
            // No rating prompt over the victory screen: it is the screen that is to be looked at.
            GameState.FirstWin = false;
            GameState.CurrentLevel = Math.Min(1, Math.Max(0, director.LevelS.Length - 1));
            GameState.Guide = false;
            if (SingleMono<GlobalCanvas>.Instance.UIGameObjects["MainUI"] is MainUI menu) menu.OnPlay();
            return;
        }
        if (!director.Play) return;
        _fought += World.Time.DeltaTime;
        if (_fought < FightFor) return;
        _decided = true;
        var off = new Vector3(0, -40, 0);
        if (_victory)
        {
            foreach (var ai in director.aIBases) ai.Transform.Position = off;
        }
        else if (director.Player is { } player) player.Transform.Position = off;
    }
}
