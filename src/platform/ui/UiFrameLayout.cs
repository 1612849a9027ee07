namespace Darkroom.Platform;

/// <summary>
/// The UI laid out once a frame: at the end of each frame (after every component, the late frame
/// and the destructions) the open scene's UI is laid out into one draw list. The window draws
/// that list, and at the start of the next frame the pointer, the focus and the "is the pointer
/// over the UI" questions of the components hit the same list: what the player clicks on is what
/// was on the screen. A scene that is new, or a window that changed size since, is laid out again
/// when first asked for.
/// </summary>
public sealed class UiFrameLayout : IEngineSystem
{
    private readonly List<UiDrawItem> _items = new();
    private Scene? _scene;
    private int _width, _height;
    private long _madeAt = -1;

    public FramePhase Phase => FramePhase.EndOfFrame;

    /// <summary>Layout passes made so far (each one lays out every canvas of the scene).</summary>
    public long Passes { get; private set; }

    public void Run(Scene scene, float deltaTime) => Refresh(scene);

    /// <summary>
    /// The draw list for the scene at the current screen size: the one made at the end of the
    /// last frame or during this one, else laid out now.
    /// </summary>
    public List<UiDrawItem> For(Scene scene)
    {
        var engine = Engine.Current;
        long frame = engine.Clock.FrameCount;
        // Made at the end of the frame before this one (or in it); outside a frame, at the end of the last.
        bool fresh = _scene == scene && _width == Screen.Width && _height == Screen.Height
            && (_madeAt == frame || (engine.InFrame && _madeAt == frame - 1));
        if (!fresh) Refresh(scene);
        return _items;
    }

    private void Refresh(Scene scene)
    {
        // Sliders show their values before they are laid out (a value set by code, a range changed).
        foreach (var s in scene.FindAll<Slider>()) s.UpdateVisuals();
        UiLayout.CollectDrawList(scene, Screen.Width, Screen.Height, _items);
        _scene = scene;
        _width = Screen.Width;
        _height = Screen.Height;
        _madeAt = Engine.Current.Clock.FrameCount;
        Passes++;
    }
}
