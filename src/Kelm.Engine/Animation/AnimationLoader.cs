// Reads animation clips (Name.anim.json) and animator controllers (Name.controller.json); the formats are
// described at the top of AnimationClip.cs and AnimatorController.cs.
using System.Numerics;
using System.Text.Json;

namespace Kelm.Engine;

/// <summary>
/// Turns JSON files into animation clips and animator controllers for the content store. Register
/// ties each kind to a Load method, which reads the file into a JsonDocument and hands its root to
/// the matching Parse method. The Parse methods work on a JSON element alone, and the controller
/// one gets its clips through a callback, so neither needs a file or a store. A controller is read
/// in dependency order: parameters and states first, then the transitions that refer to them by
/// name, and AnimatorController.Build assembles the result. The class keeps no state between calls.
/// </summary>
internal static class AnimationLoader
{
    public static void Register(ContentStore store)
    {
        store.RegisterLoader<AnimationClip>("anim", static (s, path, file) => LoadClip(s, path, file));
        store.RegisterLoader<AnimatorController>("controller", static (s, path, file) => LoadController(s, path, file));
    }

    /// <summary>
    /// The bytes pass through SkipBom because JsonDocument.Parse does not accept a byte order mark
    /// at the start of a byte buffer. The caller owns the returned document and disposes it.
    /// </summary>
    static JsonDocument Read(string file) => JsonDocument.Parse(SafeFile.SkipBom(File.ReadAllBytes(file).AsMemory()), ContentStore.JsonOptions);

    public static AnimationClip LoadClip(ContentStore store, string resourcePath, string file)
    {
        // Elements die with the document, so ParseClip has to copy out everything the clip keeps.
        // Its ToArray calls do that before this method returns; a lazy query stored in the clip
        // would fail later.
        using var doc = Read(file);
        _ = store;
        return ParseClip(doc.RootElement, resourcePath);
    }

    /// <summary>
    /// The where text only labels error messages. Absent optional properties leave the clip's field
    /// defaults: length 1, no loop, linear.
    /// </summary>
    public static AnimationClip ParseClip(JsonElement root, string where)
    {
        var clip = new AnimationClip();
        if (root.TryGetProperty("length", out var len)) clip.Length = len.GetSingle();
        if (root.TryGetProperty("loop", out var loop)) clip.Loop = loop.GetBoolean();
        if (root.TryGetProperty("interpolation", out var ip))
        {
            // An explicit null also lands in the last arm and throws; only leaving the property
            // out selects the default.
            clip.Smooth = ip.GetString() switch
            {
                "smooth" => true,
                "linear" => false,
                var other => throw new FormatException($"{where}: unknown interpolation \"{other}\" (linear or smooth)"),
            };
        }
        var curves = new List<AnimationClip.BoneCurve>();
        if (root.TryGetProperty("bones", out var bones))
        {
            foreach (var b in bones.EnumerateObject())
            {
                var c = new AnimationClip.BoneCurve { Path = b.Name };
                if (!b.Value.TryGetProperty("times", out var times)) throw new FormatException($"{where}: bone \"{b.Name}\" has no \"times\"");
                c.Times = times.EnumerateArray().Select(t => t.GetSingle()).ToArray();
                // AnimationClip.Segment searches the times by halving, which needs them in order.
                // Equal times are allowed and make a jump: with [0, 0.5, 0.5, 1], t = 0.49 still
                // blends keys 0 and 1, while t = 0.5 gives key 2 with blend 0.
                for (int i = 1; i < c.Times.Length; i++)
                    if (c.Times[i] < c.Times[i - 1]) throw new FormatException($"{where}: bone \"{b.Name}\": times must not decrease");
                if (b.Value.TryGetProperty("rotations", out var rots))
                {
                    c.Rotations = rots.EnumerateArray().Select(ReadRotation).ToArray();
                    // Keep neighbouring keys on the same hemisphere so interpolation takes the short way.
                    for (int i = 1; i < c.Rotations.Length; i++)
                        if (Quaternion.Dot(c.Rotations[i - 1], c.Rotations[i]) < 0) c.Rotations[i] = -c.Rotations[i];
                    // The samplers index this array with a position found in Times, so the two
                    // lengths must match.
                    if (c.Rotations.Length != c.Times.Length) throw new FormatException($"{where}: bone \"{b.Name}\" has {c.Rotations.Length} rotations for {c.Times.Length} times");
                }
                if (b.Value.TryGetProperty("positions", out var poss))
                {
                    c.Positions = poss.EnumerateArray().Select(ReadVector).ToArray();
                    if (c.Positions.Length != c.Times.Length) throw new FormatException($"{where}: bone \"{b.Name}\" has {c.Positions.Length} positions for {c.Times.Length} times");
                }
                // A bone without keys or without values is dropped, since sampling it would read
                // element 0 of an empty array or a null one. The length checks above have already
                // run, so empty times with one rotation throw instead of being skipped.
                if (c.Times.Length == 0 || (c.Rotations is null && c.Positions is null)) continue;
                curves.Add(c);
            }
        }
        clip.Curves = curves.ToArray();
        if (root.TryGetProperty("events", out var evs))
        {
            // Events keep the order of the file; nothing sorts them by time. Both properties must
            // be present, though a null name becomes an empty string.
            clip.Events = evs.EnumerateArray()
                .Select(e => new AnimationClip.ClipEvent(e.GetProperty("time").GetSingle(), e.GetProperty("name").GetString() ?? ""))
                .ToArray();
        }
        return clip;
    }

