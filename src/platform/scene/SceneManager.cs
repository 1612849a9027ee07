namespace Darkroom.Platform;

/// <summary>Opens scenes by name: replaces the open one at once or after a background build.</summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly Dictionary<string, Func<Scene>> _codeScenes = new(StringComparer.Ordinal);
    private string? _pending;
    private AsyncLoad? _async;

    internal SceneManager(Engine engine) { _engine = engine; }

    /// <summary>The engine whose scenes these are.</summary>
    internal Engine Engine => _engine;

    public Scene? Active { get; private set; }
    public ISceneSource? Source { get; set; }

    /// <summary>Raised after a new scene has replaced the open one and gone live.</summary>
    public event Action<Scene>? SceneOpened;

    /// <summary>Work run on a freshly built scene before it goes live (navigation bake and the like).</summary>
    public readonly List<Action<Scene>> Preparers = new();

    /// <summary>Registers a scene built by code (tests).</summary>
    public void Register(string name, Func<Scene> build) => _codeScenes[name] = build;

    public bool Exists(string name) => _codeScenes.ContainsKey(name) || (Source?.Has(name) ?? false);

    /// <summary>Replaces the open scene. Inside a frame it happens at the end of that frame.</summary>
    public bool Load(string name)
    {
        if (!Exists(name))
        {
            Log.Error($"cannot load scene '{name}': it is not a known scene");
            return false;
        }
        if (_engine.InFrame) { _pending = name; return true; }
        var scene = BuildNow(name);
        if (scene == null) return false;
        Open(scene);
        return true;
    }

    /// <summary>
    /// Builds the named scene in the background (a step per frame) and replaces the open one when
    /// built. With <paramref name="accept"/>, a built scene it says no to is dropped, never opened,
    /// and the load ends as refused: the caller knows what it can go to, the engine does not.
    /// </summary>
    public AsyncLoad LoadAsync(string name, Func<Scene, bool>? accept = null)
    {
        var op = new AsyncLoad { SceneName = name, Accept = accept };
        if (!Exists(name))
        {
            Log.Error($"cannot load scene '{name}': it is not a known scene");
            op.Failed = true;
            return op;
        }
        if (_codeScenes.TryGetValue(name, out var f))
        {
            op.Steps = OneStep(() => { op.Built = f(); op.BuildFinished = true; });
        }
        else op.Steps = Source!.BuildInSteps(name, s => { op.Built = s; op.BuildFinished = true; }).GetEnumerator();
        _async = op;
        return op;
    }

    private static IEnumerator<float> OneStep(Action a) { a(); yield return 1f; }

    /// <summary>Opens an already built scene now, closing the open one.</summary>
    public void Open(Scene scene)
    {
        var old = Active;
        old?.Close();
        Active = scene;
        Prepare(scene);
        scene.Start();
        SceneOpened?.Invoke(scene);
    }

    private void Prepare(Scene scene)
    {
        if (scene.Prepared) return;
        scene.Prepared = true;
        foreach (var p in Preparers.ToArray())
        {
            try { p(scene); }
            catch (Exception ex) { Log.Error($"preparing scene '{scene.Name}' failed: {ex.GetType().Name}: {ex.Message}"); }
        }
        try { CallBinding.Prepare(scene); }
        catch (Exception ex) { Log.Error($"binding the events of scene '{scene.Name}' failed: {ex.GetType().Name}: {ex.Message}"); }
    }

    public void CloseActive() { Active?.Close(); Active = null; }

    internal void EndOfFrame()
    {
        if (_async != null)
        {
            var op = _async;
            if (!op.BuildFinished && op.Steps != null)
            {
                try
                {
                    if (op.Steps.MoveNext()) op.Progress = Math.Max(op.Progress, Math.Min(0.9f, op.Steps.Current * 0.9f));
                    else if (!op.BuildFinished) { op.BuildFinished = true; op.Built = null; }
                    if (op.BuildFinished && op.Built != null && op.Accept != null && !op.Accept(op.Built))
                    {
                        op.Built = null;
                        op.Refused = op.Failed = true;
                        _async = null;
                    }
                    else if (op.BuildFinished && op.Built != null)
                    {
                        // The scene's preparation (the walkable grid) is the last step of the load,
                        // so the loading bar covers it; then only activation is left.
                        Prepare(op.Built);
                        op.Progress = 0.9f;
                    }
                }
                catch (Exception ex)
                {
                    Log.Error($"loading scene '{op.SceneName}' failed: {ex.Message}");
                    op.BuildFinished = true;
                }
            }
            else if (op.BuildFinished)
            {
                _async = null;
                if (op.Built == null) { op.Failed = true; Log.Error($"scene '{op.SceneName}' could not be built"); }
                else
                {
                    op.Progress = 1f;
                    Open(op.Built);
                    op.IsDone = true;
                }
            }
        }
        if (_pending != null)
        {
            var name = _pending; _pending = null;
            _async = null;
            var scene = BuildNow(name);
            if (scene != null) Open(scene);
        }
    }

    private Scene? BuildNow(string name)
    {
        try
        {
            if (_codeScenes.TryGetValue(name, out var f)) return f();
            return Source?.Build(name);
        }
        catch (Exception ex)
        {
            Log.Error($"building scene '{name}' failed: {ex.GetType().Name}: {ex.Message}");
            return null;
        }
    }
}
