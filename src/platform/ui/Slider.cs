using System.Numerics;

namespace Darkroom.Platform;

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
