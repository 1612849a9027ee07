/*
 * Copies a SceneObject tree in two passes that share two maps from originals to copies. The first
 * pass builds the new objects and blank components and fills the maps; the second copies field
 * values, using the maps to swap references. Values that are not scene references are copied or
 * shared depending on their type. Scene.Instantiate then attaches the result, adopts it into the
 * scene and, if the scene is live, activates it.
 */
using System.Collections;
using System.Reflection;

namespace Darkroom.Platform;

/// <summary>Deep copy of an object subtree with references inside the copy remapped into it.</summary>
public static class ObjectCloner
{
    public static SceneObject Clone(SceneObject template)
    {
        var objMap = new Dictionary<SceneObject, SceneObject>();
        var compMap = new Dictionary<Component, Component>();
        var root = CopyStructure(template, objMap, compMap);
        // Waits until the whole tree exists: a component on the root may refer to a child's
        // component, which has no map entry until that child is built.
        foreach (var (src, dst) in compMap) CopyFields(src, dst, objMap, compMap);
        return root;
    }

    private static SceneObject CopyStructure(SceneObject src, Dictionary<SceneObject, SceneObject> objMap, Dictionary<Component, Component> compMap)
    {
        var dst = new SceneObject(src.Name) { Tag = src.Tag, Layer = src.Layer };
        dst.SetActiveSilently(src.ActiveSelf);
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        objMap[src] = dst;
        foreach (var c in src.Components)
        {
            // A destroyed component gets no map entry, so a copied field that refers to it keeps
            // the original reference.
            if (c.IsDestroyed) continue;
            // The component's own parameterless constructor runs here, private or not; a type
            // without one throws. Fields that are not copied keep what it set.
            var nc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            nc.Enabled = c.Enabled;
            dst.AddComponent(nc);
            compMap[c] = nc;
        }
        foreach (var ch in src.Children)
        {
            var nch = CopyStructure(ch, objMap, compMap);
            dst.AddChildInternal(nch);
        }
        return dst;
    }

    /// <summary>The fields that are configuration: public fields not marked run-time, and private ones marked config.</summary>
    public static IEnumerable<FieldInfo> ConfigFields(Type t)
    {
        // Goes up level by level because reflection on a derived type does not return private
        // fields of its bases. It stops before Component, whose own state is not configuration;
        // CopyStructure sets Enabled by hand.
        for (var cur = t; cur != null && cur != typeof(Component) && cur != typeof(object); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                if (f.GetCustomAttribute<RuntimeAttribute>() != null) continue;
                if (f.IsPublic || f.GetCustomAttribute<ConfigAttribute>() != null) yield return f;
            }
        }
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldInfo[]> CopiedFieldCache = new();

    /// <summary>
    /// The fields a copy takes over: the configuration fields and the hidden fields behind public
    /// settable auto-properties (scene files set those too).
    /// </summary>
    private static FieldInfo[] CopiedFields(Type t) => CopiedFieldCache.GetOrAdd(t, static t =>
    {
        var list = ConfigFields(t).ToList();
        // For `public int Speed { get; set; }` the value sits in a private field named
        // `<Speed>k__BackingField`, which ConfigFields passes over unless it is marked, so it is
        // looked up by name. Properties with a private setter or hand-written accessors add
        // nothing.
        for (var cur = t; cur != null && cur != typeof(Component) && cur != typeof(object); cur = cur.BaseType)
            foreach (var p in cur.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
                if (p.SetMethod is { IsPublic: true } && cur.GetField($"<{p.Name}>k__BackingField", BindingFlags.Instance | BindingFlags.NonPublic) is { } backing)
                    list.Add(backing);
        return list.ToArray();
    });

    private static void CopyFields(object src, object dst, Dictionary<SceneObject, SceneObject> objMap, Dictionary<Component, Component> compMap)
    {
        foreach (var f in CopiedFields(src.GetType()))
            f.SetValue(dst, CopyValue(f.GetValue(src), objMap, compMap));
    }

    private static object? CopyValue(object? v, Dictionary<SceneObject, SceneObject> objMap, Dictionary<Component, Component> compMap)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            // With a door copied along with its handle, a reference to the handle becomes the new
            // handle, while one to a lamp outside the door stays on the same lamp.
            case SceneObject so: return objMap.TryGetValue(so, out var m) ? m : so;
            case Component c: return compMap.TryGetValue(c, out var mc) ? mc : c;
            case IAsset: return v;
            case ICloneableData cd: return cd.CloneRemapped(x => CopyValue(x, objMap, compMap));
        }
        var t = v.GetType();
        // A struct is taken whole, with any references it holds; one that implements
        // ICloneableData was handled above.
        if (t.IsValueType) return v;
        if (v is Array arr)
        {
            var na = Array.CreateInstance(t.GetElementType()!, arr.Length);
            for (int i = 0; i < arr.Length; i++) na.SetValue(CopyValue(arr.GetValue(i), objMap, compMap), i);
            return na;
        }
        // Must come before the System namespace test below, which would otherwise share a List<T>
        // between template and copy.
        if (v is IList list && t.IsGenericType)
        {
            var nl = (IList)Activator.CreateInstance(t)!;
            foreach (var x in list) nl.Add(CopyValue(x, objMap, compMap));
            return nl;
        }
        if (v is IDictionary dict && t.IsGenericType && t.GetConstructor(Type.EmptyTypes) != null)
        {
            var nd = (IDictionary)Activator.CreateInstance(t)!;
            // Only values are copied or remapped; keys are reused as they are.
            foreach (DictionaryEntry x in dict) nd[x.Key] = CopyValue(x.Value, objMap, compMap);
            return nd;
        }
        // Other framework types are shared as they are.
        if (t.Namespace?.StartsWith("System", StringComparison.Ordinal) == true) return v;
        if (t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null && !typeof(Delegate).IsAssignableFrom(t))
        {
            // A plain record of designer data: a deep copy of all its fields.
            var n = Activator.CreateInstance(t, nonPublic: true)!;
            for (var cur = t; cur != null && cur != typeof(object); cur = cur.BaseType)
                foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    f.SetValue(n, CopyValue(f.GetValue(v), objMap, compMap));
            return n;
        }
        // Delegates and types without a parameterless constructor end up here and are shared with
        // the template.
        return v;
    }
}
