namespace Darkroom.Platform;

/// <summary>A list of calls wired by the level designer, fired in order.</summary>
public sealed class SceneEvent : ICloneableData
{
    public List<SceneEventCall> calls = new();

    /// <summary>Listeners added from code, called after the wired calls.</summary>
    private readonly List<Action> _listeners = new();

    public int Count => calls.Count + _listeners.Count;

    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);

    public void Add(SceneObject target, string component, string method, object? arg = null) =>
        calls.Add(new SceneEventCall { target = target, component = component, method = method, arg = arg, hasArg = arg != null });

    /// <summary>
    /// Fires the calls in order, then the listeners. Calls and listeners added meanwhile wait for
    /// the next time; the walk itself makes no garbage (the calls are bound when the scene loads).
    /// </summary>
    public void Invoke()
    {
        int n = calls.Count;
        for (int i = 0; i < n && i < calls.Count; i++)
        {
            var call = calls[i];
            var t = call.target;
            if (t == null || t.Destroyed) continue;
            bool done = false;
            // The first component that has the method takes the call; it ends the walk, so the
            // object's components may change inside it.
            var components = t.Components;
            for (int k = 0; k < components.Count; k++)
            {
                var c = components[k];
                if (c.IsDestroyed) continue;
                if (call.component.Length > 0 && !IsOfKind(c.GetType(), call.component)) continue;
                if (MethodInvoker.TryInvoke(c, call.method, call.hasArg ? call.arg : null)) { done = true; break; }
            }
            if (!done && call.method == "SetActive" && call.arg is bool b) { t.SetActive(b); done = true; }
            if (!done) Log.Warn($"scene event: {t.Path} has no method {call.component}.{call.method}");
        }
        int listeners = _listeners.Count;
        for (int i = 0; i < listeners && i < _listeners.Count; i++) _listeners[i]();
    }

    /// <summary>Binds every call to the method it will make, as the scene loads.</summary>
    internal void Prepare()
    {
        foreach (var call in calls)
        {
            var t = call.target;
            if (t == null) continue;
            foreach (var c in t.Components)
            {
                if (call.component.Length > 0 && !IsOfKind(c.GetType(), call.component)) continue;
                if (MethodInvoker.Bound(c, call.method, call.hasArg ? call.arg : null, out var bound) && bound != null) break;
            }
        }
    }

    /// <summary>
    /// The objects that some scene event of the scene shows or hides (a lamp switched off, a board
    /// taken away): what is under them may leave or come into view in play.
    /// </summary>
    public static HashSet<SceneObject> SwitchedObjects(Scene scene)
    {
        var switched = new HashSet<SceneObject>();
        foreach (var o in scene.AllObjects())
            foreach (var c in o.Components)
                foreach (var f in CallBinding.EventFieldsOf(c.GetType()))
                    if (f.GetValue(c) is SceneEvent e)
                        foreach (var call in e.calls)
                            if (call.method == "SetActive" && call.target != null) switched.Add(call.target);
        return switched;
    }

    /// <summary>Whether a component class is the named one or derives from it.</summary>
    private static bool IsOfKind(Type t, string name)
    {
        for (var cur = t; cur != null && cur != typeof(Component); cur = cur.BaseType)
            if (cur.Name == name || cur.FullName == name) return true;
        return false;
    }

    public object CloneRemapped(Func<object?, object?> remap)
    {
        var e = new SceneEvent();
        foreach (var c in calls)
            e.calls.Add(new SceneEventCall { target = remap(c.target) as SceneObject, component = c.component, method = c.method, arg = remap(c.arg), hasArg = c.hasArg });
        return e;
    }
}
