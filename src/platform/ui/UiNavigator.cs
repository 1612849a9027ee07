using System.Numerics;

namespace Darkroom.Platform;

/// <summary>
/// Moves a focus between the shown buttons and sliders with the keyboard or a pad while the
/// pointer is free (menus and panels): the movement keys, arrows, d-pad or stick go to the
/// nearest control that way, Enter, Space or A presses, left and right move a focused slider or
/// step a focused option. Key prompts press their buttons. The focus is drawn by the host.
/// </summary>
public sealed class UiNavigator : IEngineSystem
{
    public FramePhase Phase => FramePhase.Pointer;

    /// <summary>The focused control (a button or a slider), or null.</summary>
    public Component? Focused { get; private set; }

    /// <summary>While set (a key is being bound), nothing navigates and no prompt presses.</summary>
    public bool Suspended { get; set; }

    private int _heldX, _heldY;
    private float _repeatAt;
    private Scene? _scene;
    private readonly List<Component> _candidates = new();

    public static UiNavigator? Current => Engine.HasCurrent ? Engine.Current.GetSystem<UiNavigator>() : null;

    public void Focus(Component? c) => Focused = c;

    public void Run(Scene scene, float deltaTime)
    {
        if (_scene != scene) { _scene = scene; Focused = null; }
        var input = Engine.Current.Input;
        var prompts = scene.FindAll<KeyPrompt>();
        foreach (var p in prompts) p.Refresh();
        if (Suspended || input.TouchMode || Cursor.Locked) return;
        if (Focused != null && !Usable(Focused)) Focused = null;
        // A click hands the controls back to the mouse: the focus frame goes.
        if (input.GetMouseButtonDown(0) || input.GetMouseButtonDown(1)) Focused = null;

        foreach (var p in prompts)
        {
            if (p.showOnly) continue;
            bool pressed = p.action.Length > 0 ? input.GetButtonDown(p.action)
                : (p.key != Key.None && input.GetKeyDown(p.key)) || (p.pad != PadButton.None && input.GetPadButtonDown(p.pad));
            if (!pressed) continue;
            var b = p.GetComponent<Button>();
            // A button under another control (an advert over the menu) keeps still, as for the pointer.
            if (b != null && b.interactable && b.IsActiveAndEnabled && !UI.IsCovered(b)) { b.onClick.Invoke(); return; }
        }

        var (dx, dy) = Direction(input, (float)Engine.Current.Clock.UnscaledTime);
        if (dx != 0 || dy != 0)
        {
            if (Focused == null) { Focused = First(scene); return; }
            if (dx != 0 && dy == 0 && TakeSideways(Focused, dx)) return;
            Focused = Next(scene, Focused, new Vector2(dx, dy)) ?? Focused;
            return;
        }
        bool submit = input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter) || input.GetKeyDown(Key.Space) || input.GetPadButtonDown(PadButton.A);
        if (submit && Focused is Button fb && fb.interactable) fb.onClick.Invoke();
    }

    /// <summary>The movement axes as steps: one on the press, then repeats while held.</summary>
    private (int, int) Direction(VirtualInput input, float now)
    {
        float h = input.GetAxis(Bindings.Horizontal), v = input.GetAxis(Bindings.Vertical);
        int x = h > 0.5f ? 1 : h < -0.5f ? -1 : 0, y = v > 0.5f ? 1 : v < -0.5f ? -1 : 0;
        bool fresh = x != _heldX || y != _heldY;
        _heldX = x; _heldY = y;
        if (x == 0 && y == 0) return (0, 0);
        if (fresh) { _repeatAt = now + 0.4f; return (x, y); }
        if (now < _repeatAt) return (0, 0);
        _repeatAt = now + 0.12f;
        return (x, y);
    }

    private static bool TakeSideways(Component c, int dx)
    {
        if (c is Slider s && s.interactable)
        {
            // Twenty steps from end to end (whole-number sliders by whole numbers).
            float step = (s.maxValue - s.minValue) / 20f;
            if (s.wholeNumbers) step = MathF.Max(1f, MathF.Round(step));
            s.value += dx * step;
            return true;
        }
        foreach (var h in c.Object.Components)
            if (h is INavigateHandler n && n.OnNavigate(dx)) return true;
        return false;
    }

    private static bool Usable(Component c) => !c.IsDestroyed && c.IsActiveAndEnabled && c.Object.ActiveInHierarchy
        && c is Button { interactable: true } or Slider { interactable: true } && c.GetComponent<RectTransform>() != null;

    private void Collect(Scene scene)
    {
        _candidates.Clear();
        // Controls under a panel (the HUD under the pause panel) are out of reach, as for the pointer.
        foreach (var b in scene.FindAll<Button>()) if (Usable(b) && !UI.IsCovered(b)) _candidates.Add(b);
        foreach (var s in scene.FindAll<Slider>()) if (Usable(s) && !UI.IsCovered(s)) _candidates.Add(s);
        // Only the controls of the topmost canvas that has any: a panel over the menu keeps the focus to itself.
        int top = int.MinValue;
        foreach (var c in _candidates) top = Math.Max(top, Order(c));
        _candidates.RemoveAll(c => Order(c) != top);
    }

    private static int Order(Component c) => c.Object.GetComponentInParent<Canvas>()?.sortingOrder ?? 0;

    private static Vector2 Centre(Component c) => UiLayout.ScreenRect(c.GetComponent<RectTransform>()!).center;

    /// <summary>The control nearest the top left: where the focus starts.</summary>
    private Component? First(Scene scene)
    {
        Collect(scene);
        Component? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in _candidates)
        {
            var p = Centre(c);
            float score = -p.Y * 4f + p.X;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        return best;
    }

    /// <summary>The nearest control whose centre lies that way, favouring those in line.</summary>
    private Component? Next(Scene scene, Component from, Vector2 dir)
    {
        Collect(scene);
        var p0 = Centre(from);
        Component? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in _candidates)
        {
            if (c == from) continue;
            var d = Centre(c) - p0;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(dir.X != 0 ? d.Y : d.X);
            // Sideways the focus stays in its row; up and down it goes to the next row, wherever in it.
            float score;
            if (dir.X != 0)
            {
                if (across > along * 2.5f) continue;
                score = along + across * 3f;
            }
            else score = along + across * 0.3f;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        return best;
    }

    /// <summary>The focused control's rectangle on the screen, for the host to draw a frame around.</summary>
    public UiRect? FocusedRect => Focused != null && Usable(Focused) && !Cursor.Locked ? UiLayout.ScreenRect(Focused.GetComponent<RectTransform>()!) : null;
}
