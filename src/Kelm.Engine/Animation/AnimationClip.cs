// AnimationClip: bone local rotations (and optionally positions) keyed over time, by bone path.
//
//   Name.anim.json
//   { "length": 1.0, "loop": true, "interpolation": "linear",        // or "smooth" (eased between keys)
//     "bones": {
//       "mixamorig:Hips": { "times": [0, 0.5, 1],
//                           "rotations": [[0, 0, 0], [5, 0, 0], [0, 0, 0]],   // Euler degrees, or [x, y, z, w]
//                           "positions": [[0, 0.9, 0], [0, 0.93, 0], [0, 0.9, 0]] },
//       "mixamorig:Hips/mixamorig:Spine1": { "times": [0, 1], "rotations": [[0, 0, 0], [0, 10, 0]] } },
//     "events": [ { "time": 0.2, "name": "PlayAttack" } ] }
//
// Paths are relative to the animator's object. Every bone's keys share that bone's "times";
// "rotations" and "positions" are each optional but, when given, hold one value per time.
// Rotations interpolate by spherical interpolation, positions linearly. A clip that does not loop holds
// its last pose once it has played.
using System.Numerics;

namespace Kelm.Engine;

public sealed class AnimationClip : Asset
{
    public sealed class BoneCurve
    {
        public string Path = "";
        public float[] Times = Array.Empty<float>();
        public Quaternion[]? Rotations;
        public Vector3[]? Positions;
    }

    public readonly record struct ClipEvent(float Time, string Name);

    public float Length = 1f;
    public bool Loop;
    /// <summary>Eases each segment between two keys (slow in, slow out) instead of a constant rate.</summary>
    public bool Smooth;
    public BoneCurve[] Curves = Array.Empty<BoneCurve>();
    public ClipEvent[] Events = Array.Empty<ClipEvent>();

    /// <summary>Wraps or clamps a state time to the clip's own time.</summary>
    public float LocalTime(float time)
    {
        if (Length <= 0) return 0;
        if (!Loop) return Math.Clamp(time, 0, Length);
        float t = time % Length;
        return t < 0 ? t + Length : t;
    }

    /// <summary>Finds the key segment of <paramref name="t"/>: keys i and i+1 with blend factor f.</summary>
    internal void Segment(float[] times, float t, out int i, out float f)
    {
        int n = times.Length;
        if (n <= 1 || t <= times[0]) { i = 0; f = 0; return; }
        if (t >= times[n - 1]) { i = n - 1; f = 0; return; }
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= t) lo = mid; else hi = mid;
        }
        i = lo;
        float span = times[lo + 1] - times[lo];
        f = span > 1e-6f ? (t - times[lo]) / span : 0;
        if (Smooth) f = f * f * (3 - 2 * f);
    }

    public Quaternion SampleRotation(BoneCurve c, float t)
    {
        var r = c.Rotations!;
        Segment(c.Times, t, out int i, out float f);
        return f <= 0 || i + 1 >= r.Length ? r[i] : Quaternion.Slerp(r[i], r[i + 1], f);
    }

    public Vector3 SamplePosition(BoneCurve c, float t)
    {
        var p = c.Positions!;
        Segment(c.Times, t, out int i, out float f);
        return f <= 0 || i + 1 >= p.Length ? p[i] : Vector3.Lerp(p[i], p[i + 1], f);
    }
}
