using System.Collections.Concurrent;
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
    // What the indexes below were built from: the structure (objects and components added,
    // removed or moved), activation, and tags. Each search rebuilds its index when they moved on.
    private int _structure, _activity, _tagging;
    private Component[] _snapshot = Array.Empty<Component>();
    private Component[] _onFrame = Array.Empty<Component>(), _onLateFrame = Array.Empty<Component>();
    private SceneObject[] _objects = Array.Empty<SceneObject>();
    private int _objectsStructure = -1;
    private readonly Dictionary<Type, TypeIndex> _types = new();
    private readonly Dictionary<string, TagIndex> _tags = new(StringComparer.Ordinal);
    private readonly List<Component> _scratchComponents = new();
    private readonly List<SceneObject> _scratchObjects = new();
    private readonly Stack<List<SceneObject>> _objectLists = new();
    private readonly Stack<List<Component>> _componentLists = new();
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
    public ReadOnlyItems<SceneObject> Roots => new(_roots);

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
    /// <summary>Changes whenever an object or component is added to the scene or leaves it.</summary>
    public int StructureVersion => _structure;

    internal void MarkOrderDirty() { _orderDirty = true; _structure++; _activity++; _tagging++; }
    /// <summary>Something became active or inactive: searches for active objects look again.</summary>
    internal void MarkActivityChanged() => _activity++;
    internal void MarkTagsChanged() => _tagging++;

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
        var objs = RentObjects();
        Walk(root, objs, onlyActive: true);
        foreach (var o in objs) CreateObject(o);
        foreach (var o in objs)
        {
            var comps = RentComponents(o);
            foreach (var c in comps)
                if (c.IsActiveAndEnabled && !c.EnableCalled) Enable(c);
            Return(comps);
        }
        Return(objs);
    }

    private void CreateObject(SceneObject o)
    {
        if (o.Created) return;
        o.Created = true;
        var comps = RentComponents(o);
        foreach (var c in comps) CreateComponent(c);
        Return(comps);
    }

    // Lists for walks that run user code (which may walk again), kept for the next walk.
    private List<SceneObject> RentObjects() => _objectLists.Count > 0 ? _objectLists.Pop() : new List<SceneObject>();
    private void Return(List<SceneObject> l) { l.Clear(); _objectLists.Push(l); }

    /// <summary>A copy of an object's components, safe while the lifecycle adds or removes some (give it back with Return).</summary>
    internal List<Component> RentComponents(SceneObject o)
    {
        var l = _componentLists.Count > 0 ? _componentLists.Pop() : new List<Component>();
        o.Components.AddTo(l);
        return l;
    }

    internal void Return(List<Component> l) { l.Clear(); _componentLists.Push(l); }

    private static void CreateComponent(Component c)
    {
        if (c.CreateCalled || c.IsDestroyed) return;
        c.CreateCalled = true;
        Step(c, FrameStep.Create);
    }

    private static void Enable(Component c)
    {
        c.EnableCalled = true;
        Step(c, FrameStep.Enabled);
    }

    private void Disable(Component c)
    {
        if (!c.EnableCalled) return;
        c.EnableCalled = false;
        Step(c, FrameStep.Disabled);
    }

    internal void OnActivationChanged(SceneObject o, bool active)
    {
        MarkActivityChanged();
        if (!IsLive) return;
        if (active) { ActivateSubtree(o); return; }
        var objs = RentObjects();
        Walk(o, objs, onlyActive: false);
        foreach (var x in objs)
        {
            Tasks.StopAllOf(x);
            var comps = RentComponents(x);
            foreach (var c in comps) Disable(c);
            Return(comps);
        }
        Return(objs);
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
        // Snapshots: components added during the pass wait for the next frame.
        var list = OrderedArray();
        var frame = _onFrame;
        for (int i = 0; i < list.Length; i++)
        {
            var c = list[i];
            if (c.FirstFrameCalled || !c.IsActiveAndEnabled || !c.CreateCalled) continue;
            c.FirstFrameCalled = true;
            if ((c.Hooks & Hook.FirstFrame) != 0) Step(c, FrameStep.First);
        }
        for (int i = 0; i < frame.Length; i++)
        {
            var c = frame[i];
            if (!c.FirstFrameCalled || !c.IsActiveAndEnabled) continue;
            Step(c, FrameStep.Frame);
        }
    }

    public void RunLateFrame()
    {
        OrderedArray();
        var late = _onLateFrame;
        for (int i = 0; i < late.Length; i++)
        {
            var c = late[i];
            if (!c.FirstFrameCalled || !c.IsActiveAndEnabled) continue;
            Step(c, FrameStep.Late);
        }
    }

    /// <summary>Components in scene order (depth first), as a snapshot safe to iterate while the scene changes.</summary>
    public SceneList<Component> Ordered() => new(OrderedArray());

    private Component[] OrderedArray()
    {
        if (!_orderDirty) return _snapshot;
        _ordered.Clear();
        foreach (var r in _roots) CollectComponents(r, _ordered);
        _orderDirty = false;
        _snapshot = _ordered.ToArray();
        // The frame passes visit only the components that have the step.
        _scratchComponents.Clear();
        foreach (var c in _snapshot) if ((c.Hooks & Hook.Frame) != 0) _scratchComponents.Add(c);
        _onFrame = _scratchComponents.ToArray();
        _scratchComponents.Clear();
        foreach (var c in _snapshot) if ((c.Hooks & Hook.LateFrame) != 0) _scratchComponents.Add(c);
        _onLateFrame = _scratchComponents.ToArray();
        _scratchComponents.Clear();
        return _snapshot;
    }

    private static void CollectComponents(SceneObject o, List<Component> into)
    {
        foreach (var c in o.Components) into.Add(c);
        foreach (var ch in o.Children) CollectComponents(ch, into);
    }

    /// <summary>Every object of the scene, active or not, in scene order.</summary>
    public SceneList<SceneObject> AllObjects()
    {
        // Walked only when asked for: the frame passes need the components alone.
        if (_objectsStructure != _structure)
        {
            _scratchObjects.Clear();
            foreach (var r in _roots) Walk(r, _scratchObjects, onlyActive: false);
            _objects = _scratchObjects.ToArray();
            _scratchObjects.Clear();
            _objectsStructure = _structure;
        }
        return new SceneList<SceneObject>(_objects);
    }

    private static void Walk(SceneObject o, List<SceneObject> into, bool onlyActive)
    {
        if (onlyActive && !o.ActiveSelf) return;
        into.Add(o);
        foreach (var ch in o.Children) Walk(ch, into, onlyActive);
    }

    // ---- search ----

    /// <summary>Components of a type on active objects, in scene order (kept by the scene until that changes).</summary>
    public SceneList<T> FindAll<T>() where T : class
    {
        if (!_types.TryGetValue(typeof(T), out var ix)) _types[typeof(T)] = ix = new TypeIndex { Active = Array.Empty<T>() };
        var all = OrderedArray();
        if (ix.Structure != _structure)
        {
            _scratchComponents.Clear();
            foreach (var c in all) if (c is T) _scratchComponents.Add(c);
            ix.All = _scratchComponents.ToArray();
            _scratchComponents.Clear();
            ix.Structure = _structure;
            ix.Activity = -1;
        }
        if (ix.Activity != _activity)
        {
            ix.Activity = _activity;
            ix.Active = ActiveOf(ix.All, (T[])ix.Active, static c => !c.IsDestroyed && c.Object.ActiveInHierarchy);
        }
        return new SceneList<T>((T[])ix.Active);
    }

    /// <summary>The first component of a type on an active object, in scene order.</summary>
    public T? Find<T>() where T : class
    {
        var all = FindAll<T>();
        return all.Count > 0 ? all[0] : null;
    }

    /// <summary>
    /// The active ones among <paramref name="all"/>, in order: <paramref name="kept"/> itself while
    /// they are still the same, so a search hands out the same list until what it lists changes.
    /// </summary>
    private static TItem[] ActiveOf<TSource, TItem>(TSource[] all, TItem[] kept, Func<TSource, bool> isActive)
        where TSource : class where TItem : class
    {
        int k = 0;
        bool same = true;
        foreach (var x in all)
        {
            if (!isActive(x)) continue;
            if (k >= kept.Length || !ReferenceEquals(kept[k], x)) { same = false; break; }
            k++;
        }
        if (same && k == kept.Length) return kept;
        var active = new List<TItem>();
        foreach (var x in all) if (isActive(x)) active.Add((TItem)(object)x);
        return active.ToArray();
    }

    /// <summary>The first active object with a tag, in scene order.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        var all = FindAllWithTag(tag);
        return all.Count > 0 ? all[0] : null;
    }

    /// <summary>The active objects with a tag, in scene order (kept by the scene until that changes).</summary>
    public SceneList<SceneObject> FindAllWithTag(string tag)
    {
        var objects = AllObjects();
        if (!_tags.TryGetValue(tag, out var ix)) _tags[tag] = ix = new TagIndex();
        if (ix.Tagging != _tagging)
        {
            _scratchObjects.Clear();
            foreach (var o in objects) if (o.Tag == tag) _scratchObjects.Add(o);
            ix.All = _scratchObjects.ToArray();
            _scratchObjects.Clear();
            ix.Tagging = _tagging;
            ix.Activity = -1;
        }
        if (ix.Activity != _activity)
        {
            ix.Activity = _activity;
            ix.Active = ActiveOf(ix.All, ix.Active, static o => o.ActiveInHierarchy);
        }
        return new SceneList<SceneObject>(ix.Active);
    }

    /// <summary>A type's components in scene order, and those on active objects (an array of the type).</summary>
    private sealed class TypeIndex
    {
        public int Structure = -1, Activity = -1;
        public Component[] All = Array.Empty<Component>();
        public required Array Active;
    }

    private sealed class TagIndex
    {
        public int Tagging = -1, Activity = -1;
        public SceneObject[] All = Array.Empty<SceneObject>();
        public SceneObject[] Active = Array.Empty<SceneObject>();
    }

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
        int slash = path.IndexOf('/');
        var first = slash < 0 ? path.AsSpan() : path.AsSpan(0, slash);
        for (int i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            if (!first.SequenceEqual(r.Name)) continue;
            if (slash < 0) return r;
            var f = r.Find(path.AsSpan(slash + 1));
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
        var objs = RentObjects();
        Walk(o, objs, onlyActive: false);
        foreach (var x in objs) Tasks.StopAllOf(x);
        foreach (var x in objs)
        {
            var comps = RentComponents(x);
            foreach (var c in comps) Disable(c);
            Return(comps);
        }
        foreach (var x in objs)
        {
            var comps = RentComponents(x);
            foreach (var c in comps)
            {
                if (c.CreateCalled) Step(c, FrameStep.Destroyed);
                c.IsDestroyed = true;
            }
            Return(comps);
            x.Destroyed = true;
        }
        Return(objs);
        if (o.Parent != null) o.Parent.RemoveChildInternal(o);
        else _roots.Remove(o);
        MarkOrderDirty();
    }

    public void DestroyImmediate(Component c)
    {
        if (c.IsDestroyed) return;
        Tasks.StopAll(c);
        Disable(c);
        if (c.CreateCalled) Step(c, FrameStep.Destroyed);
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
            if (c.CreateCalled && !c.IsDestroyed) Step(c, FrameStep.Destroyed);
            c.IsDestroyed = true;
        }
        foreach (var o in AllObjects()) o.Destroyed = true;
        foreach (var s in Services.ToArray()) s.SceneClosed();
        MarkOrderDirty();
        IsClosed = true;
        IsLive = false;
    }


    private enum FrameStep { Create, Enabled, First, Frame, Late, Disabled, Destroyed }

    /// <summary>A lifecycle step, called without making a delegate for it each time.</summary>
    private static void Step(Component c, FrameStep step)
    {
        try
        {
            switch (step)
            {
                case FrameStep.Create: c.OnCreate(); break;
                case FrameStep.Enabled: c.OnEnabled(); break;
                case FrameStep.First: c.OnFirstFrame(); break;
                case FrameStep.Frame: c.OnFrame(); break;
                case FrameStep.Late: c.OnLateFrame(); break;
                case FrameStep.Disabled: c.OnDisabled(); break;
                default: c.OnDestroyed(); break;
            }
        }
        catch (Exception ex) { Fault(c, StepNames[(int)step], ex); }
    }

    private static readonly string[] StepNames = { "OnCreate", "OnEnabled", "OnFirstFrame", "OnFrame", "OnLateFrame", "OnDisabled", "OnDestroyed" };

    internal static void Fault(Component c, string what, Exception ex)
    {
        if (!c.FirstFault(what)) return;
        Log.Error($"{what} of {c} failed: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
    }

}

/// <summary>The per-frame lifecycle steps a component type overrides, so the frame passes skip the rest.</summary>
[Flags]
internal enum Hook : byte
{
    None = 0,
    FirstFrame = 1,
    Frame = 2,
    LateFrame = 4,
}

internal static class Hooks
{
    private static readonly ConcurrentDictionary<Type, Hook> Cache = new();

    public static Hook Of(Type t) => Cache.GetOrAdd(t, static t =>
        (Overrides(t, nameof(Component.OnFirstFrame)) ? Hook.FirstFrame : 0)
        | (Overrides(t, nameof(Component.OnFrame)) ? Hook.Frame : 0)
        | (Overrides(t, nameof(Component.OnLateFrame)) ? Hook.LateFrame : 0));

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
