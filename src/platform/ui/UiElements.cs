/*
 * Holds the state of the UI's controls as components, along with the events and pointer interfaces
 * through which they report input. UiLayout turns the transforms, canvases and layouts into screen
 * rectangles, and the graphics among them become a draw list. UiPointerSystem hits that same list
 * and passes one PointerEventData per pointer to the handlers it finds, while UiNavigator invokes
 * onClick and sets slider values directly.
 */
using System.Numerics;

namespace Darkroom.Platform;

// UI data. Positions are canvas units of a 1280×720 reference, origin bottom-left, y up.

public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    /// <summary>
    /// Offset of the pivot from its anchor point; layout overwrites it when the transform itself
    /// was moved.
    /// </summary>
    public Vector2 anchoredPosition;
    /// <summary>
    /// Added to the anchor span: anchors 0 and 1 in a 400-wide parent with -20 here give 380 at
    /// scale 1. Under a HorizontalLayout it is the whole size.
    /// </summary>
    public Vector2 sizeDelta = new(100, 100);
}

public sealed class Canvas : Component
{
    /// <summary>
    /// Higher orders draw later and so are hit first; equal ones keep scene order.
    /// </summary>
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
    public string sprite = "";
    [Runtime] public Picture? picture;
    public FillMethod fillMethod = FillMethod.None;
    private float _fillAmount = 1f;
    /// <summary>0..1; values outside are kept within.</summary>
    public float fillAmount { get => _fillAmount; set => _fillAmount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f); }
    public bool preserveAspect;
}

public sealed class Slider : Component
{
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
            // Math.Clamp throws when minValue exceeds maxValue, so keep the range ordered.
            float v = Math.Clamp(value, minValue, maxValue);
            if (wholeNumbers) v = MathF.Round(v);
            // An unchanged value raises no event, so a handler writing the same value back does
            // not recurse.
            if (v == _value) return;
            _value = v;
            onValueChanged.Invoke();
        }
    }

    /// <summary>
    /// An empty range gives 0 instead of dividing by zero; 15 in 10..30 gives 0.25.
    /// </summary>
    public float normalizedValue => maxValue > minValue ? (_value - minValue) / (maxValue - minValue) : 0f;
}

public sealed class Button : Component
{
    public bool interactable = true;
    public SceneEvent onClick = new();
    public Color normalColor = Color.White;
    public Color highlightedColor = new(0.9f, 0.9f, 0.9f);
    public Color pressedColor = new(0.7f, 0.7f, 0.7f);
    public Color disabledColor = new(0.5f, 0.5f, 0.5f, 0.5f);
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
    /// <summary>
    /// Still true during OnPointerClick and OnEndDrag after a drag, as it is cleared once both are
    /// sent.
    /// </summary>
    public bool dragging;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
