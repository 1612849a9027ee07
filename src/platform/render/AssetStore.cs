namespace Darkroom.Platform;

/// <summary>
/// One run's named assets (pictures, clips, materials, meshes, shaders): recipes registered by
/// code, made on first use, and assets put in whole (a scene's materials, an advert's card).
/// Safe to use from a worker of the run (an advert is painted off the frame loop).
/// </summary>
public sealed class AssetStore
{
    private readonly Dictionary<(Type, string), Func<object>> _recipes = new();
    private readonly Dictionary<(Type, string), object> _made = new();
    private readonly object _gate = new();

    /// <summary>How many of the process's recipe methods have run for this store (see <see cref="TypeRegistry.RegisterAssetRecipes"/>).</summary>
    internal int RecipeMethodsRun;

    public void Register<T>(string name, Func<T> recipe) where T : class
    {
        lock (_gate) { _recipes[(typeof(T), name)] = recipe; _made.Remove((typeof(T), name)); }
    }

    public bool Has<T>(string name) where T : class { lock (_gate) return _recipes.ContainsKey((typeof(T), name)) || _made.ContainsKey((typeof(T), name)); }

    /// <summary>The asset of that name, made on first use; null when there is no recipe.</summary>
    public T? Get<T>(string name) where T : class
    {
        lock (_gate)
        {
            if (_made.TryGetValue((typeof(T), name), out var o)) return (T)o;
            if (!_recipes.TryGetValue((typeof(T), name), out var r)) return null;
            var made = (T)r();
            _made[(typeof(T), name)] = made;
            return made;
        }
    }

    public void Put<T>(string name, T asset) where T : class { lock (_gate) _made[(typeof(T), name)] = asset; }

    public IEnumerable<string> Names<T>() { lock (_gate) return _recipes.Keys.Concat(_made.Keys).Where(k => k.Item1 == typeof(T)).Select(k => k.Item2).Distinct().ToArray(); }
}
