using System.Numerics;
using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>
/// The on-screen movement stick: a border image with the knob as its first child. While a
/// finger holds it, the two movement axes follow the finger (length at most 1); let go, both
/// drop to 0 at once and the knob returns to the middle.
/// </summary>
public sealed class JoystickControll : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    [Runtime] public Image? joystickBorder;
    [Runtime] public Image? joystickCircle;
    [Runtime] public Vector2 inputVector;
    [Runtime] public VirtualAxis? m_HorizontalVirtualAxis;
    [Runtime] public VirtualAxis? m_VerticalVirtualAxis;
    public string horizontalAxisName = Bindings.Horizontal;
    public string verticalAxisName = Bindings.Vertical;

    protected override void OnEnabled() => CreateVirtualAxes();

    protected override void OnFirstFrame() => FindImages();

    private void FindImages()
    {
        joystickBorder = GetComponent<Image>();
        joystickCircle = Object.Children.Count > 0 ? Object.Children[0].GetComponent<Image>() : null;
    }

    /// <summary>The vertical axis first, then the horizontal one; each matches the device axis of its name.</summary>
    public void CreateVirtualAxes()
    {
        m_VerticalVirtualAxis = new VirtualAxis(verticalAxisName, matchWithDeviceAxis: true);
        Input.RegisterVirtualAxis(m_VerticalVirtualAxis);
        m_HorizontalVirtualAxis = new VirtualAxis(horizontalAxisName, matchWithDeviceAxis: true);
        Input.RegisterVirtualAxis(m_HorizontalVirtualAxis);
    }

    /// <summary>A touch moves the stick at once, without a drag.</summary>
    public void OnPointerDown(PointerEventData e) => OnDrag(e);

    public void OnDrag(PointerEventData e)
    {
        if (joystickBorder == null) FindImages();
        var border = joystickBorder?.Object.GetComponent<RectTransform>();
        if (border != null && UI.ScreenPointToLocalPointInRectangle(border, e.position, e.pressEventCamera, out var local))
        {
            var size = border.rect;
            if (size.width > 0f && size.height > 0f)
            {
                inputVector = new Vector2(local.X / size.width, local.Y / size.height);
                if (inputVector.Length() > 1f) inputVector = Vector2.Normalize(inputVector);
                if (Knob() is { } knob) knob.anchoredPosition = new Vector2(inputVector.X * size.width * 0.5f, inputVector.Y * size.height * 0.5f);
            }
        }
        UpdateAxis(inputVector);
    }

    public void OnPointerUp(PointerEventData e)
    {
        inputVector = Vector2.Zero;
        UpdateAxis(Vector2.Zero);
        if (Knob() is { } knob) knob.anchoredPosition = Vector2.Zero;
    }

    protected override void OnDisabled()
    {
        if (m_HorizontalVirtualAxis != null) Input.UnRegisterVirtualAxis(m_HorizontalVirtualAxis.Name);
        if (m_VerticalVirtualAxis != null) Input.UnRegisterVirtualAxis(m_VerticalVirtualAxis.Name);
    }

    private RectTransform? Knob() => joystickCircle?.Object.GetComponent<RectTransform>();

    private void UpdateAxis(Vector2 axis)
    {
        m_HorizontalVirtualAxis?.Update(axis.X);
        m_VerticalVirtualAxis?.Update(axis.Y);
    }
}
