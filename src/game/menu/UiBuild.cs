using System.Numerics;
using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>Makes UI objects from code in the look of the game's panels (dark boxes, bone-white capitals).</summary>
internal static class UiBuild
{
    public static readonly Color Bone = new(0.86f, 0.83f, 0.76f);
    public static readonly Color Dim = new(0.55f, 0.53f, 0.5f);
    public static readonly Color Faint = new(0.42f, 0.4f, 0.38f);
    public static readonly Color Blood = new(0.72f, 0.16f, 0.12f);
    public static readonly Color Box = new(0.13f, 0.12f, 0.13f, 0.95f);
    public static readonly Color Well = new(0.16f, 0.15f, 0.15f, 1f);
    public static readonly Color Fill = new(0.6f, 0.14f, 0.1f, 1f);

    /// <summary>An object with a rectangle centred at a point of its parent (canvas units, y up).</summary>
    public static SceneObject Rect(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var o = parent.Scene!.CreateObject(name, parent);
        var rt = o.AddComponent<RectTransform>();
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return o;
    }

    /// <summary>An object whose rectangle fills its parent.</summary>
    public static SceneObject Stretch(SceneObject parent, string name)
    {
        var o = parent.Scene!.CreateObject(name, parent);
        var rt = o.AddComponent<RectTransform>();
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        return o;
    }

    public static Text Label(SceneObject parent, string name, string text, Vector2 position, Vector2 size, float fontSize = 22,
        TextAnchor alignment = TextAnchor.MiddleLeft, Color? color = null, bool bold = true)
    {
        var t = Rect(parent, name, position, size).AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.alignment = alignment;
        t.color = color ?? Dim;
        t.bold = bold;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A button with a centred label; the label is returned with it.</summary>
    public static (Button Button, Text Label) Button(SceneObject parent, string name, string caption, Vector2 position, Vector2 size,
        Action onClick, float fontSize = 20)
    {
        var o = Rect(parent, name, position, size);
        o.AddComponent<Image>().color = Box;
        var b = o.AddComponent<Button>();
        b.onClick.AddListener(onClick);
        var label = Stretch(o, "Label").AddComponent<Text>();
        label.text = caption;
        label.fontSize = fontSize;
        label.alignment = TextAnchor.MiddleCenter;
        label.color = Bone;
        label.bold = true;
        label.raycastTarget = false;
        return (b, label);
    }

    /// <summary>A slider like the menu's: a dark well, a red fill and a bone handle.</summary>
    public static Slider Slider(SceneObject parent, string name, Vector2 position, Vector2 size, float min, float max, float value)
    {
        var o = Rect(parent, name, position, size);
        o.AddComponent<Image>().color = Well;
        var fillImage = Stretch(o, "Fill").AddComponent<Image>();
        fillImage.color = Fill;
        fillImage.fillMethod = FillMethod.Horizontal;
        fillImage.raycastTarget = false;
        var handle = Rect(o, "Handle", Vector2.Zero, new Vector2(18, 38));
        var hrt = handle.GetComponent<RectTransform>()!;
        hrt.anchorMin = hrt.anchorMax = new Vector2(0, 0.5f);
        handle.AddComponent<Image>().color = Bone;
        var s = o.AddComponent<Slider>();
        s.minValue = min;
        s.maxValue = max;
        s.fillImage = fillImage;
        s.handle = hrt;
        s.SetValueWithoutNotify(value);
        return s;
    }

    /// <summary>Moves an object of the scene to a place and size in its parent.</summary>
    public static void Place(SceneObject? o, Vector2 position, Vector2? size = null)
    {
        var rt = o?.GetComponent<RectTransform>();
        if (rt == null) return;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = position;
        if (size is { } s) rt.sizeDelta = s;
    }
}
