using System.Numerics;

namespace Darkroom.Platform;

/// <summary>A named object of a scene: tag, layer, activation, transform, components and children.</summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private readonly List<SceneObject> _children = new();
    private bool _activeSelf = true;
    private int _layer;

    public SceneObject(string name = "Object")
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }
    public string Tag
    {
        get => _tag;
        set { if (_tag == value) return; _tag = value; Scene?.MarkTagsChanged(); }
    }
    private string _tag = "Untagged";

    /// <summary>Stable id given by the scene file (or empty for objects made in code).</summary>
    public string Id { get; set; } = "";

    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "layer must be 0..31");
            _layer = value;
        }
    }

    public Transform Transform { get; }
    public SceneObject? Parent { get; private set; }
    public Scene? Scene { get; internal set; }
    public ReadOnlyItems<SceneObject> Children => new(_children);
    public ReadOnlyItems<Component> Components => new(_components);

    /// <summary>Set once the object has run its creation step (the first time it was active in a live scene).</summary>
    public bool Created { get; internal set; }
    public bool Destroyed { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o.Parent)
                if (!o._activeSelf) return false;
            return !Destroyed;
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Path from the scene root, names joined by '/'.</summary>
    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = value;
        bool isActive = ActiveInHierarchy;
        if (wasActive != isActive) Scene?.OnActivationChanged(this, isActive);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        if (c.Object != null) throw new InvalidOperationException("component already belongs to an object");
        c.Object = this;
        _components.Add(c);
        Scene?.OnComponentAdded(c);
        return c;
    }

    internal void RemoveComponentInternal(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>The component on this object or on the nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Components of a type on this object and its descendants, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(SceneObject o, List<T> list, bool includeInactive)
        {
            if (!includeInactive && !o._activeSelf) return;
            foreach (var c in o._components) if (c is T t && !c.IsDestroyed) list.Add(t);
            foreach (var ch in o._children) Collect(ch, list, includeInactive);
        }
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeSelf) return null;
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        foreach (var ch in _children)
            if (ch.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    /// <summary>Finds a descendant by a '/'-separated path of names.</summary>
    public SceneObject? Find(string path) => Find(path.AsSpan());

    public SceneObject? Find(ReadOnlySpan<char> path)
    {
        SceneObject? cur = this;
        while (true)
        {
            int slash = path.IndexOf('/');
            var part = slash < 0 ? path : path[..slash];
            SceneObject? next = null;
            foreach (var ch in cur._children) if (part.SequenceEqual(ch.Name)) { next = ch; break; }
            if (next == null || slash < 0) return next;
            cur = next;
            path = path[(slash + 1)..];
        }
    }

    public void SetParent(SceneObject? parent, bool keepWorldPose = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("an object cannot be parented to its own descendant");
        Vector3 wp = Transform.Position; Quaternion wr = Transform.Rotation; Vector3 ws = Transform.LossyScale;
        bool wasActive = ActiveInHierarchy;
        var scene = Scene ?? parent?.Scene;
        if (Parent != null) Parent._children.Remove(this);
        else Scene?.RemoveRoot(this);
        Parent = parent;
        if (parent != null) parent._children.Add(this);
        else scene?.AddRoot(this);
        bool adopted = scene != null && Scene != scene;
        if (adopted) scene!.Adopt(this);
        Transform.NoteScaleChange();
        Transform.MarkDirty();
        if (keepWorldPose)
        {
            Transform.Position = wp;
            Transform.Rotation = wr;
            var ps = parent?.Transform.LossyScale ?? Vector3.One;
            Transform.LocalScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        scene?.MarkOrderDirty();
        bool isActive = ActiveInHierarchy;
        // An object that was not in the scene before is new to it: created now if active.
        if (wasActive != isActive || (adopted && isActive)) scene?.OnActivationChanged(this, isActive);

        static float Div(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;
    }

    internal void AddChildInternal(SceneObject child) { _children.Add(child); child.Parent = this; Transform.NoteScaleChange(); child.Transform.MarkDirty(); }
    internal void RemoveChildInternal(SceneObject child) { _children.Remove(child); child.Parent = null; }

    /// <summary>Internal: sets the active flag without lifecycle (used while building a scene).</summary>
    internal void SetActiveSilently(bool value) { _activeSelf = value; Scene?.MarkActivityChanged(); }

    /// <summary>
    /// Calls a public or private method by name on every component of this object (animation events use it).
    /// Returns whether any component had the method.
    /// </summary>
    public bool SendMessage(string method, object? arg = null)
    {
        bool any = false;
        // A copy: a method may add or remove components. A scene lends copies from its pool.
        var scene = Scene;
        var copy = scene != null ? scene.RentComponents(this) : new List<Component>(_components);
        try
        {
            foreach (var c in copy)
            {
                if (c.IsDestroyed) continue;
                if (MethodInvoker.TryInvoke(c, method, arg)) any = true;
            }
        }
        finally { scene?.Return(copy); }
        return any;
    }

    public override string ToString() => Path;
}
