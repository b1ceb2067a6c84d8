/*
 * Drives an Animator through a real World and ContentStore to check state changes, blending, clip
 * events, allocation and the report of a bad controller. The constructor writes the clips and
 * controller into a temporary folder and loads them from there. A test then sets parameters or
 * calls Play, advances time with Run or Tick, and reads the state name and the bone's yaw. Each
 * clip holds an angle of its own, so the yaw shows which clip is posing the bone. xUnit builds the
 * class anew for each test case, so no parameter or state carries over.
 */
using System.Numerics;
using Kelm.Engine;

namespace Kelm.Engine.Tests;

/// <summary>A tiny controller: Idle and Walk by a bool, Jab/Hook by a trigger and a float, a one-shot Win that
/// hands back to Idle at its exit time. Each clip turns the one bone to its own angle about Y.</summary>
public sealed class AnimatorTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("kelm-anim").FullName;
    readonly World _world;
    readonly SceneObject _body;
    readonly Transform _bone;
    readonly Animator _animator;

    public AnimatorTests()
    {
        Clip("Idle", 0, loop: true);
        Clip("Walk", 30, loop: true);
        Clip("Jab", 60, loop: false);
        Clip("Hook", 90, loop: false);
        Clip("Win", 120, loop: false, events: """, "events": [ { "time": 0.5, "name": "Cheer" } ]""");
        // Jab and Hook wait on the same Attack trigger and differ only in the Count test, so Count
        // must be set before the trigger is used. Win has no transition leading to it and is
        // reached through Play.
        File.WriteAllText(Path.Combine(_dir, "Fixture.controller.json"), """
        { "parameters": [ { "name": "Walk", "type": "bool" }, { "name": "Count", "type": "float" },
                          { "name": "Attack", "type": "trigger" } ],
          "defaultState": "Idle",
          "states": [ { "name": "Idle", "clip": "Idle" }, { "name": "Walk", "clip": "Walk", "speed": 2 },
                      { "name": "Jab", "clip": "Jab" }, { "name": "Hook", "clip": "Hook" }, { "name": "Win", "clip": "Win" } ],
          "transitions": [
            { "from": "Any", "to": "Jab", "duration": 0, "conditions": [ { "param": "Attack" }, { "param": "Count", "mode": "greater", "value": 0.5 } ] },
            { "from": "Any", "to": "Hook", "duration": 0, "conditions": [ { "param": "Attack" }, { "param": "Count", "mode": "less", "value": 0.5 } ] },
            { "from": "Idle", "to": "Walk", "duration": 0, "conditions": [ { "param": "Walk", "mode": "true" } ] },
            { "from": "Walk", "to": "Idle", "duration": 0, "conditions": [ { "param": "Walk", "mode": "false" } ] },
            { "from": "Jab", "to": "Idle", "duration": 0, "exitTime": 1 },
            { "from": "Hook", "to": "Idle", "duration": 0, "exitTime": 1 },
            { "from": "Win", "to": "Idle", "duration": 0.5, "exitTime": 1 } ] }
        """);
        _world = new World(seed: 1) { Content = new ContentStore(_dir) };
        _body = new SceneObject(_world, "Body");
        _bone = new SceneObject(_world, "Bone").Transform;
        // The clips address their track by the name "Bone", so this child's name must match the
        // key that Clip writes.
        _bone.SetParent(_body.Transform, false);
        _animator = _body.AddComponent<Animator>();
        // With no enable blend the first pose is the clip's own angle, which the exact yaw checks
        // rely on; the test of the enable blend sets its own time.
        _animator.EnableBlendTime = 0;
        _animator.Controller = _world.Load<AnimatorController>("Fixture");
        Assert.NotNull(_animator.Controller);
    }

    /// <summary>
    /// Both keys carry the same yaw, so the pose is constant over the one-second clip and does not
    /// depend on the moment it is sampled. The events text is pasted straight after the bones
    /// object, so it must begin with a comma or the JSON breaks.
    /// </summary>
    void Clip(string name, float yaw, bool loop, string events = "") =>
        File.WriteAllText(Path.Combine(_dir, name + ".anim.json"),
            $$"""{ "length": 1, "loop": {{(loop ? "true" : "false")}}, "bones": { "Bone": { "times": [0, 1], "rotations": [[0, {{yaw}}, 0], [0, {{yaw}}, 0]] } }{{events}} }""");

    public void Dispose()
    {
        _world.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Advances in fixed 0.05 s ticks. The small margin keeps float rounding in the sum from adding
    /// a tick: Run(0.1f) gives two, at t = 0 and t = 0.05.
    /// </summary>
    void Run(float seconds)
    {
        for (float t = 0; t < seconds - 1e-4f; t += 0.05f) _world.Tick(0.05f);
    }

    float BoneYaw => MathUtil.ToEulerDegrees(_bone.LocalRotation).Y;

    [Fact]
    public void Bool_parameter_switches_between_states_and_bones_follow()
    {
        Run(0.1f);
        Assert.Equal("Idle", _animator.CurrentStateName);
        _animator.SetBool("Walk", true);
        Run(0.1f);
        Assert.Equal("Walk", _animator.CurrentStateName);
        Assert.Equal(30, BoneYaw, 1);
        _animator.SetBool("Walk", false);
        Run(0.1f);
        Assert.Equal("Idle", _animator.CurrentStateName);
        Assert.Equal(0, BoneYaw, 1);
    }

    /// <summary>
    /// One trigger with two Count values: 1 is above 0.5 and gives Jab at 60 degrees, 0 is below it
    /// and gives Hook at 90. A single tick must both switch the state and pose the bone.
    /// </summary>
    [Theory]
    [InlineData(1f, "Jab", 60f)]
    [InlineData(0f, "Hook", 90f)]
    public void Trigger_with_float_condition_picks_the_state_and_is_consumed(float count, string state, float yaw)
    {
        Run(0.1f);
        _animator.SetFloat("Count", count);
        _animator.SetTrigger("Attack");
        _world.Tick(0.05f);
        Assert.Equal(state, _animator.CurrentStateName);
        Assert.Equal(yaw, BoneYaw, 1);
        // The trigger was used up: the one-shot plays to its exit time and hands back to Idle, not to itself again.
        Run(1.1f);
        Assert.Equal("Idle", _animator.CurrentStateName);
        Assert.False(_animator.GetBool("Attack"));
    }

    [Fact]
    public void Exit_time_waits_for_the_clip_and_the_blend_runs_over_its_duration()
    {
        Run(0.1f);
        _animator.Play("Win");
        Assert.Equal("Win", _animator.CurrentStateName);
        // Win has played 0.9 s of its 1 s here. The next 0.2 s passes the exit time and leaves the
        // 0.5 s blend only just begun.
        Run(0.9f);
        Assert.Equal("Win", _animator.CurrentStateName);
        Run(0.2f);
        Assert.Equal("Idle", _animator.CurrentStateName);
        Assert.True(_animator.IsBlending);
        float mid = BoneYaw;
        // The yaw must lie between Win's 120 and Idle's 0 and touch neither, which shows a mix
        // although the state name already reads Idle.
        Assert.InRange(mid, 5f, 115f);
        Run(0.6f);
        Assert.False(_animator.IsBlending);
        Assert.Equal(0, BoneYaw, 1);
    }

    [Fact]
    public void Play_by_name_restarts_a_state_and_unknown_names_change_nothing()
    {
        _animator.Play("Hook");
        Run(0.5f);
        Assert.Equal(0.5f, _animator.StateTime, 2);
        _animator.Play("Hook");
        // Read without a tick in between: Play itself resets the time, even for the state that is
        // already current.
        Assert.Equal(0f, _animator.StateTime);
        _animator.Play("NoSuchState");
        Assert.Equal("Hook", _animator.CurrentStateName);
    }

    [Fact]
    public void Disabled_animator_leaves_bones_and_blends_from_them_when_enabled()
    {
        Run(0.1f);
        _animator.Enabled = false;
        // A pose set by hand that no clip holds, so any write by the disabled animator would show.
        _bone.LocalRotation = MathUtil.FromEulerDegrees(0, 100, 0);
        _animator.SetBool("Walk", true);
        Run(0.5f);
        Assert.Equal(100, BoneYaw, 1);

        _animator.EnableBlendTime = 0.4f;
        _animator.Play("Idle");
        _animator.Enabled = true;
        _world.Tick(0.05f);
        // One tick is an eighth of the 0.4 s blend, so the yaw must still be nearer the hand-set
        // 100 than the clip's angle.
        Assert.InRange(BoneYaw, 50f, 100.01f);
        Run(1f);
        // The Walk bool set while the animator was disabled was kept, and it takes effect once the
        // animator runs again.
        Assert.Equal("Walk", _animator.CurrentStateName);
        Assert.Equal(30, BoneYaw, 1);
    }

    [Fact]
    public void Speed_scales_state_time_and_clip_events_reach_the_object()
    {
        var ears = _body.AddComponent<Ears>();
        _animator.SetBool("Walk", true);
        Run(0.5f);
        Assert.InRange(_animator.StateTime, 0.85f, 1.01f); // Walk plays at speed 2
        _animator.Play("Win");
        // The Cheer event sits at 0.5 s: 0.45 s falls short of it, 0.55 s has passed it once, and
        // 0.95 s must not raise it again.
        Run(0.45f);
        Assert.Equal(0, ears.Cheers);
        Run(0.1f);
        Assert.Equal(1, ears.Cheers);
        Run(0.4f);
        Assert.Equal(1, ears.Cheers);
    }

    [Fact]
    public void Playing_blending_and_switching_states_allocates_nothing()
    {
        // A warm-up through both Walk transitions, so that first-use allocations there fall before
        // the measurement.
        Run(0.2f);
        _animator.SetBool("Walk", true);
        Run(0.2f);
        _animator.SetBool("Walk", false);
        Run(0.2f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 40; i++)
        {
            // Walk flips every four ticks. Attack fires at i = 0, 10, 20 and 30 with Count 1, 0,
            // 1, 0, so Jab and Hook are both exercised.
            _animator.SetBool("Walk", i % 8 < 4);
            if (i % 10 == 0) { _animator.SetFloat("Count", i % 20 == 0 ? 1 : 0); _animator.SetTrigger("Attack"); }
            _world.Tick(0.05f);
        }
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Fact]
    public void Controller_with_a_transition_to_an_unknown_state_is_a_content_problem()
    {
        File.WriteAllText(Path.Combine(_dir, "Broken.controller.json"),
            """{ "states": [ { "name": "A" } ], "transitions": [ { "from": "A", "to": "B", "exitTime": 1 } ] }""");
        var store = new ContentStore(_dir);
        Assert.Null(store.Load<AnimatorController>("Broken"));
        Assert.Contains(store.Problems, p => p.Contains("unknown state \"B\"", StringComparison.Ordinal));
    }

    sealed class Ears : Behaviour
    {
        public int Cheers;
        /// <summary>
        /// Reached through the event name in the Win clip, not by a call in this class, so the two
        /// names must stay equal.
        /// </summary>
        void Cheer() => Cheers++;
    }
}
