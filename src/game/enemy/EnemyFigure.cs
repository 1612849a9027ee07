using System.Numerics;
using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>
/// The enemy's body: a gaunt, too-tall figure of smooth pale parts on joints, with long arms,
/// spidery fingers and eyes that glow in the dark. It is posed every frame from the enemy's
/// animator: "MoveSpeed" walks it (a slow, dragging walk that turns into a loping run as the
/// speed rises), "KillPlayer" throws it into a lunge that grabs the caught player's head, and
/// "ActionId" plays an action at an interaction point (1 looks around, 2 reaches up, 3 crouches
/// and inspects the floor). Things it holds (<see cref="handObjects"/>) sit in its right hand.
/// Its feet stand at the object's origin, facing +Z; each foot that lands raises
/// <see cref="FootDown"/>.
/// </summary>
public sealed partial class EnemyFigure : Component
{
    /// <summary>Animator whose parameters pose the figure (empty: the one on this object or above).</summary>
    public Animator? animator;
    /// <summary>Height in metres from the soles to the crown.</summary>
    public float height = 2.3f;
    /// <summary>Metres covered by one full walk cycle (two steps).</summary>
    public float strideLength = 1.5f;
    /// <summary>Speed in metres per second at which the walk has become a run.</summary>
    public float runSpeed = 2.8f;
    /// <summary>An object (the enemy's head, its eye camera) moved under the head joint at creation, keeping where it is.</summary>
    public SceneObject? attachToHead;
    /// <summary>Objects held in the right hand; each keeps its own local pose as its place in the grip.</summary>
    public List<SceneObject> handObjects = new();
    /// <summary>Material of the skin.</summary>
    [AssetName(AssetKind.Material)] public string skinMaterial = "enemyPale";
    /// <summary>Material of the eyes.</summary>
    [AssetName(AssetKind.Material)] public string eyeMaterial = "enemyEyes";
    /// <summary>Material of the open mouth.</summary>
    [AssetName(AssetKind.Material)] public string mouthMaterial = "enemyMouth";
    /// <summary>Beyond this distance from the main camera the small parts (fingers, knuckles, the mouth) are not drawn.</summary>
    public float detailDistance = 9f;

    /// <summary>A foot has landed: 0 the left, 1 the right.</summary>
    public event Action<int>? FootDown;

    /// <summary>Feet landed since creation.</summary>
    public int StepCount { get; private set; }

    private enum J
    {
        Hips, Spine, Neck, Head, Mouth,
        ShoulderL, ElbowL, WristL, ShoulderR, ElbowR, WristR,
        HipL, KneeL, AnkleL, HipR, KneeR, AnkleR,
        Finger0L, Tip0L, Finger1L, Tip1L, Finger2L, Tip2L, ThumbL,
        Finger0R, Tip0R, Finger1R, Tip1R, Finger2R, Tip2R, ThumbR,
        GripR,
        Count,
    }

    private readonly SceneObject?[] _joints = new SceneObject?[(int)J.Count];
    private Enemy? _enemy;
    private SceneObject? _root;

    /// <summary>A joint of the figure by name (Hips, Spine, Neck, Head, ShoulderL, WristR, KneeL, GripR …), or null.</summary>
    public SceneObject? Joint(string name) => Enum.TryParse<J>(name, out var j) && j != J.Count ? _joints[(int)j] : null;

    private float S => (height > 0.5f && float.IsFinite(height) ? height : 2.3f) / 2.3f;

