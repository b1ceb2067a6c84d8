// World: one running scene with its services, and the frame that drives it.
//
// The frame (Tick), in order:
//   1 input snapshot   2 main-thread dispatcher   3 physics at a fixed step of game time
//   4 Start + Update   5 timed calls              6 animators   7 tweens
//   8 LateUpdate       9 deferred destroys, end-of-frame hooks (store flush)
// Game time = real time x TimeScale; at scale 0 nothing of the game advances, Update still runs
// with DeltaTime 0 and can read unscaled time.
//
// The engine's modules (physics, animation, tweens, UI) add their slot in their own partial file.
using System.Numerics;

namespace Kelm.Engine;

public sealed partial class World : IDisposable
{
    static World? s_current;

    /// <summary>The world new objects go to by default: the last one made current. One per process at a time
    /// for the game; tests that make several use the explicit constructors.</summary>
    public static World Current => s_current ?? throw new InvalidOperationException("no world has been created");
    public static World? CurrentOrNull => s_current;

    readonly List<SceneObject> _roots = new();
    readonly List<Behaviour> _updaters = new();
    readonly List<Behaviour> _lateUpdaters = new();
    readonly List<Behaviour> _startPending = new();
    readonly List<Behaviour> _startRunning = new();
    readonly List<object> _destroyQueue = new();
    readonly List<object> _destroyRunning = new();
    readonly List<Action> _endOfFrame = new();
    bool _listsDirty;
    float _physicsCarry;

    public FrameTime Time { get; } = new();
    public TimedCalls Timers { get; }
    public MainThreadDispatcher Dispatcher { get; } = new();
    public InputState Input { get; } = new();
    public GameRandom Random { get; }
    public Log Log { get; }
    public EngineServices Services { get; }

    /// <summary>Number of live objects in this world (templates excluded).</summary>
    public int ObjectCount { get; private set; }

    /// <summary>Physics steps taken at most per frame; the rest of the time is carried over.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 4;

    public World(EngineServices? services = null, Log? log = null, int? seed = null)
    {
        Services = services ?? new EngineServices();
        Log = log ?? new Log();
        Random = new GameRandom(seed ?? Environment.TickCount);
        Timers = new TimedCalls(this);
        s_current = this;
    }

    public void MakeCurrent() => s_current = this;

    // ---- objects -------------------------------------------------------------------------------

    internal void Register(SceneObject o)
    {
        ObjectCount++;
        _roots.Add(o);
    }

