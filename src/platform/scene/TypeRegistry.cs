using System.Reflection;

namespace Darkroom.Platform;

/// <summary>
/// Component types by class name, for scene files. Knows every non-abstract component class of
/// the engine layer and of the assemblies added with <see cref="AddAssembly"/> (the game adds
/// its own at start-up; the engine never looks for it).
/// </summary>
public static class TypeRegistry
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Type> ByName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> Scanned = new();

    public static void AddAssembly(Assembly assembly)
    {
        lock (Gate)
        {
            // The engine layer's classes go first, so they keep their short names whatever the order of calls.
            Scan(typeof(Component).Assembly);
            Scan(assembly);
        }
    }

    /// <summary>The component class with this short (or full) name, or null.</summary>
    public static Type? FindComponent(string name)
    {
        lock (Gate)
        {
            if (ByName.TryGetValue(name, out var t)) return t;
            ScanLoaded();
            return ByName.TryGetValue(name, out t) ? t : null;
        }
    }

    /// <summary>Every known component class name (short names).</summary>
    public static IReadOnlyList<string> ComponentNames
    {
        get
        {
            lock (Gate)
            {
                ScanLoaded();
                return ByName.Where(kv => !kv.Key.Contains('.')).Select(kv => kv.Key).OrderBy(n => n, StringComparer.Ordinal).ToArray();
            }
        }
    }

    private static void ScanLoaded() => Scan(typeof(Component).Assembly);

    private static readonly List<MethodInfo> AssetRecipes = new();

    /// <summary>Runs, for the current engine's assets, every [AssetRecipes] method of the known assemblies that has not run for them yet.</summary>
    public static void RegisterAssetRecipes()
    {
        var store = Engine.Current.Assets;
        MethodInfo[] due;
        lock (Gate)
        {
            ScanLoaded();
            due = AssetRecipes.Skip(store.RecipeMethodsRun).ToArray();
            store.RecipeMethodsRun = AssetRecipes.Count;
        }
        foreach (var m in due) m.Invoke(null, null);
    }

    private static void Scan(Assembly a)
    {
        if (!Scanned.Add(a)) return;
        Type?[] types;
        try { types = a.GetTypes(); }
        catch (ReflectionTypeLoadException ex) { types = ex.Types; }
        foreach (var t in types)
            if (t != null)
                foreach (var m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (m.GetParameters().Length == 0 && m.GetCustomAttribute<AssetRecipesAttribute>() != null) AssetRecipes.Add(m);
        foreach (var t in types)
        {
            if (t == null || t.IsAbstract || !typeof(Component).IsAssignableFrom(t)) continue;
            if (t.IsGenericTypeDefinition) continue;
            ByName[t.FullName ?? t.Name] = t;
            if (ByName.TryGetValue(t.Name, out var other) && other != t)
            {
                // Two classes share a short name: the engine layer's keeps it, the other is reachable by full name.
                if (other.Assembly == typeof(Component).Assembly) continue;
                Log.Warn($"component class name {t.Name} is used by {other.FullName} and {t.FullName}; scene files get {t.FullName}");
            }
            ByName[t.Name] = t;
        }
    }
}
