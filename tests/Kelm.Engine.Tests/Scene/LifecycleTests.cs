/*
 * Checks how objects live in a world: the order of component callbacks, timed calls by method
 * name, transform parenting, awaited work and random numbers. Most tests create a World, then
 * objects in it, and call Tick by hand, so a frame passes only when the test says so. Probe writes
 * its callbacks to one static list, which its tests must clear before they compare. Caller and
 * Derived keep a list per instance instead.
 */
using System.Numerics;
using Kelm.Engine;

namespace Kelm.Engine.Tests.Scene;

public class LifecycleTests
{
    /// <summary>
    /// The list is shared by all Probes. xUnit runs the tests of one class one after another, so
    /// clearing it at the start is enough to keep them apart.
    /// </summary>
    sealed class Probe : Behaviour
    {
        public static readonly List<string> Calls = new();
        public string Label = "p";
        int _ticks;
        void Say(string what) => Calls.Add($"{Label}.{what}");
        protected internal override void Awake() => Say("Awake");
        protected internal override void OnEnable() => Say("OnEnable");
        protected internal override void Start() => Say("Start");
        /// <summary>
        /// Update reports only in its first frame. It raises the counter to 1, so LateUpdate
        /// reports in that frame too, and from the second frame, with the counter at 2, both are
        /// quiet.
        /// </summary>
        protected internal override void Update() { if (_ticks++ < 1) Say("Update"); }
        protected internal override void LateUpdate() { if (_ticks < 2) Say("LateUpdate"); }
        protected internal override void OnDisable() => Say("OnDisable");
        protected internal override void OnDestroy() => Say("OnDestroy");
        public void Ping() => Say($"Ping@{World.Time.GameTime:0.00}");
        public void Cancel() { Say("Cancel"); CancelInvoke(); }
    }

    [Fact]
    public void Callbacks_RunInLifecycleOrder_AndDestroyIsDeferred()
    {
        Probe.Calls.Clear();
        using var w = new World(seed: 1);
        var o = new SceneObject("o");
        var p = o.AddComponent<Probe>();
        // Awake and OnEnable run inside AddComponent, while Start waits for the first tick.
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, Probe.Calls);
        w.Tick(0.1f);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate" }, Probe.Calls);