    protected override void OnCreate()
    {
        animator ??= GetComponentInParent<Animator>();
        _enemy = GetComponentInParent<Enemy>();
        var root = _root = Object.Find("Figure") ?? Build();
        foreach (var j in Enum.GetValues<J>())
            if (j != J.Count) _joints[(int)j] = FigureRig.FindDeep(root, j.ToString());
        FigureRig.Attach(attachToHead, _joints[(int)J.Head]);
        // A held thing must be something the hand can hold: the enemy itself, or anything it
        // hangs from, would take the whole enemy with it when hidden.
        var grip = _joints[(int)J.GripR];
        handObjects.RemoveAll(o =>
        {
            if (o == null) return true;
            if (grip == null || !FigureRig.IsAbove(o, grip)) return false;
            Log.Warn($"{Object.Name}: EnemyFigure.handObjects: {o.Name} holds the figure itself and cannot be held; left out");
            return true;
        });
        foreach (var o in handObjects) FigureRig.Attach(o, grip, keepWorldPose: false);
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (IsDetail(r.Object.Name)) _details.Add(r);
            if (r.material != eyeMaterial) continue;
            _eyes.Add((r.Transform, r.Transform.LocalScale));
            r.resizes = true;
        }
        _lastPos = Transform.Position;
        _restHips = _joints[(int)J.Hips]?.Transform.LocalPosition.Y ?? 0f;
    }

    private static bool IsDetail(string part) =>
        part.StartsWith("Phalanx") || part.StartsWith("Claw") || part.StartsWith("ThumbBone") || part.StartsWith("KneeCap")
        || part.StartsWith("ElbowKnob") || part == "Gape";

    private readonly List<MeshRenderer> _details = new();
    private readonly List<(Transform Eye, Vector3 Size)> _eyes = new();
    private float _eyeGrowth = 1f;
    private bool _detailShown = true;
    private Camera? _viewer;
    private int _viewerAge;

    /// <summary>Far from the camera the fingers and knuckles are too small to see: they are left out.</summary>
    private void UpdateDetail()
    {
        if (_viewer == null || _viewer.IsDestroyed || ++_viewerAge >= 30) { _viewer = Camera.main; _viewerAge = 0; }
        float dist = _viewer == null ? 0f : Vector3.Distance(_viewer.Transform.Position, Transform.Position);
        // Two glowing points must still show at the far end of a corridor: the eyes grow with the
        // distance (in a few steps), never up close.
        float growth = Math.Clamp(MathF.Round(dist / 6f * 4f) / 4f, 1f, 2.5f);
        if (growth != _eyeGrowth)
        {
            _eyeGrowth = growth;
            foreach (var (eye, size) in _eyes) eye.LocalScale = size * growth;
        }
        bool show = dist < detailDistance;
        if (show == _detailShown) return;
        _detailShown = show;
        foreach (var r in _details) r.Enabled = show;
    }

    /// <summary>Shows the held object of that index and hides the others; an index outside the list hides them all.</summary>
    public void ShowHandObject(int index)
    {
        for (int i = 0; i < handObjects.Count; i++) handObjects[i]?.SetActive(i == index);
    }

    /// <summary>Hides every held object.</summary>
    public void HideHandObjects() => ShowHandObject(-1);

    // ---- the body, in metres for a 2.3 m figure (scaled by height) ----

    private const float HipsY = 1.2f, ThighLen = 0.6f, ShinLen = 0.52f, SoleY = 0.05f;

    private SceneObject Build()
    {
        float s = S;
        string skin = skinMaterial;
        var root = Child(Object, "Figure", Vector3.Zero);
        var hips = Child(root, "Hips", new Vector3(0, HipsY, 0) * s);
        Part(hips, "Pelvis", "figureKnob", new Vector3(0, -0.06f, -0.01f), new Vector3(0.31f, 0.17f, 0.19f), skin);
        var spine = Child(hips, "Spine", new Vector3(0, 0.02f, 0) * s);
        Part(spine, "Torso", "figureTorso", new Vector3(0, 0.34f, -0.01f), new Vector3(0.42f, 0.8f, 0.22f), skin);
        var neck = Child(spine, "Neck", new Vector3(0, 0.7f, 0) * s);
        Part(neck, "NeckBone", "figureLimb", new Vector3(0, 0.07f, 0.015f), new Vector3(0.075f, 0.2f, 0.085f), skin);
        var head = Child(neck, "Head", new Vector3(0, 0.15f, 0.035f) * s);
        Part(head, "Skull", "figureSkull", new Vector3(0, 0.105f, 0.025f), new Vector3(0.19f, 0.28f, 0.235f), skin);
        foreach (var x in new[] { -1f, 1f })
            Part(head, x < 0 ? "EyeL" : "EyeR", "figureKnob", new Vector3(0.037f * x, 0.12f, 0.112f), new Vector3(0.042f, 0.03f, 0.036f), eyeMaterial);
        // The mouth sits inside the skull; the kill pushes it out through the face, a black gape.
        var mouth = Child(head, "Mouth", new Vector3(0, MouthY, MouthClosedZ) * s);
        Part(mouth, "Gape", "figureKnob", Vector3.Zero, new Vector3(0.064f, 0.085f, 0.035f), mouthMaterial);

        foreach (var (side, x) in new[] { ("L", -1f), ("R", 1f) })
        {
            var sh = Child(spine, "Shoulder" + side, new Vector3(0.2f * x, 0.66f, -0.03f) * s);
            Part(sh, "ShoulderKnob" + side, "figureKnob", new Vector3(-0.01f * x, -0.025f, 0), new Vector3(0.088f, 0.11f, 0.092f), skin);
            Part(sh, "UpperArm" + side, "figureLimb", new Vector3(0, -0.26f, 0), new Vector3(0.08f, 0.54f, 0.085f), skin);
            var el = Child(sh, "Elbow" + side, new Vector3(0, -0.52f, 0) * s);
            Part(el, "ElbowKnob" + side, "figureKnob", Vector3.Zero, new Vector3(0.062f, 0.062f, 0.062f), skin);
            Part(el, "Forearm" + side, "figureLimb", new Vector3(0, -0.25f, 0), new Vector3(0.066f, 0.52f, 0.068f), skin);
            var wr = Child(el, "Wrist" + side, new Vector3(0, -0.5f, 0) * s);
            Part(wr, "Palm" + side, "figureHand", new Vector3(0, -0.06f, 0), new Vector3(0.032f, 0.135f, 0.085f), skin);
            for (int f = 0; f < 3; f++)
            {
                var fj = Child(wr, $"Finger{f}{side}", new Vector3(0, -0.12f, 0.028f * (1 - f)) * s);
                Part(fj, $"Phalanx{f}{side}", "figureLimb", new Vector3(0, -0.042f, 0), new Vector3(0.018f, 0.09f, 0.019f), skin);
                var tip = Child(fj, $"Tip{f}{side}", new Vector3(0, -0.08f, 0) * s);
                Part(tip, $"Claw{f}{side}", "figureLimb", new Vector3(0, -0.036f, 0), new Vector3(0.015f, 0.08f, 0.015f), skin);
            }
            var th = Child(wr, "Thumb" + side, new Vector3(-0.012f * x, -0.045f, 0.04f) * s);
            th.Transform.LocalRotation = MathUtil.Euler(-35f, 0, 0);
            Part(th, "ThumbBone" + side, "figureLimb", new Vector3(0, -0.04f, 0), new Vector3(0.02f, 0.09f, 0.02f), skin);
            if (side == "R") Child(wr, "GripR", new Vector3(0.02f, -0.1f, 0.01f) * s);

            var hip = Child(hips, "Hip" + side, new Vector3(0.1f * x, -0.03f, 0) * s);
            Part(hip, "Thigh" + side, "figureLimb", new Vector3(0, -0.3f, 0), new Vector3(0.12f, 0.62f, 0.13f), skin);
            var knee = Child(hip, "Knee" + side, new Vector3(0, -ThighLen, 0) * s);
            Part(knee, "KneeCap" + side, "figureKnob", new Vector3(0, 0, 0.012f), new Vector3(0.075f, 0.08f, 0.07f), skin);
            Part(knee, "Shin" + side, "figureLimb", new Vector3(0, -0.26f, 0), new Vector3(0.09f, 0.56f, 0.095f), skin);
            var ankle = Child(knee, "Ankle" + side, new Vector3(0, -ShinLen, 0) * s);
            var foot = Part(ankle, "Foot" + side, "figureLimb", new Vector3(0, -0.025f, 0.075f), new Vector3(0.09f, 0.27f, 0.05f), skin);
            foot.Transform.LocalRotation = MathUtil.Euler(90f, 0, 0);
        }
        return root;
    }

    private const float MouthY = 0.045f, MouthClosedZ = 0.04f, MouthOpenZ = 0.118f;

    private SceneObject Child(SceneObject parent, string name, Vector3 pos) => FigureRig.Child(Object, parent, name, pos);

    private SceneObject Part(SceneObject parent, string name, string mesh, Vector3 pos, Vector3 size, string mat) =>
        FigureRig.Part(Object, parent, name, mesh, pos * S, size * S, mat);
}
