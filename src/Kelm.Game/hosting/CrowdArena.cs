// A crowd's arena for measurements and tests: the first level's arena template grown for any number of fighters,
// with start points on a ring (the game's own arenas have two to five).
using System.Numerics;
using Kelm.Engine;

namespace Kelm.Game;

public static class CrowdArena
{
    /// <summary>Grows the first level's arena template for <paramref name="fighters"/> fighters: about 12 square
    /// metres of floor each (the five-point arena gives each about 40), start points on a ring.</summary>
    public static int Grow(SceneManager director, int fighters)
    {
        var arena = director.LevelS[0].Panet ?? throw new InvalidOperationException("the first level has no arena");
        float side = MathF.Max(14f, MathF.Sqrt(fighters * 12f));
        var floor = arena.Transform.Find("Floor") ?? throw new InvalidOperationException("the arena has no floor");
        floor.SceneObject.GetComponent<BoxCollider>()!.Size = new Vector3(side, 1f, side);
        if (floor.Find("Mesh") is { } mesh) mesh.LocalScale = new Vector3(side, 1f, side);
        if (arena.Transform.Find("PlaySpace")?.SceneObject.GetComponent<BoxCollider>() is { } space)
            space.Size = new Vector3(side + 1.2f, space.Size.Y, side + 1.2f);
        // Stones stand at the old corners; out of the way on the grown floor.
        for (int i = 0; i < arena.Transform.ChildCount; i++)
        {
            var child = arena.Transform.GetChild(i);
            if (child.SceneObject.Name.StartsWith("Stone", StringComparison.Ordinal))
                child.LocalPosition = new Vector3(MathF.Sign(child.LocalPosition.X) * (side / 2f - 0.6f), child.LocalPosition.Y, MathF.Sign(child.LocalPosition.Z) * (side / 2f - 0.6f));
        }
        var scaler = arena.Transform.Find("Scaler") ?? throw new InvalidOperationException("the arena has no start points");
        float y = scaler.ChildCount > 0 ? scaler.GetChild(0).LocalPosition.Y : 0.05f;
        while (scaler.ChildCount > 0) scaler.GetChild(scaler.ChildCount - 1).SetParent(null);
        float radius = side * 0.36f;
        for (int i = 0; i < fighters; i++)
        {
            float a = i * MathF.Tau / fighters;
            var point = new SceneObject(null, "Point" + i);
            point.Transform.SetParent(scaler, false);
            point.Transform.LocalPosition = new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius);
        }
        return 0;
    }
}
