/*
 * Says whether a Control's Code is a Key, a mouse button index or a PadButton.
 */
using System.Globalization;

namespace Darkroom.Platform;

public enum ControlKind { Key, Mouse, Pad }
