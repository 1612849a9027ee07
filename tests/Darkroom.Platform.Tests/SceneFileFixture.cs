/*
 * Gives the scene file tests a throwaway content folder and a component to load into. TempContent
 * writes scenes and prefabs, and rewrites index.json after each scene, so Source can be called
 * once a scene exists. Load skips the index and gives the file straight to a SceneFileLoader.
 * FileProbe then holds the loaded values, and its methods record the calls that events make on it.
 */
using System.Collections;
using System.Numerics;

namespace Darkroom.Platform.Tests;

/// <summary>A content folder in a temporary directory with an index, scenes and prefabs written by the test.</summary>
public sealed class TempContent : IDisposable
{
    public TempContent()
    {
        // The last folder is named "content" because the tests expect error messages whose paths
        // start with it. The random folder above it keeps tests apart.
        Root = Path.Combine(Path.GetTempPath(), "darkroom-content-" + Guid.NewGuid().ToString("N"), "content");
        Directory.CreateDirectory(Path.Combine(Root, "scenes"));
        Directory.CreateDirectory(Path.Combine(Root, "prefabs"));
    }

    public string Root { get; }
    private readonly Dictionary<string, string> _scenes = new();

    /// <summary>Writes a scene file and lists it in the index; returns its path.</summary>
    public string Scene(string name, string json)
    {
        var file = Path.Combine(Root, "scenes", name + ".scene.json");
        File.WriteAllText(file, json);
        // Writing a name again replaces its entry, so a test can reuse one name for several files.
        _scenes[name] = $"scenes/{name}.scene.json";
        WriteIndex();
        return file;
    }

    /// <summary>
    /// Prefabs are not listed in the index; scenes name them by their file name without the
    /// extension.
    /// </summary>
    public void Prefab(string name, string json) => File.WriteAllText(Path.Combine(Root, "prefabs", name + ".json"), json);

    private void WriteIndex()
    {
        var entries = string.Join(",\n", _scenes.Select(kv => $"    \"{kv.Key}\": \"{kv.Value}\""));
        // First throws on an empty dictionary, so a scene must be added before this runs. Quotes
        // in names are not escaped.
        File.WriteAllText(Path.Combine(Root, "index.json"), $"{{ \"startScene\": \"{_scenes.Keys.First()}\",\n  \"scenes\": {{\n{entries}\n  }}\n}}");
    }

    public SceneFileSource Source()
    {
        var errors = new List<string>();
        var index = ContentIndex.Read(Root, errors);
        Assert.Empty(errors);
        return new SceneFileSource(index);
    }

    /// <summary>Loads a scene file directly; returns the scene (null on errors) and the errors.</summary>
    public (Scene? Scene, List<string> Errors) Load(string name, string json)
    {
        var file = Scene(name, json);
        var loader = new SceneFileLoader(Root);
        var scene = loader.Load(file, name);
        return (scene, loader.Errors);
    }

    public void Dispose()
    {
        // Root is the inner "content" folder, so its parent is deleted to remove the random folder
        // too.
        try { Directory.Delete(Path.GetDirectoryName(Root)!, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A component with a field of every kind a scene file can set.</summary>
public sealed class FileProbe : Component
{
    /// <summary>
    /// Files may give the name or the number: "Afraid" and 1 mean the same.
    /// </summary>
    public enum Mood { Calm, Afraid }

    public sealed class Row
    {
        public int id;
        public string label = "";
        public float weight;
        public List<SceneObject> members = new();
    }

    public bool flag;
    public int count;
    public float speed;
    public string label = "";
    public Vector2 v2;
    public Vector3 offset;
    public Quaternion turn = Quaternion.Identity;
    public Color tint = Color.White;
    public Mood mood;
    public int[] ids = Array.Empty<int>();
    public List<string> names = new();
    public SceneObject? other;
    public Transform? head;
    public FileProbe? partner;
    /// <summary>
    /// Declared as the general Collider, so a reference to a BoxCollider has to fit as well.
    /// </summary>
    public Collider? shape;
    public Material? look;
    public SceneEvent onHit = new();
    public Row single = new();
    public List<Row> rows = new();
    /// <summary>
    /// A file that sets this field gets an error, since it is marked as run-time state.
    /// </summary>
    [Runtime] public int state;
    /// <summary>
    /// Private, yet a file can set it under the key "_secret"; the property below lets tests read
    /// it.
    /// </summary>
    [Config] private float _secret;
    public float Secret => _secret;
    public float Power { get; set; }
    [SceneName] public string next = "";

    /// <summary>
    /// Records calls in order, with their arguments, so tests can check both.
    /// </summary>
    [Runtime] public List<string> calls = new();
    public void Hit(int n) => calls.Add("Hit " + n);
    public void Ping() => calls.Add("Ping");
    public void Aim(Transform t) => calls.Add("Aim " + t.Object.Name);
    public IEnumerator Later() { yield return Wait.Frame; calls.Add("Later"); }
}
