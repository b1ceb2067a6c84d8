// What the match reads of the desktop's keys and of the UI under the pointer.
using System.Numerics;
using Kelm.Engine;

namespace Kelm.Game;

public static class MatchInput
{
    /// <summary>The walking direction the arrow keys or WASD hold, in screen axes (x right, y up), unit length
    /// or zero.</summary>
    public static Vector2 KeyDirection(InputState input)
    {
        float x = 0, y = 0;
        if (input.GetKey(Key.Right) || input.GetKey(Key.D)) x += 1;
        if (input.GetKey(Key.Left) || input.GetKey(Key.A)) x -= 1;
        if (input.GetKey(Key.Up) || input.GetKey(Key.W)) y += 1;
        if (input.GetKey(Key.Down) || input.GetKey(Key.S)) y -= 1;
        var d = new Vector2(x, y);
        return d == Vector2.Zero ? d : Vector2.Normalize(d);
    }

    /// <summary>Whether the pointer is over a UI element that takes input; such presses belong to the UI.</summary>
    public static bool PointerOverUI(World world) => world.UI.PointerDownOverUI;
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