    internal void AddRoot(SceneObject o) => _roots.Add(o);
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);
    internal int RootIndex(SceneObject o) => _roots.IndexOf(o);

    internal void SetRootIndex(SceneObject o, int index)
    {
        _roots.Remove(o);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
    }

    public int RootCount => _roots.Count;
    public SceneObject GetRoot(int index) => _roots[index];

    /// <summary>First active object with this name, depth-first over the roots.</summary>
    public SceneObject? Find(string name)
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            var r = _roots[i];
            if (!r.ActiveInHierarchy) continue;
            if (r.Name == name) return r;
            var t = FindActive(r.Transform, name);
            if (t is not null) return t;
        }
        return null;
    }

    static SceneObject? FindActive(Transform t, string name)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i).SceneObject;
            if (!c.ActiveInHierarchy) continue;
            if (c.Name == name) return c;
            var d = FindActive(c.Transform, name);
            if (d is not null) return d;
        }
        return null;
    }

    /// <summary>Every live object with this tag, active ones only.</summary>
    public void FindWithTag(string tag, List<SceneObject> results)
    {
        for (int i = 0; i < _roots.Count; i++) CollectTag(_roots[i], tag, results);
    }

    static void CollectTag(SceneObject o, string tag, List<SceneObject> results)
    {
        if (!o.ActiveInHierarchy) return;
        if (o.Tag == tag) results.Add(o);
        for (int i = 0; i < o.Transform.ChildCount; i++) CollectTag(o.Transform.GetChild(i).SceneObject, tag, results);
    }

    public T? FindObjectOfType<T>() where T : class
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            var c = _roots[i].GetComponentInChildren<T>();
            if (c is not null) return c;
        }
        return null;
    }

    // ---- activation and lifecycle ---------------------------------------------------------------

    internal void OnComponentAdded(Component c)
    {
        if (!c.SceneObject.ActiveInHierarchy) return;
        Awaken(c);
        if (c is Behaviour b && b.Enabled) EnableBehaviour(b);
    }

    internal void RefreshActive(SceneObject o)
    {
        bool parentActive = o.Transform.Parent is null || o.Transform.Parent.SceneObject.ActiveInHierarchyCache;
        Propagate(o, parentActive && o.ActiveSelf);
    }

    void Propagate(SceneObject o, bool active)
    {
        if (o.Destroyed) return;
        bool was = o.ActiveInHierarchyCache;
        o.ActiveInHierarchyCache = active;
        if (was != active)
        {
            var comps = o.ComponentList;
            if (active)
            {
                for (int i = 0; i < comps.Count; i++)
                {
                    var c = comps[i];
                    if (c.Destroyed) continue;
                    if (c.Awoken && c is Rigidbody body) _physics?.Reactivated(body);
                    else if (c.Awoken && c is Collider collider) _physics?.Reactivated(collider);
                    Awaken(c);
                    if (!o.ActiveInHierarchyCache) return; // Awake deactivated it
                    if (c is Behaviour b && b.Enabled) EnableBehaviour(b);
                }
            }
            else
            {
                for (int i = 0; i < comps.Count; i++)
                    if (comps[i] is Behaviour b) DisableBehaviour(b);
            }
        }
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            Propagate(child, active && child.ActiveSelf);
        }
    }

    void Awaken(Component c)
    {
        if (c.Awoken) return;
        c.Awoken = true;
        RegisterRenderable(c);
        try { c.Awake(); }
        catch (Exception e) { ReportException(c, nameof(Component.Awake), e); }
    }

    internal void RefreshEnabled(Behaviour b)
    {
        if (b.IsActiveAndEnabled) EnableBehaviour(b);
        else DisableBehaviour(b);
    }

    void EnableBehaviour(Behaviour b)
    {
        if (b.EnabledCalled) return;
        b.EnabledCalled = true;
        var info = BehaviourInfo.Of(b.GetType());
        if (!b.Started && !b.StartListed)
        {
            b.StartListed = true;
            _startPending.Add(b);
        }
        if (info.HasUpdate && !b.UpdateListed)
        {
            b.UpdateListed = true;
            _updaters.Add(b);
        }
        if (info.HasLateUpdate && !b.LateListed)
        {
            b.LateListed = true;
            _lateUpdaters.Add(b);
        }
        try { b.OnEnable(); }
        catch (Exception e) { ReportException(b, nameof(Behaviour.OnEnable), e); }
    }

    void DisableBehaviour(Behaviour b)
    {
        if (!b.EnabledCalled) return;
        b.EnabledCalled = false;
        _listsDirty = true;
        try { b.OnDisable(); }
        catch (Exception e) { ReportException(b, nameof(Behaviour.OnDisable), e); }
    }

    // ---- instantiation ---------------------------------------------------------------------------

    /// <summary>Copies <paramref name="original"/> (a template or a live object) into this world as a child of
    /// <paramref name="parent"/>, keeping the original's local pose. The copy's name gets the suffix "(Clone)".
    /// Creation callbacks run at once when the copy is active.</summary>
    public SceneObject Instantiate(SceneObject original, Transform? parent = null)
    {
        var copy = ObjectCloner.Clone(original, this);
        copy.Name = original.Name + CloneSuffix;
        Attach(copy, parent, null);
        return copy;
    }

    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var copy = ObjectCloner.Clone(original, this);
        copy.Name = original.Name + CloneSuffix;
        Attach(copy, parent, (position, rotation));
        return copy;
    }

    public T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        int index = original.SceneObject.ComponentList.IndexOf(original);
        var copy = Instantiate(original.SceneObject, parent);
        return (T)copy.ComponentList[index];
    }

    public const string CloneSuffix = "(Clone)";

    /// <summary>Copies <paramref name="original"/> ahead, outside the world: nothing of the copy wakes, registers or
    /// counts until <see cref="Instantiate(PreparedCopy, Transform?)"/> puts it in, exactly as instantiating would
    /// have then (the copying, the dearer part of a large template, is done). For templates nothing changes meanwhile.</summary>
    public PreparedCopy Prepare(SceneObject original) => new(ObjectCloner.Clone(original, this), original);

    /// <summary>Puts a copy made ahead in the world under <paramref name="parent"/>, as <see cref="Instantiate(SceneObject, Transform?)"/>
    /// would put a new copy of its template. A prepared copy goes in once.</summary>
    public SceneObject Instantiate(PreparedCopy prepared, Transform? parent = null)
    {
        var copy = prepared.Take();
        copy.Name = prepared.Original.Name + CloneSuffix;
        Attach(copy, parent, null);
        return copy;
    }

    void Attach(SceneObject copy, Transform? parent, (Vector3 pos, Quaternion rot)? pose)
    {
        // The copy's tree was built outside every world: register it, then place it, then wake it.
        RegisterTree(copy);
        if (parent is not null)
        {
            _roots.Remove(copy);
            copy.Transform.SetParentDirect(parent);
        }
        if (pose is { } p) copy.Transform.SetPositionAndRotation(p.pos, p.rot);
        copy.ActiveInHierarchyCache = false;
        RefreshActive(copy);
    }

    void RegisterTree(SceneObject o)
    {
        o.WorldOrNull = this;
        o.ActiveInHierarchyCache = false;
        ObjectCount++;
        if (o.Transform.Parent is null) _roots.Add(o);
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i).SceneObject;
            RegisterTree(c);
        }
    }

    // ---- destruction -----------------------------------------------------------------------------

    /// <summary>Destroys the object and its subtree at the end of this frame.</summary>
    public void Destroy(SceneObject? o)
    {
        if (o is null || o.Destroyed || o.DestroyQueued) return;
        o.DestroyQueued = true;
        _destroyQueue.Add(o);
    }

    public void Destroy(Component? c)
    {
        if (c is null || c.Destroyed) return;
        _destroyQueue.Add(c);
    }

    /// <summary>Destroys the object after <paramref name="delay"/> seconds of game time.</summary>
    public void Destroy(SceneObject? o, float delay)
    {
        if (o is null) return;
        if (delay <= 0) { Destroy(o); return; }
        Timers.ScheduleAction(o, delay, () => Destroy(o));
    }

    /// <summary>Destroys at once (for hosts tearing down and tests); callbacks run as for a deferred destroy.</summary>
    public void DestroyImmediate(SceneObject o)
    {
        if (o.Destroyed) return;
        DestroyTree(o, true);
    }

    void RunDestroys()
    {
        while (_destroyQueue.Count > 0)
        {
            _destroyRunning.Clear();
            _destroyRunning.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            for (int i = 0; i < _destroyRunning.Count; i++)
            {
                switch (_destroyRunning[i])
                {
                    case SceneObject o when !o.Destroyed:
                        DestroyTree(o, true);
                        break;
                    case Component c when !c.Destroyed:
                        DestroyComponent(c);
                        c.SceneObject.RemoveComponent(c);
                        break;
                }
            }
        }
        _destroyRunning.Clear();
    }

    void DestroyTree(SceneObject o, bool detach)
    {
        var t = o.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--) DestroyTree(t.GetChild(i).SceneObject, false);
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++) DestroyComponent(comps[i]);
        o.Destroyed = true;
        o.ActiveInHierarchyCache = false;
        ObjectCount--;
        Timers.CancelOwner(o);
        if (detach)
        {
            if (t.Parent is null) _roots.Remove(o);
            else t.DetachForDestroy();
        }
    }

    void DestroyComponent(Component c)
    {
        if (c.Destroyed) return;
        if (c is Behaviour b) DisableBehaviour(b);
        c.Destroyed = true;
        _listsDirty = true;
        UnregisterRenderable(c);
        if (c is Behaviour bb) Timers.CancelAll(bb);
        if (c.Awoken)
        {
            try { c.OnDestroy(); }
            catch (Exception e) { ReportException(c, nameof(Component.OnDestroy), e); }
        }
    }

    // ---- the frame -------------------------------------------------------------------------------

    /// <summary>Runs <paramref name="action"/> at the end of every frame, after destroys (the store flush).</summary>
    public void AddEndOfFrame(Action action) => _endOfFrame.Add(action);

    /// <summary>Raised for an exception escaping a callback; the frame goes on. Hosts may log or stop.</summary>
    public event Action<Exception>? UnhandledException;

    /// <summary>Exceptions that escaped a callback since the world started.</summary>
    public int ExceptionCount { get; private set; }

    internal void ReportException(object where, string callback, Exception e)
    {
        ExceptionCount++;
        Log.Error($"{callback} of {where}: {e.GetType().Name}: {e.Message}");
        Log.Exception(e);
        UnhandledException?.Invoke(e);
    }

    /// <summary>Advances the world by one frame of <paramref name="realDelta"/> seconds of real time.</summary>
    public void Tick(float realDelta)
    {
        MakeCurrent();
        Time.BeginFrame(realDelta);
        InFrame = true;

        var timer = Sections;
        timer.BeginFrame();
        Input.Snapshot(Time.UnscaledDeltaTime);                             // 1
        timer.End(FrameSection.Input);
        ProcessUI();
        Input.Play.Finish(Input, _ui?.PointerDownOverUI ?? false, Time.FrameDelta);
        timer.End(FrameSection.UI);
        Dispatcher.Drain(this);                                             // 2
        timer.End(FrameSection.Dispatcher);
        LastFramePhysicsSteps = 0;
        if (Time.DeltaTime > 0) StepPhysicsFixed(Time.DeltaTime);           // 3 (each step ends its own sections)
        PastPhysics = true;
        RunStarts();                                                        // 4
        timer.End(FrameSection.Starts);
        RunUpdates(_updaters, late: false);
        timer.End(FrameSection.Update);
        if (Time.DeltaTime > 0) Timers.Run(Time.GameTimeAsDouble);                  // 5
        timer.End(FrameSection.TimedCalls);
        RunAnimation();                                                     // 6
        timer.End(FrameSection.Animation);
        RunTweens();                                                        // 7
        timer.End(FrameSection.Tweens);
        RunUpdates(_lateUpdaters, late: true);                              // 8
        timer.End(FrameSection.LateUpdate);
        RunDestroys();                                                      // 9
        if (_listsDirty) CompactLists();
        timer.End(FrameSection.Destroys);
        for (int i = 0; i < _endOfFrame.Count; i++)
        {
            _endOfFrame[i]();
            _probe?.Mark(FrameSection.EndOfFrame, _endOfFrame[i].Target, null);
        }
        _store?.Commit();
        _probe?.Mark(FrameSection.EndOfFrame, _store, null);
        PastPhysics = false;
        InFrame = false;
        timer.End(FrameSection.EndOfFrame);
        _sectionMs[0] = timer.Sum(FrameSection.Input, FrameSection.Dispatcher);
        _sectionMs[1] = timer.Sum(FrameSection.PhysicsSync, FrameSection.PhysicsTriggers);
        _sectionMs[2] = timer.Sum(FrameSection.Starts, FrameSection.Update);
        _sectionMs[3] = timer[FrameSection.TimedCalls];
        _sectionMs[4] = timer[FrameSection.Animation];
        _sectionMs[5] = timer.Sum(FrameSection.Tweens, FrameSection.LateUpdate);
        _sectionMs[6] = timer.Sum(FrameSection.Destroys, FrameSection.EndOfFrame);
    }

    readonly double[] _sectionMs = new double[7];

    /// <summary>The last frame's time per section (<see cref="FrameSection"/>), marked as the frame ran.</summary>
    public SectionTimer Sections => _sections ??= new SectionTimer(this);
    SectionTimer? _sections;

    /// <summary>Milliseconds of the last frame's sections: input and UI, physics, starts and updates, timed calls,
    /// animation, tweens and late updates, destroys and end of frame (sums of <see cref="Sections"/>).</summary>
    public ReadOnlySpan<double> FrameSectionMilliseconds => _sectionMs;

    /// <summary>Game seconds waiting for the next fixed physics step (less than one step). A recording keeps it, so a
    /// replay takes its steps in the same frames.</summary>
    public float PhysicsCarry
    {
        get => _physicsCarry;
        set => _physicsCarry = value;
    }

    /// <summary>True while a frame runs (from its clock's advance to its end); false between frames.</summary>
    public bool InFrame { get; private set; }

    /// <summary>True from this frame's physics step to the frame's end: something started now would miss the step
    /// that a start before it (in the UI's or the dispatcher's turn, or between frames) takes part in.</summary>
    public bool PastPhysics { get; private set; }

    /// <summary>Physics steps taken in the last frame.</summary>
    public int LastFramePhysicsSteps { get; private set; }

    /// <summary>Physics steps taken since the world began (counted before each step). Two moments a whole number of
    /// steps apart are the same distance apart whenever they happen, which game seconds as floats are not.</summary>
    public long PhysicsStepCount { get; private set; }

    void StepPhysicsFixed(float delta)
    {
        float step = Time.FixedDeltaTime;
        _physicsCarry += delta;
        int steps = 0;
        while (_physicsCarry >= step - 1e-6f && steps < MaxPhysicsStepsPerFrame)
        {
            _physicsCarry -= step;
            steps++;
            PhysicsStepCount++;
            Time.InFixedStep = true;
            StepPhysics(step);
            Time.InFixedStep = false;
        }
        LastFramePhysicsSteps = steps;
        // A long hitch is caught up over the next frames, never more than a quarter second behind.
        if (_physicsCarry > 0.25f) _physicsCarry = 0.25f;
        if (_physicsCarry < 0) _physicsCarry = 0;
    }

    partial void StepPhysics(float dt);
    partial void RunAnimation();
    partial void RunTweens();

    void RunStarts()
    {
        if (_startPending.Count == 0) return;
        _startRunning.AddRange(_startPending);
        _startPending.Clear();
        for (int i = 0; i < _startRunning.Count; i++)
        {
            var b = _startRunning[i];
            b.StartListed = false;
            if (b.Started || !b.IsActiveAndEnabled) continue;
            b.Started = true;
            try { b.Start(); }
            catch (Exception e) { ReportException(b, nameof(Behaviour.Start), e); }
            _probe?.Mark(FrameSection.Starts, b, null);
        }
        _startRunning.Clear();
    }

    void RunUpdates(List<Behaviour> list, bool late)
    {
        int count = list.Count; // behaviours enabled during the pass run from the next frame
        for (int i = 0; i < count; i++)
        {
            var b = list[i];
            if (!b.EnabledCalled || !b.Started) continue;
            try
            {
                if (late) b.LateUpdate();
                else b.Update();
            }
            catch (Exception e) { ReportException(b, late ? nameof(Behaviour.LateUpdate) : nameof(Behaviour.Update), e); }
            _probe?.Mark(late ? FrameSection.LateUpdate : FrameSection.Update, b, null);
        }
    }

    void CompactLists()
    {
        _listsDirty = false;
        Compact(_updaters, static b => b.UpdateListed = false);
        Compact(_lateUpdaters, static b => b.LateListed = false);
    }

    static void Compact(List<Behaviour> list, Action<Behaviour> unlist)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var b = list[r];
            if (b.EnabledCalled && !b.Destroyed) list[w++] = b;
            else unlist(b);
        }
        list.RemoveRange(w, list.Count - w);
    }

    /// <summary>Raised first thing in <see cref="Dispose"/>: services finish what they write to disk.</summary>
    public event Action? Disposing;

    public void Dispose()
    {
        var disposing = Disposing;
        Disposing = null;
        disposing?.Invoke();
        DisposeModules();
        if (s_current == this) s_current = null;
    }

    partial void DisposeModules();
    partial void RegisterRenderable(Component c);
    partial void UnregisterRenderable(Component c);
}
