// Where a party round's fighters start. Arenas are authored with a start point per fighter of one player's match,
// some with only two, so a party spreads its fighters by its own rule: over the arena's floor (its solid boxes whose
// tops lie at the floor's height), clear of its edges, its obstacles and its knock-down zones, as far from each
// other as the floor allows for that count (the spot farthest from the floor's middle first, then each next one as
// far as possible from all chosen so far). Nobody starts within reach of another when the floor has the room.
using System.Numerics;
using Kelm.Engine;

namespace Kelm.Game;

public static class PartyPlacement
{
    /// <summary>Closest two fighters may start: beyond a swing with a weapon and a step toward each other.</summary>
    public const float Reach = 2.6f;

    /// <summary>How far from the floor's edge, an obstacle or a knock-down zone a fighter starts.</summary>
    public const float EdgeMargin = 1.0f, ObstacleMargin = 0.7f;

    const float Grid = 0.25f;
    const float FloorTopLow = -0.35f, FloorTopHigh = 0.25f;

    readonly struct Box(Matrix4x4 toLocal, Vector3 half, float top)
    {
        public readonly Matrix4x4 ToLocal = toLocal;
        public readonly Vector3 Half = half;
        public readonly float Top = top;

        /// <summary>Whether the point lies over the box's footprint, at least <paramref name="inset"/> inside it
        /// (a negative inset reaches beyond it).</summary>
        public bool Covers(Vector3 p, float inset)
        {
            var l = Vector3.Transform(p, ToLocal);
            return MathF.Abs(l.X) <= Half.X - inset && MathF.Abs(l.Z) <= Half.Z - inset;
        }
    }

    /// <summary>Fills <paramref name="spots"/> with <paramref name="count"/> starting places on <paramref name="arena"/>.</summary>
    public static void Spread(SceneObject? arena, int count, List<Vector3> spots)
    {
        spots.Clear();
        if (arena is null || count <= 0) return;
        var floors = new List<Box>();
        var blocks = new List<Box>();
        Collect(arena.Transform, floors, blocks);
        var candidates = Candidates(floors, blocks);
        if (candidates.Count == 0)
        {
            // No floor found: a ring around the arena's middle.
            for (int i = 0; i < count; i++)
            {
                float a = MathF.Tau * i / count;
                spots.Add(arena.Transform.Position + new Vector3(MathF.Sin(a) * 3f, 0.05f, MathF.Cos(a) * 3f));
            }
            return;
        }
        var middle = Vector3.Zero;
        foreach (var c in candidates) middle += c;
        middle /= candidates.Count;
        int first = 0;
        float far = -1;
        for (int i = 0; i < candidates.Count; i++)
        {
            float d = Flat(candidates[i] - middle);
            if (d > far + 1e-4f) { far = d; first = i; }
        }
        spots.Add(candidates[first]);
        var nearest = new float[candidates.Count];
        for (int i = 0; i < candidates.Count; i++) nearest[i] = Flat(candidates[i] - candidates[first]);
        while (spots.Count < count)
        {
            int best = 0;
            float bestDistance = -1;
            for (int i = 0; i < candidates.Count; i++)
                if (nearest[i] > bestDistance + 1e-4f) { bestDistance = nearest[i]; best = i; }
            var chosen = candidates[best];
            spots.Add(chosen);
            for (int i = 0; i < candidates.Count; i++) nearest[i] = MathF.Min(nearest[i], Flat(candidates[i] - chosen));
        }
    }

    /// <summary>The closest two of <paramref name="spots"/> stand apart (on the floor's plane).</summary>
    public static float ClosestPair(List<Vector3> spots)
    {
        float min = float.MaxValue;
        for (int i = 0; i < spots.Count; i++)
            for (int j = i + 1; j < spots.Count; j++) min = MathF.Min(min, Flat(spots[i] - spots[j]));
        return min;
    }

    static float Flat(Vector3 d) => MathF.Sqrt(d.X * d.X + d.Z * d.Z);

    static void Collect(Transform t, List<Box> floors, List<Box> blocks)
    {
        var o = t.SceneObject;
        if (!o.ActiveSelf) return;
        if (o.GetComponent<BoxCollider>() is { Enabled: true } box)
        {
            var scale = t.LossyScale;
            var half = box.Size * scale * 0.5f;
            var centre = Vector3.Transform(box.Center * scale, t.Rotation) + t.Position;
            var world = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(centre);
            Matrix4x4.Invert(world, out var toLocal);
            // The top's height: the highest corner (boxes are all but level).
            float top = float.MinValue, bottom = float.MaxValue;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) != 0 ? half.X : -half.X, (i & 2) != 0 ? half.Y : -half.Y, (i & 4) != 0 ? half.Z : -half.Z);
                float y = Vector3.Transform(corner, world).Y;
                top = MathF.Max(top, y);
                bottom = MathF.Min(bottom, y);
            }
            var b = new Box(toLocal, half, top);
            if (box.IsTrigger)
            {
                if (o.GetComponent<PanlIKColl>() is not null) blocks.Add(b);
            }
            else if (top is >= FloorTopLow and <= FloorTopHigh && half.X > 0.5f && half.Z > 0.5f) floors.Add(b);
            else if (top > FloorTopHigh && bottom < 2f) blocks.Add(b);
        }
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), floors, blocks);
    }

    static List<Vector3> Candidates(List<Box> floors, List<Box> blocks)
    {
        var list = new List<Vector3>();
        if (floors.Count == 0) return list;
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        foreach (var f in floors)
        {
            Matrix4x4.Invert(f.ToLocal, out var world);
            for (int i = 0; i < 4; i++)
            {
                var c = Vector3.Transform(new Vector3((i & 1) != 0 ? f.Half.X : -f.Half.X, 0, (i & 2) != 0 ? f.Half.Z : -f.Half.Z), world);
                minX = MathF.Min(minX, c.X); maxX = MathF.Max(maxX, c.X);
                minZ = MathF.Min(minZ, c.Z); maxZ = MathF.Max(maxZ, c.Z);
            }
        }
        for (float z = MathF.Ceiling(minZ / Grid) * Grid; z <= maxZ; z += Grid)
            for (float x = MathF.Ceiling(minX / Grid) * Grid; x <= maxX; x += Grid)
            {
                var p = new Vector3(x, 0, z);
                float top = float.MinValue;
                foreach (var f in floors) if (f.Covers(p, 0) && f.Top > top) top = f.Top;
                if (top == float.MinValue) continue;
                if (!OnFloor(p + new Vector3(EdgeMargin, 0, 0), floors) || !OnFloor(p - new Vector3(EdgeMargin, 0, 0), floors)
                    || !OnFloor(p + new Vector3(0, 0, EdgeMargin), floors) || !OnFloor(p - new Vector3(0, 0, EdgeMargin), floors)) continue;
                bool blocked = false;
                foreach (var b in blocks) if (b.Covers(p, -ObstacleMargin)) { blocked = true; break; }
                if (blocked) continue;
                list.Add(new Vector3(x, top + 0.05f, z));
            }
        return list;
    }

    static bool OnFloor(Vector3 p, List<Box> floors)
    {
        foreach (var f in floors) if (f.Covers(p, 0)) return true;
        return false;
    }
}
