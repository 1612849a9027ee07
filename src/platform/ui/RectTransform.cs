using System.Numerics;

namespace Darkroom.Platform;

// UI data. Positions are canvas units of a 1280×720 reference, origin bottom-left, y up.

public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    internal Vector2 WrittenLocal;
    internal bool Synced;

    /// <summary>The rectangle in its own units, relative to the pivot (x, y are the lower-left corner).</summary>
    public UiRect rect
    {
        get
        {
            var r = UiLayout.ScreenRect(this, Screen.Width, Screen.Height, out float ppu, out _);
            float w = r.width / ppu, h = r.height / ppu;
            return new UiRect(-w * pivot.X, -h * pivot.Y, w, h);
        }
    }

    /// <summary>The rectangle on the screen in pixels, origin bottom-left.</summary>
    public UiRect screenRect => UiLayout.ScreenRect(this);

    /// <summary>Where the pivot is on the screen, in pixels; setting it moves the element there.</summary>
    public Vector2 screenPosition
    {
        get => UiLayout.PivotScreenPoint(this, out _);
        set
        {
            var now = UiLayout.PivotScreenPoint(this, out _);
            var p = Transform.Position;
            Transform.Position = new Vector3(p.X + value.X - now.X, p.Y + value.Y - now.Y, p.Z);
        }
    }
}

public sealed class Canvas : Component
{
    public int sortingOrder;
    public Vector2 referenceResolution = new(1280, 720);
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Base of everything the UI draws.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;
    /// <summary>Whether the pointer can hit it.</summary>
    public bool raycastTarget = true;
}

public sealed class Text : Graphic
{
    public string text = "";
    public float fontSize = 24f;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool bold;
}

public enum FillMethod { None, Horizontal, Vertical, Radial }

public sealed class Image : Graphic
{
    /// <summary>Picture asset name (empty: a plain rectangle of the colour).</summary>
    [AssetName(AssetKind.Picture)] public string sprite = "";
    [Runtime] public Picture? picture;
    public FillMethod fillMethod = FillMethod.None;
    private float _fillAmount = 1f;
    /// <summary>0..1; values outside are kept within.</summary>
    public float fillAmount { get => _fillAmount; set => _fillAmount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f); }
    public bool preserveAspect;
}

public sealed class Slider : Component, IPointerDownHandler, IDragHandler
{
    public bool interactable = true;
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    public SceneEvent onValueChanged = new();
    /// <summary>The image that shows the filled part (optional).</summary>
    public Image? fillImage;
    /// <summary>The handle (optional).</summary>
    public RectTransform? handle;
    [Config] private float _value;

    public float value
    {
        get => _value;
        set
        {
            float v = Snap(value);
            if (v == _value) return;
            _value = v;
            UpdateVisuals();
            onValueChanged.Invoke();
        }
    }

    /// <summary>Sets the value without calling the value-changed event.</summary>
    public void SetValueWithoutNotify(float v)
    {
        _value = Snap(v);
        UpdateVisuals();
    }

    /// <summary>A value brought within the range (and to a whole number when asked).</summary>
    private float Snap(float v)
    {
        // A range given upside down (minimum above maximum) collapses to its minimum rather than failing.
        v = float.IsNaN(v) ? minValue : Math.Clamp(v, minValue, Math.Max(minValue, maxValue));
        return wholeNumbers ? MathF.Round(v) : v;
    }

    public float normalizedValue
    {
        get => maxValue > minValue ? (_value - minValue) / (maxValue - minValue) : 0f;
        set => this.value = minValue + (maxValue - minValue) * Math.Clamp(value, 0f, 1f);
    }

    protected internal override void OnCreate()
    {
        // The scene sets the stored value directly: bring it within the range.
        _value = Math.Clamp(_value, minValue, Math.Max(minValue, maxValue));
        UpdateVisuals();
    }

    /// <summary>Shows the value: the fill image's amount and the handle's place along the slider.</summary>
    public void UpdateVisuals()
    {
        float n = normalizedValue;
        if (fillImage != null)
        {
            if (fillImage.fillMethod == FillMethod.None) fillImage.fillMethod = FillMethod.Horizontal;
            fillImage.fillAmount = n;
        }
        if (handle != null)
        {
            handle.anchorMin = new Vector2(n, handle.anchorMin.Y);
            handle.anchorMax = new Vector2(n, handle.anchorMax.Y);
            handle.anchoredPosition = new Vector2(0, handle.anchoredPosition.Y);
        }
    }

    public void OnPointerDown(PointerEventData e) => SetFromPointer(e);
    public void OnDrag(PointerEventData e) => SetFromPointer(e);

    private void SetFromPointer(PointerEventData e)
    {
        if (!interactable) return;
        var rt = GetComponent<RectTransform>();
        if (rt == null) return;
        var r = UiLayout.ScreenRect(rt);
        if (r.width <= 0) return;
        normalizedValue = (e.position.X - r.x) / r.width;
    }
}

/// <summary>
/// A pressable control. Its look tints the graphics of its own object: normal, highlighted while
/// the mouse is over it, pressed while held, disabled while not interactable. The click event
/// fires when a press is let go over the same button.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public bool interactable = true;
    public SceneEvent onClick = new();
    public Color normalColor = Color.White;
    public Color highlightedColor = new(0.9f, 0.9f, 0.9f);
    public Color pressedColor = new(0.7f, 0.7f, 0.7f);
    public Color disabledColor = new(0.5f, 0.5f, 0.5f, 0.5f);

    internal bool Hovered;
    private int _presses;

    public bool IsHovered => Hovered;
    public bool IsPressed => _presses > 0;

    /// <summary>The tint its graphics are drawn with now.</summary>
    public Color CurrentTint => !interactable ? disabledColor : _presses > 0 ? pressedColor : Hovered ? highlightedColor : normalColor;

    public void OnPointerDown(PointerEventData e) { if (interactable) _presses++; }
    public void OnPointerUp(PointerEventData e) { if (_presses > 0) _presses--; }

    public void OnPointerClick(PointerEventData e)
    {
        if (interactable && IsActiveAndEnabled) onClick.Invoke();
    }

    protected internal override void OnDisabled() { _presses = 0; Hovered = false; }
}

/// <summary>Scene events fired by the pointer events of its object (on-screen hold buttons and the like).</summary>
public sealed class EventTrigger : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public SceneEvent onPointerDown = new();
    public SceneEvent onPointerUp = new();
    public SceneEvent onPointerClick = new();
    public SceneEvent onBeginDrag = new();
    public SceneEvent onDrag = new();
    public SceneEvent onEndDrag = new();

    public void OnPointerDown(PointerEventData e) => onPointerDown.Invoke();
    public void OnPointerUp(PointerEventData e) => onPointerUp.Invoke();
    public void OnPointerClick(PointerEventData e) => onPointerClick.Invoke();
    public void OnBeginDrag(PointerEventData e) => onBeginDrag.Invoke();
    public void OnDrag(PointerEventData e) => onDrag.Invoke();
    public void OnEndDrag(PointerEventData e) => onEndDrag.Invoke();
}

public sealed class HorizontalLayout : Component
{
    public float spacing;
    public float paddingLeft, paddingRight, paddingTop, paddingBottom;
}

public sealed class PointerEventData
{
    public int pointerId;
    /// <summary>Screen pixels, origin bottom-left.</summary>
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    public Camera? pressEventCamera;
    public SceneObject? pointerPress;
    public bool dragging;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
