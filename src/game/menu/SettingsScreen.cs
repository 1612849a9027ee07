/*
 * Builds the six settings pages in code once, then runs them from three callbacks: enabling takes
 * a snapshot, redraws and shows the current page, the frame callback drives the rest, and
 * disabling ends what is unfinished. Rows write to the settings store at once and register a
 * closure that redraws them from the stored value, so a change made in code has to be followed by
 * a refresh. Two small state machines sit on top: capturing a control for an action, and a timed
 * trial of a changed window. Cancel rewrites the store from the snapshot and reloads what was
 * derived from it.
 */
using System.Globalization;
using System.Numerics;
using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>
/// The settings screen, the same in the menu and in the pause panel: it builds its pages into the
/// panel it sits on. Display, picture, sound, controls, keys and accessibility. The volume and
/// look-speed sliders are the panel's own and keep their rule (stored by the panel's apply
/// button); every other setting takes effect at once and is kept in the settings file, and
/// Cancel puts back what was set when the screen opened (or at the last apply).
/// </summary>
public sealed class SettingsScreen : Component
{
    /// <summary>
    /// The panel's own sliders and their labels. Without a slider its row is not built; without a
    /// label the row gets one of its own.
    /// </summary>
    public Slider? volumeSlider;
    public Slider? sensitivitySlider;
    public SceneObject? volumeLabel;
    public SceneObject? sensitivityLabel;
    /// <summary>The panel's apply button: pressing it also makes the current settings the ones Cancel returns to.</summary>
    public Button? applyButton;
    /// <summary>The button that closes the panel (the menu's back, the pause panel's resume); Cancel presses it after restoring.</summary>
    public Button? closeButton;
    /// <summary>Height of the page tabs above the panel's centre.</summary>
    public float top = 235f;
    /// <summary>The panel's size once the screen is built into it.</summary>
    public Vector2 panelSize = new(1040, 640);
    /// <summary>The panel's title, put above the tabs.</summary>
    public SceneObject? title;
    /// <summary>The panel's note line: hidden, the pages carry their own.</summary>
    public SceneObject? note;
    /// <summary>The panel's own buttons, laid out along the bottom with the screen's cancel among them.</summary>
    public SceneObject[] bottomButtons = Array.Empty<SceneObject>();
    /// <summary>Where among the bottom buttons the cancel button goes.</summary>
    public int cancelIndex = 2;

    /// <summary>
    /// The order is a contract: Build fills _pages by these positions, and its calls to the page
    /// builders use the same indexes. The names also give the object names, so "DISPLAY" makes the
    /// tab "TabDisplay" and the page "Display".
    /// </summary>
    public static readonly string[] PageNames = { "DISPLAY", "PICTURE", "SOUND", "CONTROLS", "KEYS", "ACCESSIBILITY" };
    public const int KeysPerPage = 7;
    public const string CalibrationText = "adjust until the mark is barely visible";

    /// <summary>
    /// Index into PageNames, so the screen first opens on SOUND. It is not reset on closing; the
    /// next opening shows the page last used.
    /// </summary>
    [Runtime] public int page = 2;
    [Runtime] public int keysPage;

    /// <summary>
    /// Runs parallel to _tabs: entry i of both belongs to PageNames[i].
    /// </summary>
    private readonly List<SceneObject> _pages = new();
    private readonly List<(Button Button, Image Image)> _tabs = new();
    /// <summary>
    /// Closures that redraw a row from the stored setting. RefreshAll runs them after a step, a
    /// restore or a cancel, not every frame.
    /// </summary>
    private readonly List<Action> _refresh = new();
    private Text? _status, _keysPageText, _prevHint, _nextHint;
    private Image? _calibrationMark, _calibrationBack;
    private readonly List<(Text Action, Button[] Slots, Text[] SlotLabels)> _keyRows = new();
    /// <summary>
    /// Copy of the whole settings store, taken on opening and on apply; Cancel makes the store
    /// equal to it again.
    /// </summary>
    private Dictionary<string, PrefValue> _snapshot = new();
    private bool _built;

    // Choosing a control for an action.
    private (string Action, int Slot, bool Pad)? _capture;
    /// <summary>
    /// _captureArmed turns true once nothing is held, and only then is a press taken. _waitRelease
    /// keeps the game's bindings suspended after a capture until everything is let go.
    /// </summary>
    private bool _captureArmed, _waitRelease;
    /// <summary>
    /// Version of the bindings the key rows were last drawn from. OnFrame compares it with the
    /// current one to notice changes made outside this screen's own refresh calls.
    /// </summary>
    private int _bindingsVersion = -1;

    /// <summary>
    /// The settings store, separate from Prefs, which holds the applied volume and look speed. The
    /// snapshot covers this store, so Cancel has to read those two back from Prefs.
    /// </summary>
    private static Preferences Store => Engine.Current.Settings;
    private static VirtualInput In => Engine.Current.Input;

    protected override void OnCreate() => Build();

