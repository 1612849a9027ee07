namespace Darkroom.Platform;

/// <summary>
/// The engine: frame clock, input, preferences, random source, scene manager and systems.
/// The static facades (Time, Input, Prefs, Physics, Screen, Assets...) read the current one
/// (see Engine.State.cs for how it is found).
/// </summary>
public sealed partial class Engine
{
    private readonly List<IEngineSystem> _systems = new();

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Options = options;
        // Current from the start, so what the stores log on reading goes to this run's log.
        MakeCurrent();
        if (options.LogFolder != null) LogSink.OpenFile(options.LogFolder);
        Clock = new FrameClock();
        Input = new VirtualInput();
        Prefs = new Preferences(options.PreferenceBackend);
        Settings = new Preferences(options.SettingsBackend);
        Input.Bindings.Load(Settings);
        Random = new GameRandom(options.Seed);
        Scenes = new SceneManager(this);
        PlatformSystems.Install(this);
        foreach (var init in Initializers.ToArray()) init(this);
    }

    /// <summary>Code that wires systems into every new engine (physics, animation, audio, UI register here).</summary>
    public static readonly List<Action<Engine>> Initializers = new();

    public EngineOptions Options { get; }
    public FrameClock Clock { get; }
    public VirtualInput Input { get; }
    public Preferences Prefs { get; }
    /// <summary>The player's settings: a store of its own, so clearing the saves keeps them.</summary>
    public Preferences Settings { get; }
    public GameRandom Random { get; }
    public SceneManager Scenes { get; }
    /// <summary>The application's settings (app-settings.json of the content folder), read when first asked for.</summary>
    public AppSettings AppSettings { get => _appSettings ??= AppSettings.Load(Options.ContentRoot); set => _appSettings = value; }
    private AppSettings? _appSettings;
    /// <summary>Work other threads hand to the frame loop; it runs at the start of the next frame.</summary>
    public FrameMailbox Mailbox { get; } = new();
    /// <summary>The advert service: the house adverts when the application settings switch them on, else none.</summary>
    public IAdvertProvider Adverts
    {
        get => _adverts ??= AppSettings.AdvertsEnabled ? new HouseAdvertProvider(Mailbox, Scenes, Options.ContentRoot) : new NoAdverts();
        set { _adverts?.Dispose(); _adverts = value; }
    }
    private IAdvertProvider? _adverts;
    public Scene? ActiveScene => Scenes.Active;
    public bool InFrame { get; private set; }

    public void AddSystem(IEngineSystem s) { if (!_systems.Contains(s)) _systems.Add(s); }
    public T? GetSystem<T>() where T : class
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    /// <summary>Runs one frame with the given real delta time (clamped to 0.1 s; tests may pass any value).</summary>
    public void Step(float realDeltaTime)
    {
        MakeCurrent();
        Clock.BeginFrame(realDeltaTime);
        Input.BeginFrame(Clock.FrameCount);
        Mailbox.Drain();
        var scene = Scenes.Active;
        InFrame = true;
        try
        {
            if (scene != null)
            {
                RunPhase(FramePhase.Pointer, scene);
                scene.RunFrame();
                scene.Tasks.Resume();
                RunPhase(FramePhase.Physics, scene);
                RunPhase(FramePhase.Navigation, scene);
                RunPhase(FramePhase.Animation, scene);
                RunPhase(FramePhase.Audio, scene);
                scene.RunLateFrame();
                scene.FlushDestroys();
                RunPhase(FramePhase.EndOfFrame, scene);
            }
            Scenes.EndOfFrame();
        }
        finally { InFrame = false; Input.EndFrame(); }
        Prefs.Flush();
        Settings.Flush();
    }

    /// <summary>Steps many frames of a fixed delta (tests).</summary>
    public void Run(int frames, float deltaTime = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Step(deltaTime);
    }

    /// <summary>Steps frames until a condition holds or the limit passes; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10000, float deltaTime = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(deltaTime);
        }
        return condition();
    }

    private void RunPhase(FramePhase phase, Scene scene)
    {
        float dt = Clock.DeltaTime;
        foreach (var s in _systems)
        {
            if (s.Phase != phase) continue;
            try { s.Run(scene, dt); }
            catch (Exception ex) { Log.Error($"{s.GetType().Name} failed: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}"); }
        }
    }

    /// <summary>Ends the engine: the open scene closes, preferences are written.</summary>
    public void Shutdown()
    {
        Scenes.CloseActive();
        _adverts?.Dispose();
        Prefs.FlushNow();
        Settings.FlushNow();
        LogSink.CloseFile();
        if (_current.Value == this) _current.Value = null;
    }
}
