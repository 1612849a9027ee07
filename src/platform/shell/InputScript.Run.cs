/*
 * Carries out the commands of an input script. Run applies a command that takes effect at once,
 * mostly by changing shared state such as the held buttons, keys, axes, look motion and pointer,
 * while the expect commands compare the scene or the stored preferences with the script's text and
 * call Fail on a difference. WaitHolds answers whether a waiting command is satisfied yet, and
 * WaitFailure words the message for one that ran out of frames. Click and MovePointer share
 * TryPointOn, which turns a UI object into a screen point.
 */
using System.Globalization;
using System.Numerics;

namespace Darkroom.Platform;

/// <summary>What each command of an input script does when its frame comes.</summary>
public sealed partial class InputScript
{
    /// <summary>
    /// Carries out one line by its command word. A word without a case here, such as wait-scene or
    /// walk-to, does nothing; those are answered by WaitHolds.
    /// </summary>
    private void Run(Line line, VirtualInput input)
    {
        var a = line.Args;
        switch (line.Command)
        {
            case "press": _held.Add(a[0]); break;
            case "release": _held.Remove(a[0]); break;
            // Held like press, but also listed for release, so the script needs no matching
            // release line.
            case "key": _held.Add(a[0]); _keysToRelease.Add(a[0]); break;
            case "axis":
                TryFloat(a[1], out var value);
                // An axis at 0 is taken out of the table instead of being stored as 0, so the
                // table holds only axes the script is pushing.
                if (value == 0f) _axes.Remove(a[0]); else _axes[a[0]] = value;
                break;
            case "mouse-move":
                TryFloat(a[0], out var dx);
                TryFloat(a[1], out var dy);
                _look += new Vector2(dx, dy);
                // The pointer follows the motion only once click or pointer has placed it; before
                // that the motion only turns the view.
                if (_ownsPointer) _pointer += new Vector2(dx, dy);
                break;
            case "click": Click(line, input); break;
            case "shot":
                // Only the name is noted here. There is room for one, so a second shot before the
                // first is taken would replace it.
                if (HasWindow) _pendingShot = a[0];
                else Log.Info($"input script {FileName} line {line.Number}: no window, the screenshot {a[0]} is skipped");
                break;
            case "log": Log.Info($"script: {a[0]}"); break;
            case "expect-text": ExpectText(line); break;
            case "expect-pref": ExpectPref(line); break;
            case "expect-active":
                // Find has already failed the run when the object is missing, so the null case
                // needs nothing more. Any word but yes expects the object to be hidden.
                if (Find(line, a[0]) is { } o && o.ActiveInHierarchy != (a[1] == "yes"))
                    Fail(line, $"{a[0]} is {(o.ActiveInHierarchy ? "shown" : "hidden")} in {SceneLabel}, expected {(a[1] == "yes" ? "shown" : "hidden")}");
                break;
            case "place-player": PlacePlayer(line); break;
            case "expect-field": ExpectField(line); break;
            case "key-down": TryParseKey(a[0], out var down); _heldKeys.Add(down); break;
            case "key-up": TryParseKey(a[0], out var up); _heldKeys.Remove(up); break;
            case "tap": TryParseKey(a[0], out var tap); _heldKeys.Add(tap); _tapsToRelease.Add(tap); break;
            case "mouse-button":
                int mb = MouseButtonIndex(a[0]);
                // MouseButtonIndex gives -1 for an unknown name, which cannot index these arrays;
                // TryCheckWorldArgs refuses such a line.
                _mouseHeld[mb] = a[1] == "down";
                _mouseLetGo[mb] = !_mouseHeld[mb];
                break;
            case "pointer": MovePointer(line, input); break;
            case "touch-down" or "touch-move" or "touch-up": RunTouch(line); break;
            case "end": Pass("end"); break;
        }
    }

    /// <summary>
    /// Looks objects up without Find, because a missing scene or object means keep waiting, not a
    /// failed run. Commands that do not wait hold at once.
    /// </summary>
    private bool WaitHolds(Line line, bool first) => line.Command switch
    {
        "wait-scene" => OpenScene?.Name == line.Args[0],
        "wait-active" => OpenScene?.FindObject(line.Args[0])?.ActiveInHierarchy ?? false,
        "walk-to" => WalkStep(line, first),
        "look-at" => LookStep(line),
        "wait-field" => FieldHolds(line),
        _ => true,
    };

    /// <summary>
    /// The last case serves wait-field, whose latest reading FieldHolds left in the progress text.
    /// </summary>
    private string WaitFailure(Line line) => line.Command switch
    {
        "wait-scene" => $"the scene '{line.Args[0]}' did not open within {line.Limit} frames ({SceneLabel} is open)",
        "wait-active" => $"{line.Args[0]} was not shown within {line.Limit} frames in {SceneLabel}",
        "walk-to" => $"the player did not arrive at {line.Args[0]} within {line.Limit} frames: {ProgressText}",
        "look-at" => $"the view did not face {line.Args[0]} within {line.Limit} frames: {ProgressText}",
        _ => $"{ProgressText} after {line.Limit} frames",
    };

    /// <summary>The object at a path of the open scene; fails the run when there is none.</summary>
    private SceneObject? Find(Line line, string path)
    {
        var o = OpenScene?.FindObject(path);
        if (o == null) Fail(line, $"there is no object {path} in {SceneLabel}");
        return o;
    }

