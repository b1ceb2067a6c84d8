// Animator: plays a controller's states on the bones below its object.
//
// Once a frame (after Update and the timed calls) every enabled animator advances its state, takes the
// first transition whose conditions hold, and writes the local poses of the bones its clips animate. A
// change of state blends from the pose the bones hold at that moment (a frozen snapshot) to the new state
// over the transition's duration, so interrupted blends and poses left by physics both hand over smoothly.
// Disabling the animator leaves the bones where they are; enabling it again blends from wherever they
// are then (a ragdoll getting up) over EnableBlendTime.
//
// Bones are bound by path once per controller; nothing is allocated per frame.
using System.Numerics;

namespace Kelm.Engine;

public class Animator : Behaviour, IListed<World>
{
    [SerializeField] AnimatorController? _controller;

    /// <summary>Seconds over which an animator that was disabled blends from the bones' current pose.</summary>
    public float EnableBlendTime = 0.3f;

    /// <summary>Playback rate of every state.</summary>
    public float Speed = 1f;

    [NonSerialized] AnimatorController? _bound;
    [NonSerialized] Transform?[] _bones = Array.Empty<Transform?>();
    [NonSerialized] Quaternion[] _snapRot = Array.Empty<Quaternion>();
    [NonSerialized] Vector3[] _snapPos = Array.Empty<Vector3>();
    [NonSerialized] float[] _values = Array.Empty<float>();
    [NonSerialized] int _state = -1;
    [NonSerialized] float _time;
    [NonSerialized] float _blend;
    [NonSerialized] float _blendDuration;
    [NonSerialized] bool _blendOnNextFrame;
    [NonSerialized] int _swapListIndex = -1;
    int IListed<World>.ListIndex { get => _swapListIndex; set => _swapListIndex = value; }

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            _controller = value;
            _bound = null;
            _state = -1;
        }
    }

    // ---- parameters ------------------------------------------------------------------------------

    int Param(string name)
    {
        EnsureController();
        return _bound is null ? -1 : _bound.ParameterIndex(name);
    }

    public void SetBool(string name, bool value)
    {
        int i = Param(name);
        if (i >= 0) _values[i] = value ? 1f : 0f;
    }

    public bool GetBool(string name)
    {
        int i = Param(name);
        return i >= 0 && _values[i] != 0f;
    }

    public void SetFloat(string name, float value)
    {
        int i = Param(name);
        if (i >= 0) _values[i] = value;
    }

    public float GetFloat(string name)
    {
        int i = Param(name);
        return i >= 0 ? _values[i] : 0f;
    }

    /// <summary>Sets a trigger; it stays set until a transition uses it (or <see cref="ResetTrigger"/>).</summary>
    public void SetTrigger(string name)
    {
        int i = Param(name);
        if (i >= 0) _values[i] = 1f;
    }

    public void ResetTrigger(string name)
    {
        int i = Param(name);
        if (i >= 0) _values[i] = 0f;
    }

    public bool HasParameter(string name) => Param(name) >= 0;

    // ---- states ----------------------------------------------------------------------------------

    /// <summary>Plays the state named <paramref name="stateName"/> from its start.</summary>
    public void Play(string stateName) => CrossFade(stateName, 0f);

    /// <summary>Plays the state from its start, blending from the current pose over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string stateName, float duration)
    {
        EnsureController();
        if (_bound is null) return;
        int s = _bound.StateIndex(stateName);
        if (s < 0)
        {
            if (!IsGone) World.Log.Warning($"Animator.Play: state \"{stateName}\" not found on {SceneObject.Name}");
            return;
        }
        Enter(s, duration);
    }

    /// <summary>The name of the state being played, or "" without a controller.</summary>
    public string CurrentStateName
    {
        get
        {
            EnsureController();
            return _bound is null || _state < 0 ? "" : _bound.States[_state].Name;
        }
    }

    public bool IsInState(string stateName) => CurrentStateName == stateName;

    /// <summary>Seconds played in the current state (state speed included).</summary>
    public float StateTime => _time;

    /// <summary>Played fraction of the current state's clip (above 1 once a clip has played through).</summary>
    public float NormalizedTime
    {
        get
        {
            var clip = _bound is null || _state < 0 ? null : _bound.States[_state].Clip;
            return clip is null || clip.Length <= 0 ? _time : _time / clip.Length;
        }
    }

    /// <summary>True while a blend into the current state is under way.</summary>
    public bool IsBlending => _blendDuration > 0 && _blend < _blendDuration;

    // ---- frame -----------------------------------------------------------------------------------

    protected internal override void OnEnable()
    {
        _blendOnNextFrame = true;
        World.AddAnimator(this);
    }

    protected internal override void OnDisable() => World.RemoveAnimator(this);

    void EnsureController()
    {
        if (_bound is not null || _controller is null) return;
        _bound = _controller;
        int n = _bound.Parameters.Length;
        if (_values.Length != n) _values = new float[n];
        for (int i = 0; i < n; i++) _values[i] = _bound.Parameters[i].Type == AnimatorParameterType.Trigger ? 0f : _bound.Parameters[i].Default;
        _state = _bound.DefaultState;
        _time = 0;
        _blendDuration = 0;
        Bind();
    }

    void Bind()
    {
        var paths = _bound!.BonePaths;
        _bones = new Transform?[paths.Length];
        _snapRot = new Quaternion[paths.Length];
        _snapPos = new Vector3[paths.Length];
        if (IsGone) return;
        for (int i = 0; i < paths.Length; i++) _bones[i] = Transform.Find(paths[i]);
    }

    void Enter(int state, float blend)
    {
        if (blend > 0) Snapshot();
        _state = state;
        _time = 0;
        _blend = 0;
        _blendDuration = blend;
    }

    void Snapshot()
    {
        for (int i = 0; i < _bones.Length; i++)
        {
            var b = _bones[i];
            if (b is null) continue;
            _snapRot[i] = b.LocalRotation;
            _snapPos[i] = b.LocalPosition;
        }
    }

    /// <summary>Advances by <paramref name="dt"/> seconds of game time and writes the bones.</summary>
    internal void Evaluate(float dt)
    {
        EnsureController();
        var c = _bound;
        if (c is null || _state < 0) return;
        var st = c.States[_state];
        float prev = _time;
        _time += dt * st.Speed * Speed;
        _blend += dt;
        if (dt > 0 && TryTransition(c))
        {
            st = c.States[_state];
            prev = 0;
        }
        if (_blendOnNextFrame)
        {
            // Back from being disabled: start from wherever the bones are now (physics may have moved them).
            _blendOnNextFrame = false;
            if (EnableBlendTime > _blendDuration - _blend)
            {
                Snapshot();
                _blend = 0;
                _blendDuration = EnableBlendTime;
            }
        }
        Write(st, prev);
    }

    bool TryTransition(AnimatorController c)
    {
        var any = c.AnyTransitions;
        for (int i = 0; i < any.Length; i++)
        {
            var t = any[i];
            if (t.To == _state && !t.ToSelf) continue;
            if (Passes(t)) { Fire(t); return true; }
        }
        var own = c.StateTransitions[_state];
        for (int i = 0; i < own.Length; i++)
        {
            if (Passes(own[i])) { Fire(own[i]); return true; }
        }
        return false;
    }

    bool Passes(AnimatorController.Transition t)
    {
        if (t.ExitTime >= 0 && NormalizedTime < t.ExitTime) return false;
        if (t.ExitTime < 0 && t.Conditions.Length == 0) return false;
        var conds = t.Conditions;
        for (int i = 0; i < conds.Length; i++)
        {
            float v = _values[conds[i].Parameter];
            bool ok = conds[i].Mode switch
            {
                AnimatorConditionMode.True => v != 0f,
                AnimatorConditionMode.False => v == 0f,
                AnimatorConditionMode.Greater => v > conds[i].Threshold,
                AnimatorConditionMode.Less => v < conds[i].Threshold,
                _ => v != 0f, // trigger
            };
            if (!ok) return false;
        }
        return true;
    }

    void Fire(AnimatorController.Transition t)
    {
        var conds = t.Conditions;
        for (int i = 0; i < conds.Length; i++)
            if (conds[i].Mode == AnimatorConditionMode.Trigger) _values[conds[i].Parameter] = 0f;
        Enter(t.To, t.Duration);
    }

    void Write(AnimatorController.State st, float prevTime)
    {
        var clip = st.Clip;
        if (clip is null) return;
        float t = clip.LocalTime(_time);
        float w = 1f;
        if (_blendDuration > 0)
        {
            w = _blend >= _blendDuration ? 1f : _blend / _blendDuration;
            w = w * w * (3 - 2 * w);
            if (w >= 1f) _blendDuration = 0;
        }
        var curves = clip.Curves;
        var slots = st.CurveSlots;
        for (int k = 0; k < curves.Length; k++)
        {
            int s = slots[k];
            var bone = _bones[s];
            if (bone is null) continue;
            var curve = curves[k];
            if (curve.Rotations is not null)
            {
                var r = clip.SampleRotation(curve, t);
                bone.LocalRotation = w < 1f ? Quaternion.Slerp(_snapRot[s], r, w) : r;
            }
            if (curve.Positions is not null)
            {
                var p = clip.SamplePosition(curve, t);
                bone.LocalPosition = w < 1f ? Vector3.Lerp(_snapPos[s], p, w) : p;
            }
        }
        if (clip.Events.Length > 0 && _time > prevTime) FireEvents(clip, prevTime, _time);
    }

    void FireEvents(AnimationClip clip, float from, float to)
    {
        var ev = clip.Events;
        float len = clip.Length;
        for (int i = 0; i < ev.Length; i++)
        {
            float et = ev[i].Time;
            bool hit;
            if (!clip.Loop || len <= 0) hit = et > from && et <= to;
            else
            {
                // Count the event once for every pass of the loop between the two times.
                float first = MathF.Floor(from / len) * len + et;
                if (first <= from) first += len;
                hit = first <= to;
            }
            if (hit) SendEvent(ev[i].Name);
        }
    }

    void SendEvent(string name)
    {
        var o = SceneObject;
        for (int i = 0; i < o.ComponentCount; i++)
        {
            if (o.GetComponentAt(i) is not Behaviour b || b.IsGone) continue;
            var call = TimedCalls.Resolve(b.GetType(), name);
            if (call is null) continue;
            try { call(b); }
            catch (Exception e) { World.ReportException(b, name, e); }
        }
    }
}
