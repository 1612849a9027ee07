using System.Reflection;

namespace Darkroom.Platform;

/// <summary>
/// An open scene: root objects in order, the components' lifecycle, timed tasks, end-of-frame
/// destruction and per-scene services (physics world, navigation, ...).
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<Component> _ordered = new();
    private bool _orderDirty = true;
    private readonly List<SceneObject> _toDestroy = new();
    private readonly List<Component> _componentsToDestroy = new();
    private readonly Dictionary<Type, object> _services = new();

    public Scene(string name, FrameClock? clock = null)
    {
        Name = name;
        Tasks = new TaskScheduler(clock ?? Engine.Current.Clock);
    }

    public string Name { get; }
    /// <summary>Once live, activations run the lifecycle at once; before, they wait for the scene's start.</summary>
    public bool IsLive { get; private set; }
    public bool IsClosed { get; private set; }
    /// <summary>The scene manager's preparation (navigation bake and the like) has run.</summary>
    internal bool Prepared { get; set; }
    public TaskScheduler Tasks { get; }
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Designer-level settings read by the renderer (sky, ambient, fog) and others.</summary>
    public Dictionary<string, object?> Settings { get; } = new();

    // ---- services ----

    /// <summary>A per-scene service, made on first use.</summary>
    public T Service<T>() where T : class, ISceneService, new()
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = new T();
        _services[typeof(T)] = made;
        made.Attach(this);
        return made;
    }

    public T? TryService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public IEnumerable<ISceneService> Services => _services.Values.Cast<ISceneService>();

    // ---- building ----

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        Add(o, parent);
        return o;
    }

    /// <summary>Adds an object (and its subtree) under a parent or as a root.</summary>
    public void Add(SceneObject o, SceneObject? parent = null)
    {
        if (parent != null) parent.AddChildInternal(o);
        else _roots.Add(o);
        Adopt(o);
        MarkOrderDirty();
        if (IsLive && o.ActiveInHierarchy) ActivateSubtree(o);
    }

    internal void Adopt(SceneObject o)
    {
        o.Scene = this;
        foreach (var c in o.Children) Adopt(c);
    }

    internal void AddRoot(SceneObject o) { _roots.Add(o); MarkOrderDirty(); }
    internal void RemoveRoot(SceneObject o) { _roots.Remove(o); MarkOrderDirty(); }
    internal void MarkOrderDirty() => _orderDirty = true;

    // ---- lifecycle ----

    /// <summary>Makes the scene live: creation and enable of every active object, before any frame.</summary>
    public void Start()
    {
        if (IsLive) return;
        IsLive = true;
        foreach (var s in Services.ToArray()) s.SceneStarting();
        foreach (var o in AllObjects().ToArray())
            if (o.ActiveInHierarchy) CreateObject(o);
        foreach (var c in Ordered())
            if (c.IsActiveAndEnabled && c.CreateCalled && !c.EnableCalled) Enable(c);
    }

    private void ActivateSubtree(SceneObject root)
    {
        var objs = new List<SceneObject>();
        Walk(root, objs, onlyActive: true);
        foreach (var o in objs) CreateObject(o);
        foreach (var o in objs)
            foreach (var c in o.Components.ToArray())
                if (c.IsActiveAndEnabled && !c.EnableCalled) Enable(c);
    }

    private void CreateObject(SceneObject o)
    {
        if (o.Created) return;
        o.Created = true;
        foreach (var c in o.Components.ToArray()) CreateComponent(c);
    }

    private static void CreateComponent(Component c)
    {
        if (c.CreateCalled || c.IsDestroyed) return;
        c.CreateCalled = true;
        Safe(c, "OnCreate", c.OnCreate);
    }

    private static void Enable(Component c)
    {
        c.EnableCalled = true;
        Safe(c, "OnEnabled", c.OnEnabled);
    }

    private void Disable(Component c)
    {
        if (!c.EnableCalled) return;
        c.EnableCalled = false;
        Safe(c, "OnDisabled", c.OnDisabled);
    }

    internal void OnActivationChanged(SceneObject o, bool active)
    {
        MarkOrderDirty();
        if (!IsLive) return;
        if (active) { ActivateSubtree(o); return; }
        var objs = new List<SceneObject>();
        Walk(o, objs, onlyActive: false);
        foreach (var x in objs)
        {
            Tasks.StopAllOf(x);
            foreach (var c in x.Components.ToArray()) Disable(c);
        }
    }

    internal void OnComponentAdded(Component c)
    {
        MarkOrderDirty();
        if (!IsLive || !c.Object.ActiveInHierarchy) return;
        CreateComponent(c);
        if (c.IsActiveAndEnabled) Enable(c);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!IsLive || !c.Object.ActiveInHierarchy || !c.CreateCalled) return;
        if (c.Enabled) { if (!c.EnableCalled) Enable(c); }
        else Disable(c);
    }

    /// <summary>OnFirstFrame for components that have not had it, then OnFrame for every running component.</summary>
    public void RunFrame()
    {
        var list = Ordered();
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c.FirstFrameCalled || !c.IsActiveAndEnabled || !c.CreateCalled) continue;
            c.FirstFrameCalled = true;
            if (Hooks.Of(c.GetType()).FirstFrame) Step(c, FrameStep.First);
        }
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (!c.FirstFrameCalled || !c.IsActiveAndEnabled) continue;
            if (Hooks.Of(c.GetType()).Frame) Step(c, FrameStep.Frame);
        }
    }

    public void RunLateFrame()
    {
        var list = Ordered();
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (!c.FirstFrameCalled || !c.IsActiveAndEnabled) continue;
            if (Hooks.Of(c.GetType()).LateFrame) Step(c, FrameStep.Late);
        }
    }

    /// <summary>Components in scene order (depth first), as a snapshot safe to iterate while the scene changes.</summary>
    public IReadOnlyList<Component> Ordered()
    {
        if (_orderDirty)
        {
            _ordered.Clear();
            foreach (var r in _roots) CollectComponents(r, _ordered);
            _orderDirty = false;
            _snapshot = _ordered.ToArray();
        }
        return _snapshot;
    }

    private Component[] _snapshot = Array.Empty<Component>();

    private static void CollectComponents(SceneObject o, List<Component> into)
    {
        foreach (var c in o.Components) into.Add(c);
        foreach (var ch in o.Children) CollectComponents(ch, into);
    }

    public IEnumerable<SceneObject> AllObjects()
    {
        var list = new List<SceneObject>();
        foreach (var r in _roots) Walk(r, list, onlyActive: false);
        return list;
    }

    private static void Walk(SceneObject o, List<SceneObject> into, bool onlyActive)
    {
        if (onlyActive && !o.ActiveSelf) return;
        into.Add(o);
        foreach (var ch in o.Children) Walk(ch, into, onlyActive);
    }

    // ---- search ----

    /// <summary>Components of a type on active objects, in scene order.</summary>
    public List<T> FindAll<T>() where T : class
    {
        var result = new List<T>();
        foreach (var c in Ordered())
            if (c is T t && !c.IsDestroyed && c.Object.ActiveInHierarchy) result.Add(t);
        return result;
    }

    public T? Find<T>() where T : class
    {
        foreach (var c in Ordered())
            if (c is T t && !c.IsDestroyed && c.Object.ActiveInHierarchy) return t;
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in AllObjects()) if (o.Tag == tag && o.ActiveInHierarchy) return o;
        return null;
    }

    public List<SceneObject> FindAllWithTag(string tag) =>
        AllObjects().Where(o => o.Tag == tag && o.ActiveInHierarchy).ToList();

    /// <summary>Finds an object by path from a root ("Level/Door1") or by id.</summary>
    public SceneObject? FindObject(string pathOrId)
    {
        var byPath = FindByPath(_roots, pathOrId);
        if (byPath != null) return byPath;
        foreach (var o in AllObjects()) if (o.Id.Length > 0 && o.Id == pathOrId) return o;
        return null;
    }

    /// <summary>An object by a path whose first name is one of the roots.</summary>
    internal static SceneObject? FindByPath(IReadOnlyList<SceneObject> roots, string path)
    {
        var parts = path.Split('/', 2);
        foreach (var r in roots)
        {
            if (r.Name != parts[0]) continue;
            if (parts.Length == 1) return r;
            var f = r.Find(parts[1]);
            if (f != null) return f;
        }
        return null;
    }

    // ---- copies and destruction ----

    /// <summary>Copies a template (with its subtree) under a parent; references inside the copy point into the copy.</summary>
    public SceneObject Instantiate(SceneObject template, SceneObject? parent = null)
    {
        var copy = ObjectCloner.Clone(template);
        if (parent != null) { parent.AddChildInternal(copy); }
        else _roots.Add(copy);
        Adopt(copy);
        MarkOrderDirty();
        copy.Transform.MarkDirty();
        if (IsLive && copy.ActiveInHierarchy) ActivateSubtree(copy);
        return copy;
    }

    public SceneObject Instantiate(SceneObject template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, SceneObject? parent = null)
    {
        var copy = ObjectCloner.Clone(template);
        copy.Transform.LocalPosition = position;
        copy.Transform.LocalRotation = rotation;
        if (parent != null) { parent.AddChildInternal(copy); }
        else _roots.Add(copy);
        Adopt(copy);
        MarkOrderDirty();
        if (parent != null) { copy.Transform.Position = position; copy.Transform.Rotation = rotation; }
        if (IsLive && copy.ActiveInHierarchy) ActivateSubtree(copy);
        return copy;
    }

    /// <summary>Destroys an object at the end of the frame.</summary>
    public void Destroy(SceneObject o) { if (!_toDestroy.Contains(o)) _toDestroy.Add(o); }

    public void Destroy(Component c) { if (!_componentsToDestroy.Contains(c)) _componentsToDestroy.Add(c); }

    /// <summary>Destroys an object now.</summary>
    public void DestroyImmediate(SceneObject o)
    {
        if (o.Destroyed) return;
        var objs = new List<SceneObject>();
        Walk(o, objs, onlyActive: false);
        foreach (var x in objs) Tasks.StopAllOf(x);
        foreach (var x in objs)
            foreach (var c in x.Components.ToArray()) Disable(c);
        foreach (var x in objs)
        {
            foreach (var c in x.Components.ToArray())
            {
                if (c.CreateCalled) Safe(c, "OnDestroyed", c.OnDestroyed);
                c.IsDestroyed = true;
            }
            x.Destroyed = true;
        }
        if (o.Parent != null) o.Parent.RemoveChildInternal(o);
        else _roots.Remove(o);
        MarkOrderDirty();
    }

    public void DestroyImmediate(Component c)
    {
        if (c.IsDestroyed) return;
        Tasks.StopAll(c);
        Disable(c);
        if (c.CreateCalled) Safe(c, "OnDestroyed", c.OnDestroyed);
        c.IsDestroyed = true;
        c.Object.RemoveComponentInternal(c);
        MarkOrderDirty();
    }

    /// <summary>Runs the destruction requested during the frame.</summary>
    public void FlushDestroys()
    {
        while (_toDestroy.Count > 0 || _componentsToDestroy.Count > 0)
        {
            var objs = _toDestroy.ToArray(); _toDestroy.Clear();
            foreach (var o in objs) DestroyImmediate(o);
            var comps = _componentsToDestroy.ToArray(); _componentsToDestroy.Clear();
            foreach (var c in comps) DestroyImmediate(c);
        }
    }

    /// <summary>Closes the scene: every object disabled and destroyed, every task ended.</summary>
    public void Close()
    {
        if (IsClosed) return;
        Tasks.StopEverything();
        foreach (var c in Ordered()) Disable(c);
        foreach (var c in Ordered())
        {
            if (c.CreateCalled && !c.IsDestroyed) Safe(c, "OnDestroyed", c.OnDestroyed);
            c.IsDestroyed = true;
        }
        foreach (var o in AllObjects()) o.Destroyed = true;
        foreach (var s in Services.ToArray()) s.SceneClosed();
        IsClosed = true;
        IsLive = false;
    }

    /// <summary>
    /// Runs one lifecycle step of a component; a fault is logged with the object's path and the
    /// frame goes on. A step that keeps failing is logged the first time only.
    /// </summary>
    internal static void Safe(Component c, string what, Action a)
    {
        try { a(); }
        catch (Exception ex) { Fault(c, what, ex); }
    }

    private enum FrameStep { First, Frame, Late }

    /// <summary>A per-frame step, called without making a delegate for it every frame.</summary>
    private static void Step(Component c, FrameStep step)
    {
        try
        {
            switch (step)
            {
                case FrameStep.First: c.OnFirstFrame(); break;
                case FrameStep.Frame: c.OnFrame(); break;
                default: c.OnLateFrame(); break;
            }
        }
        catch (Exception ex) { Fault(c, step switch { FrameStep.First => "OnFirstFrame", FrameStep.Frame => "OnFrame", _ => "OnLateFrame" }, ex); }
    }

    private static void Fault(Component c, string what, Exception ex)
    {
        if (!c.FirstFault(what)) return;
        Log.Error($"{what} of {c} failed: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
    }

    /// <summary>Which lifecycle methods a component type overrides, so the frame pass skips the rest.</summary>
    private static class Hooks
    {
        private static readonly Dictionary<Type, (bool FirstFrame, bool Frame, bool LateFrame)> Cache = new();

        public static (bool FirstFrame, bool Frame, bool LateFrame) Of(Type t)
        {
            lock (Cache)
            {
                if (Cache.TryGetValue(t, out var h)) return h;
                h = (Overrides(t, nameof(Component.OnFirstFrame)), Overrides(t, nameof(Component.OnFrame)), Overrides(t, nameof(Component.OnLateFrame)));
                Cache[t] = h;
                return h;
            }
        }

        private static bool Overrides(Type t, string name)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
            return m != null && m.DeclaringType != typeof(Component);
        }
    }
}

/// <summary>A per-scene facility (physics world, navigation, UI input...).</summary>
public interface ISceneService
{
    void Attach(Scene scene);
    /// <summary>The scene is going live: objects are about to be created.</summary>
    void SceneStarting() { }
    void SceneClosed() { }
}
