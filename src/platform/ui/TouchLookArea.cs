namespace Darkroom.Platform;

/// <summary>
/// A part of the screen that turns finger drags into the look axes ("Mouse X", "Mouse Y"), for
/// playing with touches. Put it on a UI element (an image, which may be fully transparent) that
/// covers the area to look with. It registers the two axes while enabled; a mouse or gamepad
/// still drives them whenever no finger is dragging.
/// </summary>
public sealed class TouchLookArea : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public string horizontalAxisName = Bindings.MouseX;
    public string verticalAxisName = Bindings.MouseY;
    /// <summary>Look speed of a finger relative to the mouse (1: a pixel of drag turns like a pixel of mouse motion).</summary>
    public float sensitivity = 1f;

    private VirtualAxis? _h, _v;
    private int _pointer = NoPointer;
    private const int NoPointer = int.MinValue;

    protected internal override void OnEnabled()
    {
        var input = Engine.Current.Input;
        _h = Register(input, horizontalAxisName);
        _v = Register(input, verticalAxisName);
    }

    private static VirtualAxis? Register(VirtualInput input, string name)
    {
        var a = new VirtualAxis(name, matchWithDeviceAxis: true);
        return input.RegisterVirtualAxis(a) ? a : null;
    }

    protected internal override void OnDisabled()
    {
        var input = Engine.Current.Input;
        if (_h != null) input.UnRegisterVirtualAxis(_h.Name);
        if (_v != null) input.UnRegisterVirtualAxis(_v.Name);
        _h = _v = null;
        _pointer = NoPointer;
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (_pointer == NoPointer) _pointer = e.pointerId;
    }

    public void OnDrag(PointerEventData e)
    {
        if (e.pointerId != _pointer) return;
        _h?.Update(Bindings.LookAxis(e.delta.X) * sensitivity);
        _v?.Update(Bindings.LookAxis(e.delta.Y) * sensitivity);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (e.pointerId != _pointer) return;
        _pointer = NoPointer;
        _h?.Update(0f);
        _v?.Update(0f);
    }

    /// <summary>A drag's motion counts for the frame it happened in.</summary>
    protected internal override void OnLateFrame()
    {
        _h?.Update(0f);
        _v?.Update(0f);
    }
}