    /// <summary>
    /// Build comes first because the refresh and the page switch need its lists; it does nothing if
    /// OnCreate has already run it. The snapshot is taken before the player can change anything, so
    /// it holds the state at opening.
    /// </summary>
    protected override void OnEnabled()
    {
        Build();
        TakeSnapshot();
        RefreshAll();
        ShowPage(page);
    }

    /// <summary>
    /// OnFrame no longer runs for a closed screen, so whatever it would have finished is finished
    /// here.
    /// </summary>
    protected override void OnDisabled()
    {
        // Must come before the _waitRelease check below: ending a capture sets that flag, and the
        // check then gives the bindings back at once instead of waiting for a frame.
        EndCapture();
        // Closed without KEEP: a changed window goes back now.
        if (_windowBefore != null) { _windowDeadline = 0; WindowCountdown(); }
        // Without this the game would keep its bindings suspended after the panel has closed.
        if (_waitRelease) { _waitRelease = false; In.BindingsSuspended = false; }
    }

    // ---- building ----

    private void Build()
    {
        // OnCreate and OnEnabled both call this; a second pass would add every page and listener
        // again.
        if (_built) return;
        _built = true;
        var o = Object;
        for (int i = 0; i < PageNames.Length; i++)
        {
            // A copy for the closure: a for loop has one shared variable, and by the time a tab is
            // clicked i would be 6 for all of them.
            int p = i;
            var (b, _) = UiBuild.Button(o, "Tab" + PageNames[i][0] + PageNames[i][1..].ToLowerInvariant(), PageNames[i],
                new Vector2(-400 + i * 160, top), new Vector2(152, 44), () => ShowPage(p), fontSize: 16);
            _tabs.Add((b, b.GetComponent<Image>()!));
            _pages.Add(UiBuild.Rect(o, PageNames[i][0] + PageNames[i][1..].ToLowerInvariant(), Vector2.Zero, new Vector2(1000, 440)));
        }
        _prevHint = UiBuild.Label(o, "PrevPageHint", "", new Vector2(-500, top), new Vector2(60, 40), 16, TextAnchor.MiddleCenter, UiBuild.Faint);
        _nextHint = UiBuild.Label(o, "NextPageHint", "", new Vector2(500, top), new Vector2(60, 40), 16, TextAnchor.MiddleCenter, UiBuild.Faint);
        // Created at the centre; LayOutPanel moves it above the bottom buttons.
        _status = UiBuild.Label(o, "Status", "", Vector2.Zero, new Vector2(900, 30), 18, TextAnchor.MiddleCenter, UiBuild.Bone, bold: false);

        BuildDisplay(_pages[0]);
        BuildPicture(_pages[1]);
        BuildSound(_pages[2]);
        BuildControls(_pages[3]);
        BuildKeys(_pages[4]);
        BuildAccessibility(_pages[5]);

        var (cancel, cancelLabel) = UiBuild.Button(o, "Cancel", "CANCEL", Vector2.Zero, new Vector2(220, 50), Cancel, fontSize: 20);
        var prompt = cancel.Object.AddComponent<KeyPrompt>();
        prompt.key = Key.Backspace;
        prompt.pad = PadButton.Back;
        prompt.label = cancelLabel;
        prompt.SetCaption("CANCEL");
        // The screen adds its own listener to the panel's button, so after an apply Cancel returns
        // to the settings in force at that moment.
        applyButton?.onClick.AddListener(TakeSnapshot);
        // Comes last because it places _status and the keep button, which the steps above create.
        LayOutPanel(cancel.Object);
    }

