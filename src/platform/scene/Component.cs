using System.Collections;

namespace Darkroom.Platform;

/// <summary>
/// A behaviour attached to a scene object. Public fields are its configuration (bound by name
/// from scene files); the engine calls the lifecycle methods below.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public SceneObject Object { get; internal set; } = null!;
    public Transform Transform => Object.Transform;
    public Scene? Scene => Object?.Scene;
    public string Tag => Object.Tag;

    internal bool CreateCalled;
    internal bool EnableCalled;
    internal bool FirstFrameCalled;
    private Hook? _hooks;
    /// <summary>Calls by name made on this component (scene events, clip events), bound to delegates.</summary>
    internal Dictionary<(string, object?), Action?>? BoundCalls;
    /// <summary>The per-frame steps this component's type has (looked up once).</summary>
    internal Hook Hooks => _hooks ??= Platform.Hooks.Of(GetType());
    public bool IsDestroyed { get; internal set; }

    private List<string>? _faults;

    /// <summary>Whether this is the first fault of the named lifecycle step (later ones are not logged again).</summary>
    internal bool FirstFault(string step)
    {
        _faults ??= new List<string>(2);
        if (_faults.Contains(step)) return false;
        _faults.Add(step);
        return true;
    }

    /// <summary>Whether the component runs. A disabled component on an active object gets no frames.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Scene?.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled, on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && Object != null && Object.ActiveInHierarchy;

    // Lifecycle: creation (first activation), enable, first frame, every frame, late frame, disable, destroy.
    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }

    // Contacts from the physics step.
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollision(Collision collision) { }

    /// <summary>Starts a timed task owned by this component. It runs at once up to its first wait.</summary>
    public TaskHandle StartTask(IEnumerator body)
    {
        var scene = Scene ?? throw new InvalidOperationException("a task needs a component in a scene");
        return scene.Tasks.Start(this, body);
    }

    /// <summary>
    /// Starts a timed task owned by this component that waits scaled seconds and then calls
    /// <paramref name="then"/>; starting it makes no garbage (keep the delegate in a field).
    /// </summary>
    public TaskHandle StartTask(float seconds, Action then)
    {
        var scene = Scene ?? throw new InvalidOperationException("a task needs a component in a scene");
        return scene.Tasks.Start(this, seconds, then);
    }

    /// <summary>Stops every task this component owns.</summary>
    public void StopAllTasks() => Scene?.Tasks.StopAll(this);

    public void StopTask(TaskHandle? handle) { if (handle is { } h) Scene?.Tasks.Stop(h); }

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();
    public T? GetComponentInParent<T>() where T : class => Object.GetComponentInParent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentInChildren<T>(includeInactive);

    public override string ToString() => $"{Object?.Path}:{GetType().Name}";
}
