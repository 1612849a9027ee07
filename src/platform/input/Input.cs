/*
 * Forwards static calls to the VirtualInput of the current engine. It keeps no state: V is looked
 * up on every call, so no reference outlives a change of engine. Down and up queries answer for
 * the frame last started by VirtualInput.BeginFrame.
 */
using System.Numerics;

namespace Darkroom.Platform;

/// <summary>The running engine's virtual input layer.</summary>
public static class Input
{
    private static VirtualInput V => Engine.Current.Input;
    public static float GetAxis(string name) => V.GetAxis(name);
    public static bool GetButton(string name) => V.GetButton(name);
    public static bool GetButtonDown(string name) => V.GetButtonDown(name);
    public static bool GetButtonUp(string name) => V.GetButtonUp(name);
    /// <summary>
    /// Indexes outside 0 to 2 read as not held.
    /// </summary>
    public static bool GetMouseButton(int i) => V.GetMouseButton(i);
    public static bool GetMouseButtonDown(int i) => V.GetMouseButtonDown(i);
    public static bool GetMouseButtonUp(int i) => V.GetMouseButtonUp(i);
    public static bool GetKey(Key k) => V.GetKey(k);
    public static bool GetKeyDown(Key k) => V.GetKeyDown(k);
    public static bool GetPadButtonDown(PadButton b) => V.GetPadButtonDown(b);
    public static Vector2 MousePosition => V.MousePosition;
    public static int TouchCount => V.TouchCount;
    /// <summary>
    /// The index must be below TouchCount, or the list behind it throws.
    /// </summary>
    public static Touch GetTouch(int i) => V.GetTouch(i);
    public static bool RegisterVirtualAxis(VirtualAxis a) => V.RegisterVirtualAxis(a);
    public static void UnRegisterVirtualAxis(string name) => V.UnRegisterVirtualAxis(name);
    /// <summary>
    /// The button stays held across frames until SetButtonUp is called.
    /// </summary>
    public static void SetButtonDown(string name) => V.SetButtonDown(name);
    public static void SetButtonUp(string name) => V.SetButtonUp(name);
}