        Probe.Calls.Clear();
        o.SetActive(false);
        o.SetActive(true);
        // Destroy only marks the object. It remains usable until the next tick, which runs
        // OnDisable and OnDestroy and then removes it.
        w.Destroy(o);
        Assert.False(p.IsGone);
        // Switching off and on again repeats neither Awake nor Start.
        Assert.Equal(new[] { "p.OnDisable", "p.OnEnable" }, Probe.Calls);
        w.Tick(0.1f);
        Assert.True(p.IsGone);
        Assert.True(o.IsGone);
        Assert.Equal(new[] { "p.OnDisable", "p.OnEnable", "p.OnDisable", "p.OnDestroy" }, Probe.Calls);
        Assert.Equal(0, w.ObjectCount);
    }

    [Fact]
    public void InactiveObject_IsCreatedOnFirstActivation()
    {
        Probe.Calls.Clear();
        using var w = new World(seed: 1);
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child");
        // The child must be under the inactive parent before it gets its Probe. Added earlier, the
        // component would have woken at once, as in the test above.
        child.Transform.SetParent(parent.Transform, false);
        child.AddComponent<Probe>();
        Assert.Empty(Probe.Calls);
        parent.SetActive(true);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, Probe.Calls);
    }

    [Fact]
    public void TimedCalls_FollowGameTime_StopAtScaleZero_AndCancelAll()
    {
        Probe.Calls.Clear();
        using var w = new World(seed: 1);
        var p = new SceneObject("o").AddComponent<Probe>();
        p.Label = "t";
        // A tick of zero length runs Start and the first Update without moving game time, so the
        // delays below count from 0.
        w.Tick(0);
        Probe.Calls.Clear();
        p.Invoke(nameof(Probe.Ping), 0.5f);
        p.Invoke(nameof(Probe.Cancel), 1.0f);
        p.Invoke(nameof(Probe.Ping), 2.0f);

        w.Time.TimeScale = 0;
        // 120 frames are two seconds of unscaled time. The first call was due after half a second
        // of game time, so silence shows that scale 0 holds it back.
        for (int i = 0; i < 120; i++) w.Tick(1f / 60f);
        Assert.Empty(Probe.Calls);
        Assert.Equal(2f, w.Time.UnscaledTime, 3);

        w.Time.TimeScale = 1;
        for (int i = 0; i < 180; i++) w.Tick(1f / 60f);
        // Three seconds go by, beyond the last Ping due at 2.0. It is missing because Cancel, at
        // 1.0, dropped the calls still waiting.
        Assert.Equal(new[] { "t.Ping@0.50", "t.Cancel" }, Probe.Calls);
        Assert.False(p.IsInvoking());

        // An unknown method name gives a warning straight away and does not throw.
        p.Invoke("NoSuchMethod", 0.1f);
        Assert.Equal(1, w.Log.WarningCount);
    }

    class Caller : Behaviour
    {
        public readonly List<string> Calls = new();
        void Secret() => Calls.Add("secret");
        public virtual void Turn() => Calls.Add("base turn");
        public void Inherited() => Calls.Add("inherited");
    }

    /// <summary>
    /// Secret is private to the base class, and .NET reflection on a derived type does not return
    /// such methods. The lookup by name therefore has to go through the base types as well.
    /// </summary>
    sealed class Derived : Caller
    {
        public override void Turn() => Calls.Add("derived turn");
    }

    [Theory]
    [InlineData("Secret", "secret")]
    [InlineData("Turn", "derived turn")]
    [InlineData("Inherited", "inherited")]
    public void TimedCall_FindsPrivateInheritedAndOverriddenMethods(string method, string heard)
    {
        using var w = new World(seed: 1);
        var d = new SceneObject("o").AddComponent<Derived>();
        w.Tick(0);
        d.Invoke(method, 0.1f);
        d.InvokeRepeating(method, 0.2f, 0.2f);
        for (int i = 0; i < 30; i++) w.Tick(1f / 60f); // 0.5 s: once, then at 0.2 and 0.4
        Assert.Equal(new[] { heard, heard, heard }, d.Calls);
        Assert.Equal(0, w.ExceptionCount);
    }

    [Fact]
    public void Transform_ParentingKeepsOrDropsTheWorldPose()
    {
        using var w = new World(seed: 1);
        var a = new SceneObject("a");
        a.Transform.LocalPosition = new Vector3(10, 0, 0);
        a.Transform.LocalRotation = MathUtil.FromEulerDegrees(0, 90, 0);
        var b = new SceneObject("b");
        b.Transform.LocalPosition = new Vector3(1, 2, 3);

        b.Transform.SetParent(a.Transform, keepWorldPose: true);
        // The parent sits at x 10 and is turned, yet b stays where it was, so its local position
        // and rotation were recalculated.
        AssertNear(new Vector3(1, 2, 3), b.Transform.Position);
        var c = new SceneObject("c");
        c.Transform.LocalPosition = new Vector3(0, 0, 1);
        c.Transform.SetParent(a.Transform, keepWorldPose: false);
        AssertNear(new Vector3(11, 0, 0), c.Transform.Position); // +Z turned 90° about Y points to +X

        // Children keep the order in which they were attached: b is 0 and c is 1, until c is moved
        // to the front.
        Assert.Same(c.Transform, a.Transform.GetChild(1));
        c.Transform.SetAsFirstSibling();
        Assert.Equal(0, c.Transform.GetSiblingIndex());
        Assert.Same(b.Transform, a.Transform.Find("b"));
        var d = new SceneObject("d");
        d.Transform.SetParent(b.Transform, false);
        Assert.Same(d.Transform, a.Transform.Find("b/d"));
        Assert.Null(a.Transform.Find("b/x"));
        // d is under b, which is under a, so this would close a loop and is refused.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(d.Transform));
    }

    [Fact]
    public void AwaitedResults_ContinueOnTheMainThreadAtTheNextFrame()
    {
        using var w = new World(seed: 1);
        // Install replaces the thread's current context. The old one is put back in the finally
        // block so that later tests on this thread are not affected.
        var previous = SynchronizationContext.Current;
        w.Dispatcher.Install();
        try
        {
            int mainThread = Environment.CurrentManagedThreadId;
            int? continuedOn = null;
            async Task Work()
            {
                // The await captures the dispatcher as the current context, so the rest of the
                // method is posted there and does not run on the pool thread.
                await Task.Run(() => Thread.Sleep(10));
                continuedOn = Environment.CurrentManagedThreadId;
            }
            var task = Work();
            // Pending rises once the background work is done and its continuation is queued.
            // Nothing runs until Tick, so continuedOn is still null.
            Assert.True(SpinWait.SpinUntil(() => w.Dispatcher.Pending > 0, 5000));
            Assert.Null(continuedOn);
            w.Tick(0.016f);
            Assert.Equal(mainThread, continuedOn);
            Assert.True(task.IsCompleted);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    [Fact]
    public void Random_IntegerMaxExcluded_FloatBothEndsIncluded_AndSeedRepeats()
    {
        var r = new GameRandom(42);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++) seen.Add(r.Range(0, 4));
        // All four values turn up and 4 does not. The fixed seed makes the draws the same on each
        // run.
        Assert.Equal(new HashSet<int> { 0, 1, 2, 3 }, seen);
        Assert.Equal(5, r.Range(5, 5));
        for (int i = 0; i < 1000; i++)
        {
            float f = r.Range(-1f, 1f);
            Assert.InRange(f, -1f, 1f);
        }
        var x = new GameRandom(7);
        var y = new GameRandom(7);
        for (int i = 0; i < 10; i++) Assert.Equal(x.NextUInt(), y.NextUInt());
    }

    /// <summary>
    /// Rotation through floats leaves small errors, so positions are compared by distance and not
    /// for equality.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