    /// <summary>The panel at its new size: the title on top, the note and the buttons along the bottom.</summary>
    private void LayOutPanel(SceneObject cancel)
    {
        var rt = GetComponent<RectTransform>();
        if (rt != null) rt.sizeDelta = panelSize;
        // Heights are measured from the panel's centre. At 640 high, half is 320: the title sits
        // at 290, the buttons at -280, the status line at -212 and the keep button at -174.
        float half = panelSize.Y / 2f;
        UiBuild.Place(title, new Vector2(0, half - 30), new Vector2(600, 48));
        // The pages say for themselves which changes wait for apply.
        note?.SetActive(false);
        var row = bottomButtons.Where(b => b != null).ToList();
        // The index is clamped to the buttons present: with a single one and cancelIndex 2, cancel
        // goes to position 1, the end of the row.
        row.Insert(Math.Clamp(cancelIndex, 0, row.Count), cancel);
        // At most 240 apart, less when the row would not fit. At 1040 wide, four buttons get 240
        // and stand at -360, -120, 120 and 360; five get 1000 / 5 = 200 and are 180 wide.
        float spacing = Math.Min(240f, (panelSize.X - 40f) / Math.Max(1, row.Count));
        for (int i = 0; i < row.Count; i++)
            UiBuild.Place(row[i], new Vector2((i - (row.Count - 1) / 2f) * spacing, -half + 40), new Vector2(spacing - 20f, 50));
        if (_status != null) _status.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, -half + 108);
        UiBuild.Place(_keep, new Vector2(0, -half + 146), new Vector2(180, 40));
    }

    /// <summary>
    /// Rows go down from 160 in steps of 56, so row 5, where some pages put their note, is at -120.
    /// </summary>
    private static Vector2 RowAt(int i) => new(0, 160 - i * 56);
    /// <summary>
    /// Offsets from a row's position for its caption, its slider or option, and the value beside a
    /// slider.
    /// </summary>
    private static readonly Vector2 LabelAt = new(-260, 0), ControlAt = new(90, 0), ValueAt = new(335, 0);

    private Text RowLabel(SceneObject page, int i, string text) =>
        UiBuild.Label(page, text.Replace(" ", ""), text, RowAt(i) + LabelAt, new Vector2(340, 40));

    /// <summary>A row whose value steps through choices: click or right for the next, left for the one before.</summary>
    private void OptionRow(SceneObject page, int i, string label, string[] choices, Func<int> get, Action<int> set)
    {
        RowLabel(page, i, label);
        Text? valueText = null;
        var (b, t) = UiBuild.Button(page, label.Replace(" ", "") + "Value", "", RowAt(i) + ControlAt + new Vector2(30, 0), new Vector2(360, 44),
            () => Step(1), fontSize: 20);
        valueText = t;
        // The same local function serves the click, which steps by 1, and the navigator, which
        // passes its direction.
        b.Object.AddComponent<OptionStepper>().step = Step;
        void Step(int d)
        {
            int n = choices.Length;
            set(((get() + d) % n + n) % n);
            RefreshAll();
        }
        // The index is clamped so that a value outside the offered choices shows the nearest end
        // instead of failing on the array.
        _refresh.Add(() => valueText.text = "<   " + choices[Math.Clamp(get(), 0, choices.Length - 1)] + "   >");
    }

    /// <summary>A row with a slider that changes a setting at once, and its value beside it.</summary>
    private Slider SettingSlider(SceneObject page, int i, string label, string key, float min, float max, float fallback, Func<float, string> show, bool whole = false)
    {
        // The caption without its spaces is the caption object's name, and with "Slider" or
        // "Value" added it names the other two objects. BuildPicture finds the rows by these
        // names.
        RowLabel(page, i, label);
        var s = UiBuild.Slider(page, label.Replace(" ", "") + "Slider", RowAt(i) + ControlAt, new Vector2(300, 22), min, max, fallback);
        s.wholeNumbers = whole;
        var value = UiBuild.Label(page, label.Replace(" ", "") + "Value", "", RowAt(i) + ValueAt, new Vector2(100, 40), 20, TextAnchor.MiddleLeft, UiBuild.Bone);
        // Moving the slider stores the value at once; the text is made from s.value, the value the
        // slider itself holds.
        s.onValueChanged.AddListener(() => { Store.SetFloat(key, s.value); value.text = show(s.value); });
        _refresh.Add(() =>
        {
            // Set without notifying, or the listener above would write to the store on every
            // redraw and store a fallback the player never chose.
            s.SetValueWithoutNotify(PlayerSettings.GetFloat(key, fallback, min, max));
            value.text = show(s.value);
        });
        return s;
    }

    /// <summary>One of the panel's own sliders, put into a row of a page (it keeps its apply rule).</summary>
    private void AdoptSlider(SceneObject page, int i, Slider? slider, SceneObject? label, string caption)
    {
        if (slider == null) return;
        // Remembered with its page because ShowPage has to show and hide the slider and its label
        // itself.
        _adopted.Add((page, slider.Object, label));
        // A label of its own when the panel's is missing; the panel's label is moved beside the slider.
        if (label == null) RowLabel(page, i, caption);
        else UiBuild.Place(label, RowAt(i) + LabelAt, new Vector2(340, 40));
        UiBuild.Place(slider.Object, RowAt(i) + ControlAt, new Vector2(300, 22));
        var value = UiBuild.Label(page, caption.Replace(" ", "") + "Value", "", RowAt(i) + ValueAt, new Vector2(100, 40), 20, TextAnchor.MiddleLeft, UiBuild.Bone);
        // Written when the value changes, not every frame.
        float shown = float.NaN;
        // These sliders store nothing here, so their text follows the slider itself. NaN equals
        // nothing, not even itself, so the first run is sure to write the text.
        _frameRefresh.Add(() =>
        {
            if (slider.normalizedValue == shown) return;
            shown = slider.normalizedValue;
            value.text = Percent(shown);
        });
    }

    private readonly List<(SceneObject Page, SceneObject Slider, SceneObject? Label)> _adopted = new();
    /// <summary>
    /// Closures run in OnFrame as well as in RefreshAll, for displays that follow a live value.
    /// They should stay cheap: they run for hidden pages too.
    /// </summary>
    private readonly List<Action> _frameRefresh = new();

    /// <summary>
    /// Takes a fraction, so 0.456 gives "46%". Math.Round sends exact halves to the even number:
    /// 0.125 gives "12%".
    /// </summary>
    private static string Percent(float n) => Math.Round(n * 100).ToString(CultureInfo.InvariantCulture) + "%";
    private static string Whole(float v) => Math.Round(v).ToString(CultureInfo.InvariantCulture);
    private static string TwoPlaces(float v) => v.ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>
    /// Turns a stored switch into an index: 0 for the first choice, 1 for the second. The rows
    /// store the chosen index back as the value, so the "off" or default-less choice must be listed
    /// first.
    /// </summary>
    private static int GetBoolIndex(string key, bool fallback) => PlayerSettings.GetBool(key, fallback) ? 1 : 0;

    private void BuildDisplay(SceneObject p)
    {
        OptionRow(p, 0, "WINDOW", new[] { "WINDOWED", "FULL SCREEN" }, () => GetBoolIndex(PlayerSettings.Fullscreen, false), v =>
        {
            // Must come before the write: it copies the stored window values, and afterwards it
            // would copy the new one as the state to return to.
            AskToKeepWindow();
            Store.SetInt(PlayerSettings.Fullscreen, v);
        });
        var sizes = PlayerSettings.WindowSizes;
        OptionRow(p, 1, "WINDOW SIZE", sizes.Select(s => s.W.ToString(CultureInfo.InvariantCulture) + " \u00D7 " + s.H.ToString(CultureInfo.InvariantCulture)).ToArray(),
            () => SizeIndex(), v =>
            {
                // One call covers both writes below, since the copy holds the width and the height
                // together.
                AskToKeepWindow();
                Store.SetInt(PlayerSettings.WindowWidth, sizes[v].W);
                Store.SetInt(PlayerSettings.WindowHeight, sizes[v].H);
            });
        // Put on the panel and not on the DISPLAY page, so it stays visible if the player changes
        // pages during the countdown. LayOutPanel gives it its place.
        var (keep, keepLabel) = UiBuild.Button(Object, "KeepWindow", "KEEP", new Vector2(0, 0), new Vector2(160, 40), KeepWindow, fontSize: 18);
        var keepPrompt = keep.Object.AddComponent<KeyPrompt>();
        keepPrompt.key = Key.Enter;
        keepPrompt.pad = PadButton.Y;
        keepPrompt.label = keepLabel;
        keepPrompt.SetCaption("KEEP");
        _keep = keep.Object;
        _keep.SetActive(false);
        OptionRow(p, 2, "VSYNC", new[] { "OFF", "ON" }, () => GetBoolIndex(PlayerSettings.VSync, true), v => Store.SetInt(PlayerSettings.VSync, v));
        var caps = PlayerSettings.FrameCaps;
        // A cap of 0 is shown as "NONE". A stored cap that is not among those offered gives -1
        // from IndexOf, which Math.Max turns into the first choice.
        OptionRow(p, 3, "FRAME CAP", caps.Select(c => c == 0 ? "NONE" : c.ToString(CultureInfo.InvariantCulture)).ToArray(),
            () => Math.Max(0, Array.IndexOf(caps, PlayerSettings.GetInt(PlayerSettings.FrameCap, 0, 0, 1000))), v => Store.SetInt(PlayerSettings.FrameCap, caps[v]));
        // The row reads the level in force, not the stored one, so a step has to set both: the
        // store for keeping, QualitySettings for the effect and the display.
        OptionRow(p, 4, "QUALITY", new[] { "LOW", "MEDIUM", "HIGH" }, () => QualitySettings.Level, v =>
        {
            Store.SetInt(PlayerSettings.Quality, v);
            QualitySettings.SetQualityLevel(v);
        });
        SettingSlider(p, 5, "FIELD OF VIEW", PlayerSettings.FieldOfView, PlayerSettings.MinFieldOfView, PlayerSettings.MaxFieldOfView,
            PlayerSettings.DefaultFieldOfView, v => Whole(v) + "\u00B0", whole: true);
    }

    /// <summary>The offered size nearest the stored one (or, with none stored yet, the window's own).</summary>
    private static int SizeIndex()
    {
        int w = PlayerSettings.GetInt(PlayerSettings.WindowWidth, Screen.Width, 1, 100000), h = PlayerSettings.GetInt(PlayerSettings.WindowHeight, Screen.Height, 1, 100000);
        int best = 0;
        long bestD = long.MaxValue;
        for (int i = 0; i < PlayerSettings.WindowSizes.Length; i++)
        {
            var s = PlayerSettings.WindowSizes[i];
            // Distance is the difference in area plus the difference in width, which separates
            // sizes of equal area. For a stored 1600 by 900, 1280 by 720 scores 518400 + 320 and
            // 1920 by 1080 scores 633600 + 320, so the smaller is nearer. The products are long
            // because the allowed sides can overflow an int.
            long d = Math.Abs((long)s.W * s.H - (long)w * h) + Math.Abs(s.W - w);
            // Strictly less, so of two equally near sizes the earlier in the list wins.
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    private void BuildPicture(SceneObject p)
    {
        // The calibration card: a black field with a mark only just above black.
        var card = UiBuild.Rect(p, "Calibration", new Vector2(0, 100), new Vector2(420, 190));
        _calibrationBack = card.AddComponent<Image>();
        _calibrationBack.color = new Color(0, 0, 0, 1);
        _calibrationBack.raycastTarget = false;
        var mark = UiBuild.Rect(card, "Mark", Vector2.Zero, new Vector2(70, 70));
        _calibrationMark = mark.AddComponent<Image>();
        _calibrationMark.raycastTarget = false;
        UiBuild.Label(p, "CalibrationHint", CalibrationText, new Vector2(0, -22), new Vector2(700, 32), 20, TextAnchor.MiddleCenter, UiBuild.Bone, bold: false);
        // Both sliders are built as ordinary rows 0 and 1 and then moved down by 240, from 160 to
        // -80 and from 104 to -136. The loop finds the three objects of a row by the names
        // SettingSlider gives them; a name changed there would leave its object behind under the
        // card.
        var b = SettingSlider(p, 0, "BRIGHTNESS", PlayerSettings.Brightness, PlayerSettings.MinBrightness, PlayerSettings.MaxBrightness,
            PlayerSettings.DefaultBrightness, v => (v >= 0 ? "+" : "") + TwoPlaces(v));
        var g = SettingSlider(p, 1, "GAMMA", PlayerSettings.Gamma, PlayerSettings.MinGamma, PlayerSettings.MaxGamma, PlayerSettings.DefaultGamma, TwoPlaces);
        // The two rows sit under the card.
        foreach (var s in new[] { b, g })
            foreach (var n in new[] { s.Object.Name, s.Object.Name.Replace("Slider", "Value"), s.Object.Name.Replace("Slider", "") })
                if (p.Find(n) is { } row) Shift(row, new Vector2(0, -240));
        // Field and mark both go through PictureCurve.Apply, recomputed each frame, so the card
        // follows the sliders while they are dragged.
        _frameRefresh.Add(() =>
        {
            float m = PictureCurve.Apply(PictureCurve.CalibrationMark);
            _calibrationMark.color = new Color(m, m, m, 1);
            float z = PictureCurve.Apply(0f);
            _calibrationBack.color = new Color(z, z, z, 1);
        });
    }

    private static void Shift(SceneObject o, Vector2 by)
    {
        var rt = o.GetComponent<RectTransform>();
        if (rt != null) rt.anchoredPosition += by;
    }

    private void BuildSound(SceneObject p)
    {
        AdoptSlider(p, 0, volumeSlider, volumeLabel, "VOLUME");
        // These levels run from 0 to 1, so Percent can show the value directly; the adopted slider
        // above uses its normalized value instead.
        SettingSlider(p, 1, "EFFECTS", PlayerSettings.EffectsVolume, 0, 1, 1, Percent);
        SettingSlider(p, 2, "AMBIENCE", PlayerSettings.AmbienceVolume, 0, 1, 1, Percent);
        SettingSlider(p, 3, "VOICE", PlayerSettings.VoiceVolume, 0, 1, 1, Percent);
        UiBuild.Label(p, "Note", "the volume changes when applied; the levels under it at once", RowAt(5), new Vector2(800, 30), 16,
            TextAnchor.MiddleCenter, UiBuild.Faint, bold: false);
    }

    private void BuildControls(SceneObject p)
    {
        AdoptSlider(p, 0, sensitivitySlider, sensitivityLabel, "LOOK SPEED");
        OptionRow(p, 1, "INVERT LOOK", new[] { "OFF", "ON" }, () => GetBoolIndex(PlayerSettings.InvertY, false), v => Store.SetInt(PlayerSettings.InvertY, v));
        OptionRow(p, 2, "HEAD BOB", new[] { "OFF", "ON" }, () => GetBoolIndex(PlayerSettings.HeadBob, true), v => Store.SetInt(PlayerSettings.HeadBob, v));
        OptionRow(p, 3, "RUN", new[] { "TOGGLE", "HOLD" }, () => GetBoolIndex(PlayerSettings.RunHold, false), v => Store.SetInt(PlayerSettings.RunHold, v));
        OptionRow(p, 4, "CROUCH", new[] { "TOGGLE", "HOLD" }, () => GetBoolIndex(PlayerSettings.CrouchHold, false), v => Store.SetInt(PlayerSettings.CrouchHold, v));
        UiBuild.Label(p, "Note", "the look speed changes when applied; the rest at once", RowAt(5), new Vector2(800, 30), 16,
            TextAnchor.MiddleCenter, UiBuild.Faint, bold: false);
    }

    private void BuildAccessibility(SceneObject p)
    {
        OptionRow(p, 0, "CAPTIONS", new[] { "OFF", "ON" }, () => GetBoolIndex(PlayerSettings.Captions, false), v => Store.SetInt(PlayerSettings.Captions, v));
        OptionRow(p, 1, "CAPTION SIZE", new[] { "NORMAL", "LARGE" }, () => GetBoolIndex(PlayerSettings.CaptionsLarge, false), v => Store.SetInt(PlayerSettings.CaptionsLarge, v));
        UiBuild.Label(p, "Note", "captions name each sound and where it comes from", RowAt(3), new Vector2(800, 30), 16,
            TextAnchor.MiddleCenter, UiBuild.Faint, bold: false);
    }

    // ---- a new window, kept only when the player says so ----

    /// <summary>Seconds a changed window waits for KEEP before it goes back to what it was.</summary>
    public const float KeepWindowSeconds = 12f;

    private SceneObject? _keep;
    /// <summary>
    /// Stored window values from before the trial; null means no countdown is running. A key
    /// missing from it had no stored value.
    /// </summary>
    private Dictionary<string, PrefValue>? _windowBefore;
    private double _windowDeadline;

    private static readonly string[] WindowKeys = { PlayerSettings.Fullscreen, PlayerSettings.WindowWidth, PlayerSettings.WindowHeight };

    /// <summary>Before the first of a run of window changes: what to go back to if nobody keeps the new one.</summary>
    private void AskToKeepWindow()
    {
        // Only the first change of a run takes the copy, while every change restarts the clock.
        // Changes at 100 s and 105 s move the deadline from 112 to 117, and running out goes back
        // to the window before 100.
        if (_windowBefore == null)
        {
            _windowBefore = new Dictionary<string, PrefValue>();
            foreach (var k in WindowKeys) if (Store.Values.TryGetValue(k, out var v)) _windowBefore[k] = v;
        }
        _windowDeadline = Time.UnscaledNow + KeepWindowSeconds;
        _keep?.SetActive(true);
    }

    public void KeepWindow()
    {
        // The new values are already stored, so dropping the copy is enough to end the countdown.
        // Cancel can still return to the window in the snapshot.
        _windowBefore = null;
        _keep?.SetActive(false);
        Say("the window is kept", UiBuild.Bone);
    }

    /// <summary>The countdown of a changed window: a window the player cannot see or reach goes back on its own.</summary>
    private void WindowCountdown()
    {
        if (_windowBefore == null) return;
        double left = _windowDeadline - Time.UnscaledNow;
        if (left > 0)
        {
            // Rounded up, so 11.3 seconds left reads 12 and the last moment reads 1, not 0.
            Say($"keep this window? it goes back in {Math.Ceiling(left):0} s", UiBuild.Bone);
            return;
        }
        foreach (var k in WindowKeys)
        {
            // A key without a copied value is deleted, not written, so the setting returns to
            // being unset and its fallback applies again.
            if (_windowBefore.TryGetValue(k, out var v)) Store.SetValue(k, v);
            else Store.DeleteKey(k);
        }
        _windowBefore = null;
        _keep?.SetActive(false);
        RefreshAll();
        Say("the window went back to what it was", UiBuild.Bone);
    }

    // ---- keys ----

    private static readonly string[] SlotHeads = { "KEY", "OTHER KEY", "PAD" };

    private void BuildKeys(SceneObject p)
    {
        for (int c = 0; c < 3; c++)
            UiBuild.Label(p, "Head" + c, SlotHeads[c], new Vector2(-40 + c * 190, 200), new Vector2(180, 30), 16, TextAnchor.MiddleCenter, UiBuild.Faint);
        for (int r = 0; r < KeysPerPage; r++)
        {
            var y = 160 - r * 48;
            var name = UiBuild.Label(p, "Action" + r, "", new Vector2(-330, y), new Vector2(300, 40), 19);
            var slots = new Button[3];
            var labels = new Text[3];
            for (int c = 0; c < 3; c++)
            {
                // Copies for the closure, as with the tabs: each button must keep its own row and
                // column.
                int row = r, slot = c;
                var (b, t) = UiBuild.Button(p, $"Bind{r}_{c}", "", new Vector2(-40 + c * 190, y), new Vector2(180, 40),
                    () => BeginCapture(row, slot), fontSize: 17);
                slots[c] = b;
                labels[c] = t;
            }
            _keyRows.Add((name, slots, labels));
        }
        float yb = 160 - KeysPerPage * 48;
        UiBuild.Button(p, "PrevKeys", "<", new Vector2(-330, yb), new Vector2(60, 40), () => TurnKeysPage(-1), fontSize: 24);
        _keysPageText = UiBuild.Label(p, "KeysPage", "", new Vector2(-250, yb), new Vector2(90, 40), 18, TextAnchor.MiddleCenter, UiBuild.Dim);
        UiBuild.Button(p, "NextKeys", ">", new Vector2(-170, yb), new Vector2(60, 40), () => TurnKeysPage(1), fontSize: 24);
        UiBuild.Button(p, "ResetKeys", "RESET TO DEFAULTS", new Vector2(240, yb), new Vector2(300, 40), ResetKeys, fontSize: 17);
        _refresh.Add(RefreshKeys);
    }

    /// <summary>
    /// Division rounded up: 14 actions give 20 / 7 = 2 pages and 15 give 21 / 7 = 3.
    /// </summary>
    private static int KeysPages => (Bindings.Actions.Count + KeysPerPage - 1) / KeysPerPage;

    private void TurnKeysPage(int d)
    {
        keysPage = Math.Clamp(keysPage + d, 0, KeysPages - 1);
        RefreshKeys();
    }

    /// <summary>
    /// The action shown in a row of the current page, or null past the end of the list; on page
    /// index 2, row 3 is action 17.
    /// </summary>
    private BindingAction? ActionAt(int row)
    {
        int i = keysPage * KeysPerPage + row;
        return i < Bindings.Actions.Count ? Bindings.Actions[i] : null;
    }

    private void RefreshKeys()
    {
        var b = In.Bindings;
        // Noted before drawing, so OnFrame does not redraw again for the same change.
        _bindingsVersion = b.Version;
        keysPage = Math.Clamp(keysPage, 0, Math.Max(0, KeysPages - 1));
        for (int r = 0; r < _keyRows.Count; r++)
        {
            var (name, slots, labels) = _keyRows[r];
            var a = ActionAt(r);
            name.Object.SetActive(a != null);
            foreach (var s in slots) s.Object.SetActive(a != null);
            if (a == null) continue;
            name.text = a.Label.ToUpperInvariant();
            for (int c = 0; c < 3; c++)
            {
                bool pad = c == 2;
                var list = b.Of(a.Id, pad);
                // Columns 0 and 1 are the two key slots; column 2 is slot 0 of the separate pad
                // list. BeginCapture uses the same mapping, and the two must agree for "press" to
                // appear in the right cell.
                int slot = pad ? 0 : c;
                bool waiting = _capture is { } cap && cap.Action == a.Id && cap.Slot == slot && cap.Pad == pad;
                labels[c].text = waiting ? "press\u2026" : slot < list.Count ? list[slot].Label : "\u2014";
            }
        }
        if (_keysPageText != null) _keysPageText.text = (keysPage + 1).ToString(CultureInfo.InvariantCulture) + " / " + KeysPages.ToString(CultureInfo.InvariantCulture);
    }

    private void ResetKeys()
    {
        In.Bindings.ResetToDefaults();
        // Saved into the settings store, which the snapshot covers, so Cancel can undo the reset.
        In.Bindings.Save(Store);
        Say("every key is back to its default", UiBuild.Bone);
        RefreshKeys();
    }

    private void BeginCapture(int row, int column)
    {
        var a = ActionAt(row);
        if (a == null) return;
        bool pad = column == 2;
        _capture = (a.Id, pad ? 0 : column, pad);
        // The press that opened the capture is still held; Capture waits for its release.
        _captureArmed = false;
        // Stops the game's actions and the menu's navigation from answering the keys pressed for
        // the capture.
        In.BindingsSuspended = true;
        if (UiNavigator.Current is { } nav) nav.Suspended = true;
        Say(pad ? $"press a pad button for {a.Label}   (Back cancels)"
                : $"press a key for {a.Label}   (Esc cancels, Backspace clears)", UiBuild.Bone);
        RefreshKeys();
    }

    private void EndCapture()
    {
        // Does nothing without a capture, so closing, Cancel and ShowPage can call it without
        // asking first. The navigator resumes at once; the bindings wait for OnFrame.
        if (_capture == null) return;
        _capture = null;
        if (UiNavigator.Current is { } nav) nav.Suspended = false;
        // The key just pressed must not reach the game as its new action: wait until everything is let go.
        _waitRelease = true;
        RefreshKeys();
    }

    /// <summary>Takes the control pressed for the action being bound.</summary>
    private void Capture()
    {
        // Called by OnFrame only while _capture is set, which the null-forgiving access relies on.
        var (action, slot, pad) = _capture!.Value;
        var input = In;
        // The press that chose the slot (a click, Enter or A) must be let go first.
        if (!_captureArmed) { _captureArmed = !input.AnyRawHeld; return; }
        var label = Bindings.Find(action)?.Label ?? action;
        // Escape cancels for keys and pad alike, Back only for the pad. Both are tested before the
        // search for a press, so they cannot be taken as the new control.
        if (input.GetKeyDown(Key.Escape) || (pad && input.GetPadButtonDown(PadButton.Back)))
        {
            Say("", UiBuild.Bone);
            EndCapture();
            return;
        }
        if (!pad && input.GetKeyDown(Key.Backspace))
        {
            // Clear answers false when it refuses, and then nothing is saved; either way the
            // capture ends.
            if (input.Bindings.Clear(action, slot, pad: false)) { input.Bindings.Save(Store); Say($"{label}: key cleared", UiBuild.Bone); }
            else Say($"{label} keeps at least one key", UiBuild.Blood);
            EndCapture();
            return;
        }
        Control? pressed = null;
        if (pad)
        {
            var b = input.FirstPadButtonDown();
            if (b != PadButton.None) pressed = Control.Of(b);
        }
        else
        {
            var k = input.FirstKeyDown();
            // A key wins over a mouse button pressed in the same frame; buttons 0 to 2 are tried
            // in order.
            if (k != Key.None) pressed = Control.Of(k);
            else for (int m = 0; m < 3 && pressed == null; m++) if (input.GetMouseButtonDown(m)) pressed = Control.Mouse(m);
        }
        if (pressed is not { } c) return;
        // Done saves and ends the capture. A conflict or a reserved control returns early, so the
        // capture stays open for another press. Other results change no stored binding and end it
        // quietly.
        switch (input.Bindings.Set(action, slot, c, pad, out var owner))
        {
            case InputBindings.Change.Done:
                input.Bindings.Save(Store);
                Say($"{label}: {c.Label}", UiBuild.Bone);
                break;
            case InputBindings.Change.Conflict:
                Say($"{c.Label} is already used by {owner!.Label} \u2014 choose another", UiBuild.Blood);
                return;   // still waiting: the refused key changes nothing
            case InputBindings.Change.Reserved:
                Say($"{c.Label} is kept by the window (debug view, full screen, screenshot)", UiBuild.Blood);
                return;
            default:
                Say("", UiBuild.Bone);
                break;
        }
        EndCapture();
    }

    private void Say(string text, Color color)
    {
        if (_status == null) return;
        _status.text = text;
        _status.color = color;
    }

    // ---- pages, snapshot, cancel ----

    public void ShowPage(int index)
    {
        // Wraps at both ends: -1 becomes (-1 + 6) % 6 = 5 and 6 becomes 0, so callers can pass
        // page - 1 or page + 1 unchecked.
        page = ((index % PageNames.Length) + PageNames.Length) % PageNames.Length;
        // A capture belongs to a row of the KEYS page and must not go on once another page is
        // shown.
        if (_capture != null) EndCapture();
        Say("", UiBuild.Bone);
        for (int i = 0; i < _pages.Count; i++)
        {
            _pages[i].SetActive(i == page);
            _tabs[i].Image.color = i == page ? new Color(0.42f, 0.12f, 0.09f, 0.98f) : UiBuild.Box;
        }
        foreach (var (pg, slider, label) in _adopted)
        {
            bool shown = pg == _pages[page];
            slider.SetActive(shown);
            label?.SetActive(shown);
        }
    }

    private void TakeSnapshot()
    {
        // A new dictionary, so later writes to the store do not alter the snapshot's entries.
        _snapshot = new Dictionary<string, PrefValue>(Store.Values);
        // The quality may have been set by other buttons that store nothing: the level in force is what comes back.
        _snapshotQuality = QualitySettings.Level;
    }

    private int _snapshotQuality;

    /// <summary>Puts back the settings of the snapshot and the stored volume and look speed, then closes.</summary>
    public void Cancel()
    {
        EndCapture();
        // Ends the window trial first: the snapshot below restores the window, and a copy left
        // here would be written over it when the panel closes.
        _windowBefore = null;
        _keep?.SetActive(false);
        // Settings first stored after the snapshot are removed, so they fall back to their
        // defaults again. The keys are copied to an array because the loop deletes from the
        // collection it walks.
        foreach (var key in Store.Values.Keys.ToArray())
            if (!_snapshot.ContainsKey(key)) Store.DeleteKey(key);
        foreach (var (key, v) in _snapshot) Store.SetValue(key, v);
        // The bindings and the quality level live outside the store too, so restoring the store
        // alone would leave the changed ones in force.
        In.Bindings.Load(Store);
        QualitySettings.SetQualityLevel(_snapshotQuality);
        // Back to the last applied value in Prefs; with none stored, full volume, and below it
        // half of the slider's range maximum for the look speed.
        if (volumeSlider != null) volumeSlider.value = Prefs.HasKey(PrefKeys.Volume) ? Prefs.GetFloat(PrefKeys.Volume) : 1f;
        if (sensitivitySlider != null)
            sensitivitySlider.value = Prefs.HasKey(PrefKeys.Sensitivity) ? Prefs.GetFloat(PrefKeys.Sensitivity) : sensitivitySlider.maxValue / 2f;
        RefreshAll();
        // Closing goes through the panel's own button, so whatever it does on a click happens here
        // too. Without one the settings are restored and the panel stays open.
        closeButton?.onClick.Invoke();
    }

    private void RefreshAll()
    {
        foreach (var r in _refresh) r();
        foreach (var r in _frameRefresh) r();
    }

    protected override void OnFrame()
    {
        var input = In;
        if (_waitRelease && !input.AnyRawHeld) { _waitRelease = false; input.BindingsSuspended = false; }
        // Nothing else runs during a capture; otherwise Q and E would turn the page instead of
        // being bound.
        if (_capture != null) { Capture(); return; }
        WindowCountdown();
        if (_bindingsVersion != input.Bindings.Version) RefreshKeys();
        foreach (var r in _frameRefresh) r();
        bool pad = input.PadInUse;
        if (_prevHint != null) _prevHint.text = pad ? "LB" : "Q";
        if (_nextHint != null) _nextHint.text = pad ? "RB" : "E";
        // One chain, so at most one page is turned in a frame even if both directions are pressed.
        if (input.GetKeyDown(Key.Q) || input.GetPadButtonDown(PadButton.LeftShoulder)) ShowPage(page - 1);
        else if (input.GetKeyDown(Key.E) || input.GetPadButtonDown(PadButton.RightShoulder)) ShowPage(page + 1);
    }
}

/// <summary>Lets left and right step an option while it has the focus.</summary>
internal sealed class OptionStepper : Component, INavigateHandler
{
    [Runtime] public Action<int>? step;
    public bool OnNavigate(int direction)
    {
        step?.Invoke(direction);
        // Reports the move as handled only when there is an option to step.
        return step != null;
    }
}
