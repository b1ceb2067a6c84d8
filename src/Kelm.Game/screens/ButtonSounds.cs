// Every tap on a button or a tab gives the soft click "Button"; the buttons that pay, buy or confirm give
// "ButtonOK". One handler on the world's click event, so no screen has to remember its sound, and the
// sound switch applies because the sound goes through GameTools.PlaySound.
using Kelm.Engine;

namespace Kelm.Game;

internal static class ButtonSounds
{
    public const string Click = "Button";
    public const string Confirm = "ButtonOK";

    static readonly Action<Selectable> s_onClicked = OnClicked;

    /// <summary>Hooks the click sounds onto <paramref name="world"/>'s controls (once per world).</summary>
    public static void Hook(World world)
    {
        world.UI.Clicked -= s_onClicked;
        world.UI.Clicked += s_onClicked;
    }

    /// <summary>The sound of a click on <paramref name="control"/>.</summary>
    public static string SoundOf(Selectable control) => control.SceneObject.Name switch
    {
        "Get" or "GetBut" or "GetCoinBut" or "DoubieBut" or "SubmitBut" => Confirm,
        _ => Click,
    };

    static void OnClicked(Selectable control)
    {
        // A colour slider or a page dot is not a press; only buttons and tabs click.
        if (control is not (Button or Toggle)) return;
        if (!SingleMono<AudioManager>.Exists) return;
        GameTools.PlaySound(SoundOf(control));
    }
}
