// What the match reads of the player's slot (keyboard, pads) and of the UI under the pointer: the frame's play input,
// from the devices or, in a replay, from the recording.
using System.Numerics;
using Kelm.Engine;

namespace Kelm.Game;

public static class MatchInput
{
    /// <summary>The player's slot: the keyboard's walking keys (arrows and WASD unless rebound) and every pad.</summary>
    public const int PlayerSlot = 0;

    /// <summary>The walking direction the player's slot holds, in screen axes (x right, y up), unit length or zero.</summary>
    public static Vector2 KeyDirection(PlayInput input)
    {
        var d = input.Walk;
        return d == Vector2.Zero ? d : Vector2.Normalize(d);
    }

    /// <summary>The strike key (Space unless rebound) or a pad's south button went down this frame.</summary>
    public static bool StrikeDown(PlayInput input) => input.StrikeDown;

    /// <summary>Whether this frame's press landed on a UI element that takes input; such presses belong to the UI.</summary>
    public static bool PointerOverUI(PlayInput input) => input.PointerOverUI;
}

/// <summary>Walking a fighter's root: the body is placed at the new pose by the next physics step. The transform
/// moves at once as well, so frames that fall between two physics steps add up instead of overwriting each other,
/// and the facing set on the transform goes along with the move.</summary>
public static class FighterMotion
{
    public static void Walk(Transform root, Rigidbody? body, Vector3 step)
    {
        root.Position += step;
        if (body is null) return;
        body.MovePosition(root.Position);
        body.MoveRotation(root.Rotation);
    }
}
