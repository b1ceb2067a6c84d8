// AnimatorController: parameters, states and transitions of an animator, authored as content.
//
//   Name.controller.json
//   { "parameters": [ { "name": "Walk", "type": "bool" }, { "name": "AttackCount", "type": "float", "default": 0 },
//                     { "name": "Attack", "type": "trigger" } ],
//     "defaultState": "Idle",
//     "states": [ { "name": "Idle", "clip": "Animations/Clips/Idle", "speed": 1 }, ... ],
//     "transitions": [
//       { "from": "Idle", "to": "Walk", "duration": 0.15, "conditions": [ { "param": "Walk", "mode": "true" } ] },
//       { "from": "JabR", "to": "Idle", "exitTime": 0.9, "duration": 0.2 },
//       { "from": "Any", "to": "JabR", "duration": 0.05,
//         "conditions": [ { "param": "Attack", "mode": "trigger" }, { "param": "AttackCount", "mode": "greater", "value": 0.5 } ] } ] }
//
// Condition modes: "true" / "false" (bools), "greater" / "less" (floats, strict), "trigger" (consumed when the
// transition fires). "exitTime" is the fraction of the source state's clip that must have played (the
// transition then also needs its conditions, if it has any). "duration" is the blend in seconds. Transitions
// from "Any" are looked at first, from every state, and never re-enter the state they lead to unless
// "toSelf" is true. The first transition whose conditions hold fires.
namespace Kelm.Engine;

public enum AnimatorParameterType { Float, Bool, Trigger }

public enum AnimatorConditionMode { True, False, Greater, Less, Trigger }

public sealed class AnimatorController : Asset
{
    public sealed class Parameter
    {
        public string Name = "";
        public AnimatorParameterType Type;
        public float Default;
    }

    public sealed class State
    {
        public string Name = "";
        public AnimationClip? Clip;
        public float Speed = 1f;
        /// <summary>For each curve of <see cref="Clip"/>, its slot in <see cref="BonePaths"/>.</summary>
        public int[] CurveSlots = Array.Empty<int>();
    }

    public struct Condition
    {
        public int Parameter;
        public AnimatorConditionMode Mode;
        public float Threshold;
    }

    public sealed class Transition
    {
        /// <summary>Source state index; -1 for a transition from any state.</summary>
        public int From = -1;
        public int To;
        public Condition[] Conditions = Array.Empty<Condition>();
        /// <summary>Normalised time of the source state after which the transition may fire; negative for none.</summary>
        public float ExitTime = -1f;
        public float Duration = 0.1f;
        public bool ToSelf;
    }

    readonly Dictionary<string, int> _parameterIndex = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> _stateIndex = new(StringComparer.Ordinal);

    public Parameter[] Parameters { get; private set; } = Array.Empty<Parameter>();
    public State[] States { get; private set; } = Array.Empty<State>();
    /// <summary>Transitions from any state, in authored order.</summary>
    public Transition[] AnyTransitions { get; private set; } = Array.Empty<Transition>();
    /// <summary>Transitions out of each state, by state index, in authored order.</summary>
    public Transition[][] StateTransitions { get; private set; } = Array.Empty<Transition[]>();
    public int DefaultState { get; private set; }
    /// <summary>Every bone path any state's clip animates; an animator binds these to its bones once.</summary>
    public string[] BonePaths { get; private set; } = Array.Empty<string>();

    public int ParameterIndex(string name) => _parameterIndex.TryGetValue(name, out int i) ? i : -1;
    public int StateIndex(string name) => _stateIndex.TryGetValue(name, out int i) ? i : -1;
    public bool HasState(string name) => _stateIndex.ContainsKey(name);

    /// <summary>Builds the controller from its parts (the loader and tests use this).</summary>
    public static AnimatorController Build(IReadOnlyList<Parameter> parameters, IReadOnlyList<State> states,
        IReadOnlyList<(string From, Transition Transition)> transitions, string? defaultState)
    {
        var c = new AnimatorController
        {
            Parameters = parameters.ToArray(),
            States = states.ToArray(),
        };
        for (int i = 0; i < c.Parameters.Length; i++)
            if (!c._parameterIndex.TryAdd(c.Parameters[i].Name, i)) throw new FormatException($"parameter \"{c.Parameters[i].Name}\" is declared twice");
        for (int i = 0; i < c.States.Length; i++)
            if (!c._stateIndex.TryAdd(c.States[i].Name, i)) throw new FormatException($"state \"{c.States[i].Name}\" is declared twice");
        if (c.States.Length == 0) throw new FormatException("a controller needs at least one state");
        c.DefaultState = defaultState is null ? 0 : c.StateIndex(defaultState);
        if (c.DefaultState < 0) throw new FormatException($"default state \"{defaultState}\" is not a state");

        var any = new List<Transition>();
        var per = new List<Transition>[c.States.Length];
        for (int i = 0; i < per.Length; i++) per[i] = new List<Transition>();
        foreach (var (from, t) in transitions)
        {
            if (from == "Any") { t.From = -1; any.Add(t); continue; }
            int fi = c.StateIndex(from);
            if (fi < 0) throw new FormatException($"transition from unknown state \"{from}\"");
            t.From = fi;
            per[fi].Add(t);
        }
        c.AnyTransitions = any.ToArray();
        c.StateTransitions = per.Select(l => l.ToArray()).ToArray();

        var paths = new List<string>();
        var slot = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var s in c.States)
        {
            if (s.Clip is null) continue;
            s.CurveSlots = new int[s.Clip.Curves.Length];
            for (int k = 0; k < s.Clip.Curves.Length; k++)
            {
                var p = s.Clip.Curves[k].Path;
                if (!slot.TryGetValue(p, out int idx))
                {
                    idx = paths.Count;
                    slot[p] = idx;
                    paths.Add(p);
                }
                s.CurveSlots[k] = idx;
            }
        }
        c.BonePaths = paths.ToArray();
        return c;
    }
}
