using System.Numerics;
using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>
/// Captions for the sounds of a level (when the player switches them on): each sound that can be
/// heard gets a short line naming it and where it comes from, "[slow footsteps — behind, left]",
/// shown while it plays and fading out after it. Lines of the same sound are one line, placed by
/// the loudest of them.
/// </summary>
public sealed class Captions : Component
{
    /// <summary>Sounds quieter than this at the listener get no caption.</summary>
    public const float Audible = 0.03f;
    /// <summary>A caption stays this long after its sound ends, then fades over <see cref="FadeTime"/>.</summary>
    public const float HoldTime = 1.0f, FadeTime = 0.6f;
    public const int MaxLines = 4;

    private sealed class Line
    {
        public string Name = "";
        /// <summary>Where it was last heard from (null: heard the same everywhere); the direction follows the view.</summary>
        public Vector3? From;
        public float Loudness;
        public double LastHeard;
        public Text? Text;
        public Image? Back;
        public RectTransform? Box;
        // The caption as last written, made again only when the sound or its direction changes.
        public string Caption = "", Said = "";
        public string? SaidWhere;
    }

    private readonly List<Line> _order = new();

    private readonly List<PlayingSound> _playing = new();
    private readonly List<Line> _lines = new();
    private readonly Dictionary<string, (float Gain, Vector3? From)> _now = new(StringComparer.Ordinal);
    private bool _hasListener;
    private Vector3 _listenerAt;
    private Quaternion _listenerTurn = Quaternion.Identity;
    private SceneObject? _root;

    /// <summary>The captions shown now, top to bottom, with their strength (0..1), for tests and the debug view.</summary>
    public IEnumerable<(string Caption, float Alpha)> Shown => _lines.Where(l => l.Text != null && l.Text.Object.ActiveInHierarchy)
        .Select(l => (l.Text!.text, l.Text.color.a));

    protected override void OnCreate()
    {
        var scene = Scene!;
        _root = scene.CreateObject("Captions");
        var rt = _root.AddComponent<RectTransform>();
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        // Under the HUD: the pause panel and the story cover them, the world does not.
        _root.AddComponent<Canvas>().sortingOrder = -1;
        for (int i = 0; i < MaxLines; i++)
        {
            var line = new Line();
            var box = UiBuild.Rect(_root, "Line" + i, Vector2.Zero, new Vector2(720, 40));
            var brt = box.GetComponent<RectTransform>()!;
            brt.anchorMin = brt.anchorMax = new Vector2(0.5f, 0f);
            line.Box = brt;
            line.Back = box.AddComponent<Image>();
            line.Back.raycastTarget = false;
            line.Text = UiBuild.Stretch(box, "Text").AddComponent<Text>();
            line.Text.alignment = TextAnchor.MiddleCenter;
            line.Text.raycastTarget = false;
            line.Text.bold = false;
            box.SetActive(false);
            _lines.Add(line);
        }
    }

    protected override void OnLateFrame()
    {
        bool on = PlayerSettings.AreCaptionsOn;
        double now = Time.UnscaledNow;
        _now.Clear();
        var mixer = Mixer.Current;
        if (on && mixer != null)
        {
            mixer.Playing(_playing);
            _hasListener = mixer.Listener(out _listenerAt, out _listenerTurn);
            foreach (var s in _playing)
            {
                if (s.Gain < Audible || SynthRecipes.CaptionOf(s.Clip) is not { } name) continue;
                if (!_now.TryGetValue(name, out var best) || s.Gain > best.Gain) _now[name] = (s.Gain, s.From);
            }
        }
        Merge(now);
        Layout(now, on);
    }

    /// <summary>Where a sound is for the listener: "ahead", "behind", "left", "right" or two of them; null when it is on top of the listener.</summary>
    public static string? Direction(Vector3 toSound, Quaternion listener)
    {
        var flat = new Vector3(toSound.X, 0, toSound.Z);
        if (flat.LengthSquared() < 0.25f) return null;
        var local = Vector3.Transform(Vector3.Normalize(toSound), Quaternion.Inverse(listener));
        var l = new Vector2(local.X, local.Z);
        if (l.LengthSquared() < 1e-6f) return null;
        l = Vector2.Normalize(l);
        string? fore = l.Y > 0.38f ? "ahead" : l.Y < -0.38f ? "behind" : null;
        string? side = l.X > 0.38f ? "right" : l.X < -0.38f ? "left" : null;
        return (fore, side) switch
        {
            ("ahead", "right") => "ahead, right", ("ahead", "left") => "ahead, left",
            ("behind", "right") => "behind, right", ("behind", "left") => "behind, left",
            _ => fore ?? side,
        };
    }

    private void Merge(double now)
    {
        foreach (var (name, (gain, from)) in _now)
        {
            // The line already showing the sound, else the one heard longest ago.
            Line? line = null, oldest = null;
            foreach (var l in _lines)
            {
                if (l.Name == name && now - l.LastHeard < HoldTime + FadeTime) { line = l; break; }
                if (oldest == null || l.LastHeard < oldest.LastHeard) oldest = l;
            }
            line ??= oldest!;
            line.Name = name;
            line.From = from;
            line.Loudness = Math.Clamp(gain * 3f, 0.6f, 1f);
            line.LastHeard = now;
        }
    }

    private void Layout(double now, bool on)
    {
        bool large = PlayerSettings.GetBool(PlayerSettings.CaptionsLarge);
        float size = large ? 34f : 26f;
        int row = 0;
        // The latest heard on the bottom row (in table order among equals).
        _order.Clear();
        foreach (var l in _lines)
        {
            int at = _order.Count;
            while (at > 0 && _order[at - 1].LastHeard < l.LastHeard) at--;
            _order.Insert(at, l);
        }
        foreach (var line in _order)
        {
            double since = now - line.LastHeard;
            float alpha = !on || line.Name.Length == 0 ? 0f
                : since <= HoldTime ? line.Loudness
                : (float)Math.Max(0, 1 - (since - HoldTime) / FadeTime) * line.Loudness;
            var box = line.Back!.Object;
            if (alpha <= 0f) { box.SetActive(false); continue; }
            box.SetActive(true);
            string? where = line.From is { } from && _hasListener ? Direction(from - _listenerAt, _listenerTurn) : null;
            if (line.Said != line.Name || line.SaidWhere != where)
            {
                line.Said = line.Name;
                line.SaidWhere = where;
                line.Caption = "[" + line.Name + (where != null ? " \u2014 " + where : "") + "]";
            }
            string text = line.Caption;
            line.Text!.text = text;
            line.Text.fontSize = size;
            line.Text.color = new Color(0.95f, 0.93f, 0.88f, alpha);
            line.Back.color = new Color(0, 0, 0, 0.6f * alpha);
            var rt = line.Box!;
            rt.sizeDelta = new Vector2(Math.Min(1100, 60 + text.Length * size * 0.52f), size * 1.5f);
            rt.anchoredPosition = new Vector2(0, 150 + row * size * 1.7f);
            row++;
        }
    }
}