    static Quaternion ReadRotation(JsonElement e)
    {
        var v = e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        // The number of values picks the form. Four values are scaled to unit length, which Slerp
        // expects of its inputs: [0, 0, 0, 2] becomes (0, 0, 0, 1).
        return v.Length switch
        {
            3 => MathUtil.FromEulerDegrees(v[0], v[1], v[2]),
            4 => Quaternion.Normalize(new Quaternion(v[0], v[1], v[2], v[3])),
            _ => throw new FormatException("a rotation is [x, y, z] Euler degrees or [x, y, z, w]"),
        };
    }

    static Vector3 ReadVector(JsonElement e)
    {
        var v = e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        if (v.Length != 3) throw new FormatException("a position is [x, y, z]");
        return new Vector3(v[0], v[1], v[2]);
    }

    public static AnimatorController LoadController(ContentStore store, string resourcePath, string file)
    {
        using var doc = Read(file);
        // Clips named by the states are loaded through the same store while the controller is
        // being parsed.
        return ParseController(doc.RootElement, resourcePath, p => store.Load<AnimationClip>(p));
    }

    public static AnimatorController ParseController(JsonElement root, string where, Func<string, AnimationClip?> clips)
    {
        var parameters = new List<AnimatorController.Parameter>();
        if (root.TryGetProperty("parameters", out var ps))
        {
            foreach (var p in ps.EnumerateArray())
            {
                var type = p.GetProperty("type").GetString() switch
                {
                    "bool" => AnimatorParameterType.Bool,
                    "float" => AnimatorParameterType.Float,
                    "trigger" => AnimatorParameterType.Trigger,
                    var other => throw new FormatException($"{where}: unknown parameter type \"{other}\" (bool, float or trigger)"),
                };
                float def = 0;
                // Every parameter type stores its default as a float, so true becomes 1 and false
                // 0. Anything else must be a number or GetSingle throws.
                if (p.TryGetProperty("default", out var d)) def = d.ValueKind switch
                {
                    JsonValueKind.True => 1,
                    JsonValueKind.False => 0,
                    _ => d.GetSingle(),
                };
                parameters.Add(new AnimatorController.Parameter { Name = p.GetProperty("name").GetString() ?? "", Type = type, Default = def });
            }
        }
        var states = new List<AnimatorController.State>();
        foreach (var s in root.GetProperty("states").EnumerateArray())
        {
            var st = new AnimatorController.State { Name = s.GetProperty("name").GetString() ?? "" };
            // A missing, null or empty clip leaves the state without one; a path that the callback
            // answers with null is an error.
            if (s.TryGetProperty("clip", out var cp) && cp.GetString() is { Length: > 0 } clipPath)
                st.Clip = clips(clipPath) ?? throw new FormatException($"{where}: state \"{st.Name}\": clip \"{clipPath}\" not found");
            if (s.TryGetProperty("speed", out var sp)) st.Speed = sp.GetSingle();
            states.Add(st);
        }
        var names = new Dictionary<string, int>(StringComparer.Ordinal);
        // Conditions store a parameter's index in this list, not its name. If a name occurs twice,
        // the later index wins.
        for (int i = 0; i < parameters.Count; i++) names[parameters[i].Name] = i;
        var stateNames = new HashSet<string>(states.Select(s => s.Name), StringComparer.Ordinal);
        var transitions = new List<(string, AnimatorController.Transition)>();
        if (root.TryGetProperty("transitions", out var ts))
        {
            foreach (var t in ts.EnumerateArray())
            {
                // A transition without "from", or with null there, gets the source "Any". The
                // source goes to Build as text, while the target is resolved to an index here.
                string from = t.TryGetProperty("from", out var f) ? f.GetString() ?? "Any" : "Any";
                string to = t.GetProperty("to").GetString() ?? "";
                if (!stateNames.Contains(to)) throw new FormatException($"{where}: transition to unknown state \"{to}\"");
                // The check above guarantees a match, so the index is never -1. With states Idle
                // and Run, "Run" gives 1; of two states with the same name, the first is taken.
                var tr = new AnimatorController.Transition { To = states.FindIndex(s => s.Name == to) };
                // A null exit time is accepted and treated like an absent one.
                if (t.TryGetProperty("exitTime", out var et) && et.ValueKind == JsonValueKind.Number) tr.ExitTime = et.GetSingle();
                if (t.TryGetProperty("duration", out var du)) tr.Duration = du.GetSingle();
                if (t.TryGetProperty("toSelf", out var ts2)) tr.ToSelf = ts2.GetBoolean();
                var conds = new List<AnimatorController.Condition>();
                if (t.TryGetProperty("conditions", out var cs))
                {
                    foreach (var c in cs.EnumerateArray())
                    {
                        var pn = c.GetProperty("param").GetString() ?? "";
                        if (!names.TryGetValue(pn, out int pi)) throw new FormatException($"{where}: condition on unknown parameter \"{pn}\"");
                        var ptype = parameters[pi].Type;
                        // The mode may be left out only for a trigger parameter. For a bool or
                        // float the null falls through to the last arm and throws.
                        var mode = (c.TryGetProperty("mode", out var m) ? m.GetString() : null) switch
                        {
                            "true" => AnimatorConditionMode.True,
                            "false" => AnimatorConditionMode.False,
                            "greater" => AnimatorConditionMode.Greater,
                            "less" => AnimatorConditionMode.Less,
                            "trigger" => AnimatorConditionMode.Trigger,
                            null when ptype == AnimatorParameterType.Trigger => AnimatorConditionMode.Trigger,
                            var other => throw new FormatException($"{where}: unknown condition mode \"{other}\" on \"{pn}\""),
                        };
                        // The last arm covers True and False, which need a bool parameter.
                        bool fits = mode switch
                        {
                            AnimatorConditionMode.Trigger => ptype == AnimatorParameterType.Trigger,
                            AnimatorConditionMode.Greater or AnimatorConditionMode.Less => ptype == AnimatorParameterType.Float,
                            _ => ptype == AnimatorParameterType.Bool,
                        };
                        if (!fits) throw new FormatException($"{where}: condition \"{mode}\" does not fit the {ptype} parameter \"{pn}\"");
                        float th = c.TryGetProperty("value", out var v) ? v.GetSingle() : 0;
                        conds.Add(new AnimatorController.Condition { Parameter = pi, Mode = mode, Threshold = th });
                    }
                }
                tr.Conditions = conds.ToArray();
                // A negative exit time counts as none here, so such a transition must have at
                // least one condition.
                if (tr.ExitTime < 0 && tr.Conditions.Length == 0) throw new FormatException($"{where}: a transition {from} -> {to} needs conditions or an exit time");
                transitions.Add((from, tr));
            }
        }
        string? def2 = root.TryGetProperty("defaultState", out var ds) ? ds.GetString() : null;
        return AnimatorController.Build(parameters, states, transitions, def2);
    }
}
