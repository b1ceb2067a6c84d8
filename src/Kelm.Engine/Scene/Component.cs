// Component and Behaviour: the pieces of behaviour attached to scene objects.
//
// Lifecycle, in the order the world calls it:
//   Awake       once, when the object is first active in the hierarchy (at once for a component
//               added to an active object or an active copy; on activation for an inactive one)
//   OnEnable    after Awake, and whenever the behaviour becomes enabled and active again
//   Start       once, before the first Update of an enabled behaviour (at the start of the next
//               per-frame pass after it was enabled)
//   Update      every frame, only for types that override it (opt-in update list)
//   LateUpdate  every frame after timed calls, animators and tweens, only where overridden
//   OnDisable   when the behaviour or its object stops being active and enabled
//   OnDestroy   at the end of the frame in which Destroy was called (if Awake ran)
// Trigger callbacks (OnTriggerEnter/Stay/Exit) come from the physics step.
// A destroyed component answers IsGone; so does one whose object is destroyed.
namespace Kelm.Engine;

public abstract class Component
{
    SceneObject? _sceneObject;

    /// <summary>The object this component is attached to. Valid from AddComponent on.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");


    public Transform Transform => SceneObject.Transform;

    public World World => SceneObject.World;

    public bool CompareTag(string t) => SceneObject.Tag == t;

    internal bool Destroyed;
    internal bool Awoken;

    /// <summary>True once this component or its object has been destroyed (or it was never attached).</summary>
    public bool IsGone => Destroyed || _sceneObject is null || _sceneObject.IsGone;

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    internal virtual bool IsActiveAndEnabledCore => _sceneObject is { ActiveInHierarchy: true };

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    protected internal virtual void Awake() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Called on a fresh copy after instantiation, before Awake, for fields that need deep copies.</summary>
    protected internal virtual void OnCloned(Component source) { }

    public override string ToString() => _sceneObject is null ? GetType().Name : $"{_sceneObject.Name} ({GetType().Name})";

    /// <summary>Unity-style truthiness: a gone component is "null".</summary>
    public static bool IsAlive(Component? c) => c is not null && !c.IsGone;
}

/// <summary>A component with an enabled flag and the per-frame callbacks.</summary>
public abstract class Behaviour : Component
{
    bool _enabled = true;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool StartListed;
    internal bool UpdateListed;
    internal bool LateListed;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!IsGone && Awoken) SceneObject.World.RefreshEnabled(this);
        }
    }


    /// <summary>Sets the flag without callbacks (templates and copies before they wake).</summary>
    internal void SetEnabledSilently(bool value) => _enabled = value;

    public bool IsActiveAndEnabled => Enabled && !IsGone && SceneObject.ActiveInHierarchy;
    internal override bool IsActiveAndEnabledCore => IsActiveAndEnabled;

    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }

    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>Calls the parameterless method <paramref name="methodName"/> of this behaviour after
    /// <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay) => World.Timers.Schedule(this, methodName, delay, -1f);

    /// <summary>As <see cref="Invoke"/>, then again every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate) => World.Timers.Schedule(this, methodName, delay, repeatRate);

    /// <summary>Cancels every timed call of this behaviour.</summary>
    public void CancelInvoke() => World.Timers.CancelAll(this);

    /// <summary>Cancels the timed calls of this behaviour to one method.</summary>
    public void CancelInvoke(string methodName) => World.Timers.Cancel(this, methodName);

    public bool IsInvoking(string methodName) => World.Timers.IsPending(this, methodName);
    public bool IsInvoking() => World.Timers.IsPending(this, null);
}