    /// <summary>
    /// Puts the pointer on the middle of a shown UI object (or a point given in fractions of its
    /// rectangle) and presses it; it goes up on the next
    /// frame, so the pointer events and the button's click run as they do for a player's click.
    /// </summary>
    private void Click(Line line, VirtualInput input)
    {
        var path = line.Args[0];
        if (!TryPointOn(line, input, "clicked", out var o, out var at)) return;
        // The hit may be a child of the object, such as a label on a button, and still counts.
        // Anything else there, such as a panel lying over it, fails the line before the pointer is
        // touched.
        var hit = UiPointerSystem.HitTest(OpenScene!, at);
        if (hit == null || !IsSelfOrBelow(hit.Object, o))
        {
            string what = hit == null ? "nothing that takes the pointer" : hit.Object.Path;
            Fail(line, $"the point clicked on {path} ({at.X.ToString("F0", CultureInfo.InvariantCulture)}, {at.Y.ToString("F0", CultureInfo.InvariantCulture)}) is {what}");
            return;
        }
        _ownsPointer = true;
        _pointer = at;
        _pointerDown = true;
        _releasePointerAt = _frame + 1;
    }

    /// <summary>The screen point of a line's UI object (its middle, or fractions of its rectangle); fails the run when it cannot take the pointer.</summary>
    private bool TryPointOn(Line line, VirtualInput input, string verb, out SceneObject o, out Vector2 at)
    {
        var path = line.Args[0];
        at = default;
        // Null when Find failed; callers may use the object only after a true result.
        o = Find(line, path)!;
        if (o == null) return false;
        if (!o.ActiveInHierarchy) { Fail(line, $"{path} is hidden in {SceneLabel}: it cannot be {verb}"); return false; }
        if (o.GetComponent<RectTransform>() is not { } rt) { Fail(line, $"{path} is not a UI object (it has no RectTransform)"); return false; }
        if (!PointerIsFree(line, input, path, verb)) return false;
        var rect = UiLayout.ScreenRect(rt);
        at = rect.center;
        // Fractions count from the rectangle's x and y corner: with x 100 and width 200, 0.25
        // gives 150. Without two fractions the middle stays.
        if (line.Args.Length == 3 && TryFloat(line.Args[1], out var fx) && TryFloat(line.Args[2], out var fy))
            at = new Vector2(rect.x + fx * rect.width, rect.y + fy * rect.height);
        return true;
    }

    private bool PointerIsFree(Line line, VirtualInput input, string what, string verb)
    {
        // A locked cursor blocks pointing, except in touch mode.
        if (!Cursor.Locked || input.TouchMode) return true;
        Fail(line, $"the pointer is held for looking around: {what} cannot be {verb} now");
        return false;
    }

    /// <summary>Moves the freed pointer to a point in screen pixels or onto a UI object, holding nothing.</summary>
    private void MovePointer(Line line, VirtualInput input)
    {
        var a = line.Args;
        Vector2 at;
        // Two numbers are screen pixels; any other arguments are taken as a UI object's path with
        // optional fractions.
        if (a.Length == 2 && TryFloat(a[0], out var x) && TryFloat(a[1], out var y))
        {
            if (!PointerIsFree(line, input, $"the point ({a[0]}, {a[1]})", "pointed at")) return;
            at = new Vector2(x, y);
        }
        else if (!TryPointOn(line, input, "pointed at", out _, out at)) return;
        _ownsPointer = true;
        _pointer = at;
    }

    /// <summary>Whether an object is the given one or lies somewhere below it in the scene's tree.</summary>
    public static bool IsSelfOrBelow(SceneObject o, SceneObject top)
    {
        // Climbs the parents from the object itself, so an object counts as its own; running out
        // of parents means no.
        for (var p = o; p != null; p = p.Parent) if (p == top) return true;
        return false;
    }

    private void ExpectText(Line line)
    {
        var (path, want) = (line.Args[0], line.Args[1]);
        if (Find(line, path) is not { } o) return;
        // The object's own text wins over one below it, and a hidden child's text is read too.
        var text = o.GetComponent<Text>() ?? o.GetComponentInChildren<Text>(includeInactive: true);
        if (text == null) Fail(line, $"{path} shows no text");
        else if (text.text != want) Fail(line, $"{text.Object.Path} reads \"{text.text}\", expected \"{want}\"");
    }

    private void ExpectPref(Line line)
    {
        var (key, want) = (line.Args[0], line.Args[1]);
        var prefs = Engine.Current.Prefs;
        if (!prefs.Values.TryGetValue(key, out var v)) { Fail(line, $"the preference {key} is not stored, expected {want}"); return; }
        string have = v.Kind switch
        {
            PrefKind.Int => v.Int.ToString(CultureInfo.InvariantCulture),
            PrefKind.Float => v.Float.ToString("R", CultureInfo.InvariantCulture),
            _ => v.String ?? "",
        };
        // Compared by the stored kind, not as text. A float may differ by 1e-5 times the expected
        // size, at least 1: expecting 200 allows 0.002, expecting 0.5 allows 0.00001.
        bool same = v.Kind switch
        {
            PrefKind.Int => int.TryParse(want, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) && i == v.Int,
            PrefKind.Float => TryFloat(want, out var f) && MathF.Abs(f - v.Float) <= 1e-5f * MathF.Max(1f, MathF.Abs(f)),
            _ => want == have,
        };
        if (!same) Fail(line, $"the preference {key} holds {have} ({v.Kind.ToString().ToLowerInvariant()}), expected {want}");
    }
}
