using System.Numerics;

namespace Darkroom.Platform;

/// <summary>
/// The state of a run that the static facades (Screen, Cursor, AudioListener, QualitySettings,
/// Graphics, Application, Physics.Gravity, Assets, Log's captured lines) read and write: it lives
/// here, on the engine, so two engines never see each other's.
/// </summary>
/// <remarks>
/// The current engine is an async-local value: the engine made or stepped last in this flow of
/// control. Work started from the frame loop (a task, a thread, a timer) takes it along, so a
/// worker of one engine reaches that engine; a test thread stepping its own engine sees only
/// that one, whatever another thread steps at the same time.
/// </remarks>
public sealed partial class Engine
{
    private static readonly AsyncLocal<Engine?> _current = new();
    private readonly Dictionary<Type, object> _runState = new();

    public static Engine Current => _current.Value ?? throw new InvalidOperationException("no engine is running");
    public static bool HasCurrent => _current.Value != null;
    /// <summary>The current engine, or null when none runs in this flow.</summary>
    public static Engine? CurrentOrNull => _current.Value;

    /// <summary>Makes this engine the one the static facades read in this flow (stepping it does too).</summary>
    public void MakeCurrent()
    {
        // Writing an async-local allocates unless the value is already there.
        if (_current.Value != this) _current.Value = this;
    }

    /// <summary>The size of the window's drawing area in pixels (headless: 1280×720).</summary>
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    /// <summary>Whether the window captures the mouse for looking around.</summary>
    public bool CursorLocked { get; set; }

    /// <summary>The listener's volume (0..1; not a number: silent).</summary>
    public float ListenerVolume { get => _listenerVolume; set => _listenerVolume = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f); }
    private float _listenerVolume = 1f;
    public bool ListenerPaused { get; set; }

    /// <summary>The quality level, 0 (Low) to 2 (High); Medium by default.</summary>
    public int QualityLevel { get => _qualityLevel; set => _qualityLevel = Math.Clamp(value, 0, QualitySettings.Names.Length - 1); }
    private int _qualityLevel = 1;

    /// <summary>Set by the renderer of the window: executes a post effect's full-screen copy.</summary>
    public Action<RenderImage, RenderImage, Material, int>? BlitHandler { get; set; }

    /// <summary>Gravity of the physics worlds and the character movers.</summary>
    public Vector3 Gravity { get; set; } = Physics.DefaultGravity;

    /// <summary>The UI as laid out for this frame: drawn by the window, hit by the pointer.</summary>
    public UiFrameLayout UiFrame { get; } = new();

    /// <summary>This run's named assets.</summary>
    public AssetStore Assets { get; } = new();

    /// <summary>The lines this run logged, and its log file once opened.</summary>
    public LogSink LogSink { get; } = new();

    public bool QuitRequested { get; internal set; }
    public int ExitCode { get; internal set; }
    /// <summary>Set by the desktop host: opens an http(s) address without a shell.</summary>
    public Action<Uri>? AddressOpener { get; set; }

    // Lookups the static facades keep, per engine.
    internal Mixer? MixerCache;
    internal Scene? PhysicsScene;
    internal PhysicsWorld? PhysicsWorld;

    /// <summary>
    /// State of this run kept by a type of its own (one instance per engine, made on first use):
    /// for code whose facade is static but whose values belong to the run.
    /// </summary>
    public T RunState<T>() where T : class, new()
    {
        lock (_runState)
        {
            if (_runState.TryGetValue(typeof(T), out var o)) return (T)o;
            var made = new T();
            _runState[typeof(T)] = made;
            return made;
        }
    }
}
