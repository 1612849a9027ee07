namespace Darkroom.Platform;

/// <summary>Named assets made by recipes on first use (pictures, clips, materials, meshes): the current engine's <see cref="AssetStore"/>.</summary>
public static class Assets
{
    private static AssetStore Store => Engine.Current.Assets;

    public static void Register<T>(string name, Func<T> recipe) where T : class => Store.Register(name, recipe);

    public static bool Has<T>(string name) where T : class => Store.Has<T>(name);

    /// <summary>The asset of that name, made on first use; null when there is no recipe (or no engine runs).</summary>
    public static T? Get<T>(string name) where T : class => Engine.CurrentOrNull?.Assets.Get<T>(name);

    public static void Put<T>(string name, T asset) where T : class => Store.Put(name, asset);

    public static IEnumerable<string> Names<T>() => Engine.CurrentOrNull?.Assets.Names<T>() ?? Array.Empty<string>();
}
