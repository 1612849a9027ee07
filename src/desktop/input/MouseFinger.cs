using System.Numerics;
using Darkroom.Platform;
using Raylib_cs;

namespace Darkroom.Desktop.Input;

/// <summary>The mouse as finger 0: began on press, moved or stationary while held, ended on release.</summary>
public sealed class MouseFinger
{
    private bool _down;
    private Vector2 _last;

    /// <summary>The finger for this frame, or null when the button is up (and was up).</summary>
    public Touch? Next(Vector2 pointer, bool held)
    {
        if (held)
        {
            var phase = !_down ? TouchPhase.Began : pointer != _last ? TouchPhase.Moved : TouchPhase.Stationary;
            var delta = _down ? pointer - _last : Vector2.Zero;
            _down = true;
            _last = pointer;
            return new Touch(0, pointer, delta, phase);
        }
        if (!_down) return null;
        _down = false;
        var ended = new Touch(0, pointer, pointer - _last, TouchPhase.Ended);
        _last = pointer;
        return ended;
    }
}
